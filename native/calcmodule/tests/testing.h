// A minimal test harness for the module's tests: TEST registers a function, CHECK records a
// failure with its line and keeps going, main() runs every test and returns nonzero on any
// failure. Also small helpers: a temporary folder for IES fixtures and a log capture.
#pragma once

#include <cmath>
#include <cstdio>
#include <cstdlib>
#include <functional>
#include <string>
#include <vector>

#include "calcmodule.h"

namespace testing {

struct Registry {
    std::vector<std::pair<const char*, std::function<void()>>> tests;
    int failures = 0;
    static Registry& get() {
        static Registry r;
        return r;
    }
};

struct Register {
    Register(const char* name, std::function<void()> f) { Registry::get().tests.emplace_back(name, std::move(f)); }
};

inline void fail(const char* file, int line, const std::string& what) {
    ++Registry::get().failures;
    std::fprintf(stderr, "%s:%d: FAILED: %s\n", file, line, what.c_str());
}

// A folder under the system's temporary folder, removed at exit.
std::string tempDir();
std::string writeFile(const std::string& name, const std::string& content);

// Captures every message the module sends to its log sink.
struct LogCapture {
    LogCapture();
    ~LogCapture();
    static std::vector<std::string>& lines();
    bool contains(const std::string& part) const;
    std::string all() const;
};

}  // namespace testing

#define TEST_CONCAT2(a, b) a##b
#define TEST_CONCAT(a, b) TEST_CONCAT2(a, b)
#define TEST(name)                                                                      \
    static void name();                                                                 \
    static testing::Register TEST_CONCAT(reg_, name)(#name, name);                      \
    static void name()

#define CHECK(cond)                                                                     \
    do {                                                                                \
        if (!(cond)) testing::fail(__FILE__, __LINE__, #cond);                          \
    } while (0)

#define CHECK_MSG(cond, msg)                                                            \
    do {                                                                                \
        if (!(cond)) testing::fail(__FILE__, __LINE__, std::string(#cond) + ": " + (msg)); \
    } while (0)

#define CHECK_NEAR(a, b, tol)                                                           \
    do {                                                                                \
        double va_ = (a), vb_ = (b), vt_ = (tol);                                       \
        if (!(std::fabs(va_ - vb_) <= vt_))                                             \
            testing::fail(__FILE__, __LINE__,                                           \
                          std::string(#a " ~ " #b ": ") + std::to_string(va_) + " vs " + \
                              std::to_string(vb_) + " (tolerance " + std::to_string(vt_) + ")"); \
    } while (0)
