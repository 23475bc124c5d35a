// Bad input through the public entry point: each case logs a clear message and either gives
// no light or a nonzero error, never crashes and never writes past the caller's buffer.
#include <cmath>
#include <cstdio>
#include <cstring>

#include "fixtures.h"

using fixtures::Ies;
using fixtures::Run;

namespace {

std::string goodFile() {
    Ies f;
    f.vertical = fixtures::range(0, 90, 10);
    f.horizontal = {0};
    f.value = [](double, double g) { return g < 80 ? 1000.0 : 0.0; };
    return testing::writeFile("good.ies", f.text());
}

}  // namespace

// Luminaires that cannot give light are named in the log and leave the others alone.
TEST(unusableLuminairesGiveNoLight) {
    std::string good = goodFile();
    std::string truncated = testing::writeFile("truncated.ies", "IESNA:LM-63-2002\nTILT=NONE\n1 -1 1 10 1 1 2 0 0 0\n1 1 1\n0 10 20\n");
    std::string hostile = testing::writeFile("hostile.ies", "IESNA:LM-63-2002\nTILT=NONE\n1 -1 1 99999 99999 1 2 0 0 0\n1 1 1\n");
    std::string typeA = testing::writeFile("typeA.ies", "IESNA:LM-63-2002\nTILT=NONE\n1 -1 1 2 2 3 2 0 0 0\n1 1 1\n0 90\n0 90\n1 2 3 4\n");
    std::string garbage = testing::writeFile("garbage.ies", std::string("\0\1\2\3TILT=NONE\n\x80\x81 1 2", 18));
    std::string huge = testing::writeFile("huge.ies", "IESNA:LM-63-2002\nTILT=NONE\n" + std::string(17u << 20, ' '));
    std::string absurd = testing::writeFile("absurd.ies", "IESNA:LM-63-2002\nTILT=NONE\n1 -1 1000 2 1 1 2 0 0 0\n1 1 1\n0 90\n0\n5e8 1\n");
    std::string missing = testing::tempDir() + "/missing.ies";
    std::string overlong(6000, 'x');
    const float nan = std::nanf("");
    struct Case {
        const char* name;
        Light light;
        const char* message;
    } cases[] = {
        {"empty path", fixtures::light("", 0, 0, 10), "no IES file"},
        {"missing file", fixtures::light(missing, 0, 0, 10), "cannot open"},
        {"truncated file", fixtures::light(truncated, 0, 0, 10), "file ends before"},
        {"hostile counts", fixtures::light(hostile, 0, 0, 10), "larger than allowed"},
        {"type A", fixtures::light(typeA, 0, 0, 10), "type A"},
        {"binary garbage", fixtures::light(garbage, 0, 0, 10), "cannot use photometric file"},
        {"huge file", fixtures::light(huge, 0, 0, 10), "larger than 16 MiB"},
        {"overlong path", fixtures::light(overlong, 0, 0, 10), "longer than 4096"},
        {"NaN x", fixtures::light(good, nan, 0, 10), "not usable numbers"},
        {"NaN height", fixtures::light(good, 0, 0, nan), "not usable numbers"},
        {"infinite turn", fixtures::light(good, 0, 0, 10, INFINITY), "not usable numbers"},
        {"far away", fixtures::light(good, 3e7f, 0, 10), "not usable numbers"},
        {"absurd intensity", fixtures::light(absurd, 0, 0, 10), "is above 1e+09 cd"},
        {"zero height", fixtures::light(good, 0, 0, 0), "not above the ground"},
        {"height of a hair", fixtures::light(good, 0, 0, 1e-4f), "below 1 mm"},
        {"below ground", fixtures::light(good, 0, 0, -3), "not above the ground"},
    };
    Light nullPath = fixtures::light(good, 0, 0, 10);
    nullPath.iesFile = nullptr;
    Run base = fixtures::run(40, 40, 0.5f, {fixtures::light(good, 5, 5, 10)});
    for (const Case& c : cases) {
        testing::LogCapture log;
        Run r = fixtures::run(40, 40, 0.5f, {c.light, fixtures::light(good, 5, 5, 10)});
        CHECK_MSG(r.result.error == 0, c.name);
        CHECK_MSG(log.contains(c.message), std::string(c.name) + ":\n" + log.all());
        CHECK_MSG(log.contains("luminaire 0:"), c.name);
        CHECK_MSG(r.data == base.data, c.name);  // only the good one shines
        CHECK_MSG(r.guardIntact(), c.name);
    }
    testing::LogCapture log;
    Run r = fixtures::run(40, 40, 0.5f, {nullPath});
    CHECK(r.result.error == 0 && r.result.maxIllum == 0.f && log.contains("no IES file"));
}

