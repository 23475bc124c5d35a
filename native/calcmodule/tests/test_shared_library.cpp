// The built shared library itself, through nothing but its public header: record layouts as
// the library was compiled, and one calculation end to end.
#include <cstddef>

#include "fixtures.h"

TEST(recordLayoutsMatchTheInterface) {
    CHECK(sizeof(Light) == 32 && alignof(Light) == 8);
    CHECK(sizeof(CalculationResult) == 52 && alignof(CalculationResult) == 4);
    CHECK(offsetof(Light, iesFile) == 24);
    CHECK(offsetof(CalculationResult, hasRoads) == 48);
}

TEST(oneLuminaireEndToEnd) {
    fixtures::Ies f;
    f.vertical = fixtures::range(0, 90, 5);
    f.horizontal = {0};
    f.value = [](double, double g) { return g < 85 ? 1000.0 : 0.0; };
    std::string path = testing::writeFile("one.ies", f.text());
    testing::LogCapture log;
    fixtures::Run r = fixtures::run(100, 50, 0.5f, {fixtures::light(path, 0, 0, 10)});
    CHECK(r.result.error == 0);
    CHECK(r.result.nx == 203 && r.result.ny == 103);
    CHECK(r.capacity == 205u * 105u);
    CHECK_NEAR(r.at(51, 101), 10.0, 1e-4);
    CHECK(r.guardIntact());
    CHECK(log.contains("log sink registered") && log.contains("read ") && log.contains("uniformity"));
}
