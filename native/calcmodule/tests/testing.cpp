// The harness's main and helpers. See testing.h.
#include "testing.h"

#include <cstring>
#include <filesystem>
#include <fstream>
#include <unistd.h>

namespace testing {

static std::string& dirStorage() {
    static std::string dir;
    return dir;
}

std::string tempDir() {
    std::string& dir = dirStorage();
    if (dir.empty()) {
        const char* base = std::getenv("TMPDIR");
        std::string pattern = std::string(base && *base ? base : "/tmp") + "/calcmodule-test-XXXXXX";
        std::vector<char> buf(pattern.begin(), pattern.end());
        buf.push_back('\0');
        if (!mkdtemp(buf.data())) {
            std::perror("mkdtemp");
            std::exit(2);
        }
        dir = buf.data();
    }
    return dir;
}

std::string writeFile(const std::string& name, const std::string& content) {
    std::string path = tempDir() + "/" + name;
    std::ofstream out(path, std::ios::binary);
    out << content;
    return path;
}

static void sink(const char* message) { LogCapture::lines().emplace_back(message); }

std::vector<std::string>& LogCapture::lines() {
    static std::vector<std::string> l;
    return l;
}
LogCapture::LogCapture() {
    lines().clear();
    SetDebugFunction(&sink);
}
LogCapture::~LogCapture() { SetDebugFunction(nullptr); }
bool LogCapture::contains(const std::string& part) const {
    for (const std::string& l : lines())
        if (l.find(part) != std::string::npos) return true;
    return false;
}
std::string LogCapture::all() const {
    std::string s;
    for (const std::string& l : lines()) s += l + "\n";
    return s;
}

}  // namespace testing

int main() {
    auto& reg = testing::Registry::get();
    for (auto& [name, fn] : reg.tests) {
        int before = reg.failures;
        fn();
        std::fprintf(stderr, "%s %s\n", reg.failures == before ? "ok  " : "FAIL", name);
    }
    std::string dir = testing::dirStorage();
    if (!dir.empty()) {
        std::error_code ec;
        std::filesystem::remove_all(dir, ec);
    }
    std::fprintf(stderr, "%zu tests, %d failed checks\n", reg.tests.size(), reg.failures);
    return reg.failures == 0 ? 0 : 1;
}