TEST(invalidCallsReportAnError) {
    std::string good = goodFile();
    Light l = fixtures::light(good, 0, 0, 10);
    const float nan = std::nanf("");
    struct Case {
        const char* name;
        float w, h, step;
        int size;
        bool nullLights;
        int error;
        const char* message;
    } cases[] = {
        {"zero step", 40, 40, 0, 1, false, CALCMODULE_ERROR_STEP, "grid step 0"},
        {"negative step", 40, 40, -1, 1, false, CALCMODULE_ERROR_STEP, "not a positive number"},
        {"NaN step", 40, 40, nan, 1, false, CALCMODULE_ERROR_STEP, "not a positive number"},
        {"NaN width", nan, 40, 1, 1, false, CALCMODULE_ERROR_AREA, "working area"},
        {"negative height", 40, -4, 1, 1, false, CALCMODULE_ERROR_AREA, "working area"},
        {"infinite width", INFINITY, 40, 1, 1, false, CALCMODULE_ERROR_AREA, "working area"},
        {"tiny step", 1000, 1000, 1e-4f, 1, false, CALCMODULE_ERROR_GRID, "larger than"},
        {"absurd step ratio", 1e30f, 1, 1, 1, false, CALCMODULE_ERROR_GRID, "too many samples"},
        {"negative count", 40, 40, 1, -3, false, CALCMODULE_ERROR_ARGUMENT, "invalid arguments"},
        {"null lights", 40, 40, 1, 2, true, CALCMODULE_ERROR_ARGUMENT, "invalid arguments"},
    };
    for (const Case& c : cases) {
        testing::LogCapture log;
        std::vector<float> data(64, 7.f);
        CalculationResult result{};
        calculateLight(c.w, c.h, c.step, c.nullLights ? nullptr : &l, c.size, data.data(), &result);
        CHECK_MSG(result.error == c.error, std::string(c.name) + ": error " + std::to_string(result.error));
        CHECK_MSG(log.contains(c.message), std::string(c.name) + ":\n" + log.all());
        bool untouched = true;
        for (float v : data) untouched = untouched && v == 7.f;
        CHECK_MSG(untouched, c.name);
    }
    testing::LogCapture log;
    calculateLight(40, 40, 1, &l, 1, nullptr, nullptr);  // nothing to report into: only a log line
    CHECK(log.contains("no result record"));
    CalculationResult result{};
    calculateLight(40, 40, 1, &l, 1, nullptr, &result);
    CHECK(result.error == CALCMODULE_ERROR_ARGUMENT);
}

TEST(withoutALogSinkNothingIsCalled) {
    SetDebugFunction(nullptr);
    Run r = fixtures::run(20, 20, 0.5f, {fixtures::light("", 0, 0, 10)});
    CHECK(r.result.error == 0 && r.result.maxIllum == 0.f);
}

TEST(eachFileIsReadOncePerCall) {
    std::string good = goodFile();
    std::vector<Light> lights;
    for (int i = 0; i < 20; ++i) lights.push_back(fixtures::light(good, i * 2.f - 20, 0, 10));
    testing::LogCapture log;
    Run r = fixtures::run(40, 40, 0.5f, lights);
    int reads = 0;
    for (const std::string& line : testing::LogCapture::lines())
        if (line.rfind("read ", 0) == 0) ++reads;
    CHECK(reads == 1);
    CHECK(log.contains("20 of 20 luminaires lit, 1 files"));
    CHECK(log.contains("grid 83 x 83 samples"));
}

// Calls share what a file's bytes gave an earlier call, but never past a change of the file:
// one path rewritten between calls (with a table of another length, of the same length, broken,
// mended, removed) gives each time the light of what it holds then.
TEST(aFileChangedBetweenCallsIsReadAgain) {
    auto table = [](double candela) {
        Ies f;
        f.vertical = fixtures::range(0, 90, 10);
        f.horizontal = {0};
        f.value = [candela](double, double g) { return g < 80 ? candela : 0.0; };
        return f.text();
    };
    const std::string path = testing::writeFile("changing.ies", table(1000));
    const std::string broken = "IESNA:LM-63-1995\nTILT=NONE\n1 -1 1 2 1 1 2 0 0 0\n1 1 50\n0 90\n";
    struct Step {
        const char* what;
        std::string text;  // empty: the file removed
        double below;      // lux right below the luminaire, 10 m up
        bool reused;       // prepared by an earlier call
    } steps[] = {
        {"first read", table(1000), 10, false},
        {"unchanged", table(1000), 10, true},
        {"a longer table", table(12000), 120, false},
        {"the same length", table(13000), 130, false},
        {"broken", broken, 0, false},
        {"mended", table(13000), 130, true},
        {"removed", "", 0, false},
        {"back", table(1000), 10, true},
    };
    for (const Step& step : steps) {
        if (step.text.empty()) std::remove(path.c_str());
        else testing::writeFile("changing.ies", step.text);
        testing::LogCapture log;
        Run r = fixtures::run(20, 20, 0.5f, {fixtures::light(path, 0, 0, 10)});
        CHECK_MSG(std::fabs(r.at(r.result.ny / 2, r.result.nx / 2) - step.below) <= 1e-4 * step.below + 1e-6, step.what);
        CHECK_MSG(log.contains("unchanged since an earlier call") == step.reused, step.what);
        if (step.below == 0) CHECK_MSG(log.contains("cannot use photometric file"), step.what);
    }
}

TEST(tiltFileNameIsReportedAndIgnored) {
    std::string path = testing::writeFile("tiltfile.ies",
                                          "IESNA:LM-63-1995\nTILT=/some/where/lamp.tlt\n1 -1 1 2 1 1 2 0 0 0\n1 1 50\n0 90\n0\n100 0\n");
    testing::LogCapture log;
    Run r = fixtures::run(20, 20, 0.5f, {fixtures::light(path, 0, 0, 10)});
    CHECK(log.contains("lamp.tlt") && log.contains("no tilt data"));
    CHECK(r.result.maxIllum > 0);
}
