// intensitiesTowardPoints: one truth with the illuminance grid, agreement with the
// double-precision reference for points above the ground, and bad input.
#include <cstring>

#include "fixtures.h"

using fixtures::Ies;
using fixtures::Run;

namespace {

// A street-side optic, asymmetric in C and in gamma, so that any slip of the frame shows.
double streetOptic(double c, double g) {
    const double towardStreet = std::sin(c * fixtures::kRad);
    return g > 85 ? 0.0 : 200.0 + 600.0 * std::max(0.0, towardStreet) * std::sin(g * fixtures::kRad) + c;
}

std::string streetFile() {
    Ies f;
    f.vertical = fixtures::range(0, 90, 5);
    f.horizontal = fixtures::range(0, 360, 15);
    f.value = streetOptic;
    return testing::writeFile("toward-street.ies", f.text());
}

std::vector<float> toward(const std::vector<Light>& lights, const std::vector<float>& points, int32_t* error = nullptr) {
    const int32_t count = static_cast<int32_t>(points.size() / 3);
    std::vector<float> out(lights.size() * static_cast<std::size_t>(count), -1.f);
    int32_t e = intensitiesTowardPoints(lights.data(), static_cast<int32_t>(lights.size()), points.data(), count, out.data());
    if (error) *error = e;
    return out;
}

}  // namespace

// I * h / d^3 toward every ground sample is the grid's own value there, for turned, tilted
// and rotated luminaires.
TEST(groundIntensitiesReproduceTheGrid) {
    const std::string path = streetFile();
    const std::vector<Light> poses = {fixtures::light(path, 1.3f, -2.1f, 9, 0, 0),
                                      fixtures::light(path, -3.f, 4.f, 12, 130, 15, 20),
                                      fixtures::light(path, 0.5f, 0.5f, 6, -75, -10)};
    for (const Light& l : poses) {
        Run r = fixtures::run(40, 40, 0.5f, {l});
        std::vector<float> points;
        std::vector<std::pair<int, int>> samples;
        for (int j = 3; j < r.result.ny; j += 7)
            for (int k = 2; k < r.result.nx; k += 5) {
                points.insert(points.end(), {static_cast<float>(r.x(k)), 0.f, static_cast<float>(r.z(j))});
                samples.emplace_back(j, k);
            }
        int32_t error = -1;
        std::vector<float> in = toward({l}, points, &error);
        CHECK(error == 0);
        for (std::size_t i = 0; i < samples.size(); ++i) {
            const double dx = points[3 * i] - l.x, dz = points[3 * i + 2] - l.y, h = l.height;
            const double d = std::sqrt(dx * dx + dz * dz + h * h);
            const double e = in[i] * h / (d * d * d);
            const double grid = r.at(samples[i].first, samples[i].second);
            CHECK_NEAR(e, grid, 1e-4 * grid + 1e-6);
        }
    }
}

// Points above the ground (an observer's eye, a vertical plane) against the reference, type C
// and type B, with tilt data applied.
TEST(intensitiesAboveTheGroundMatchTheReference) {
    Ies c;
    c.vertical = fixtures::range(0, 180, 5);
    c.horizontal = fixtures::range(0, 360, 15);
    c.value = [](double h, double g) { return 100.0 + 5.0 * g + std::fabs(std::sin(h * fixtures::kRad)) * 300.0; };
    c.tilt = "INCLUDE";
    c.tiltBlock = "1\n3\n0 20 90\n1 0.8 0.5\n";
    Ies b;
    b.type = 2;
    b.vertical = fixtures::range(-90, 90, 5);
    b.horizontal = fixtures::range(-90, 90, 10);
    b.value = [](double h, double v) { return 1000.0 * std::cos(v * fixtures::kRad) + 20.0 * (h + 90); };
    struct Case {
        Ies ies;
        float turn, tilt, factor;
    } cases[] = {{c, 40, 10, 0.9f}, {c, -120, 0, 1.f}, {b, 15, 60, 1.f}};
    int n = 0;
    for (const Case& k : cases) {
        const std::string path = testing::writeFile("above-" + std::to_string(n++) + ".ies", k.ies.text());
        const Light l = fixtures::light(path, 2, -1, 8, k.turn, k.tilt);
        const fixtures::Reference ref = fixtures::Reference::fromIes(k.ies);
        std::vector<float> points;
        for (float x = -30; x <= 30; x += 7.5f)
            for (float y : {0.f, 1.5f, 7.f, 12.f})
                for (float z = -20; z <= 20; z += 6.5f) points.insert(points.end(), {x, y, z});
        std::vector<float> in = toward({l}, points);
        const fixtures::Mat m = fixtures::Mat::rotY(l.turn) * fixtures::Mat::rotTilt(l.tilt);
        const double q0[3] = {0, 0, -1}, s0[3] = {1, 0, 0}, n0[3] = {0, -1, 0};
        double q[3], s[3], nn[3];
        m.apply(q0, q);
        m.apply(s0, s);
        m.apply(n0, nn);
        for (std::size_t i = 0; i < in.size(); ++i) {
            const double d[3] = {points[3 * i] - l.x, points[3 * i + 1] - l.height, points[3 * i + 2] - l.y};
            auto dot = [&d](const double* a) { return d[0] * a[0] + d[1] * a[1] + d[2] * a[2]; };
            const double want = ref.towards(dot(q), dot(s), dot(nn)) * k.factor;
            CHECK_NEAR(in[i], want, 2e-3 * want + 0.05);
        }
    }
}

// Each bad argument gives an error code and leaves the output alone; bad points and bad
// luminaires give 0 without disturbing the rest.
TEST(badInputIsRefusedOrGivesNoLight) {
    const std::string path = streetFile();
    const Light good = fixtures::light(path, 0, 0, 10);
    std::vector<float> points = {0, 0, 0, 5, 0, 0};
    std::vector<float> out(8, -1.f);
    struct Case {
        const char* name;
        const Light* lights;
        int32_t size;
        const float* points;
        int32_t count;
        float* out;
        int32_t error;
    } cases[] = {
        {"negative luminaires", &good, -1, points.data(), 2, out.data(), CALCMODULE_ERROR_ARGUMENT},
        {"negative points", &good, 1, points.data(), -2, out.data(), CALCMODULE_ERROR_ARGUMENT},
        {"null luminaires", nullptr, 1, points.data(), 2, out.data(), CALCMODULE_ERROR_ARGUMENT},
        {"null points", &good, 1, nullptr, 2, out.data(), CALCMODULE_ERROR_ARGUMENT},
        {"null output", &good, 1, points.data(), 2, nullptr, CALCMODULE_ERROR_ARGUMENT},
        {"too many pairs", &good, 20000, points.data(), 20000, out.data(), CALCMODULE_ERROR_GRID},
        {"nothing to do", nullptr, 0, nullptr, 0, nullptr, 0},
    };
    for (const Case& c : cases) {
        testing::LogCapture log;
        std::fill(out.begin(), out.end(), -1.f);
        CHECK_MSG(intensitiesTowardPoints(c.lights, c.size, c.points, c.count, c.out) == c.error, c.name);
        CHECK_MSG(out[0] == -1.f && out[7] == -1.f, c.name);
        if (c.error != 0) CHECK_MSG(log.contains("intensitiesTowardPoints:"), c.name);
    }

    const float nan = std::nanf("");
    testing::LogCapture log;
    const std::vector<Light> lights = {good, fixtures::light("", 0, 0, 10), fixtures::light(path, 0, 0, nan)};
    // A NaN point, a point far away, the light centre itself, and two plain points.
    std::vector<float> in = toward(lights, {nan, 0, 0, 2e7f, 0, 0, 0, 10, 0, 3, 0, 0, 0, 20, 0});
    CHECK(in.size() == 15);
    CHECK(in[0] == 0.f && in[1] == 0.f && in[2] == 0.f);
    CHECK(in[3] > 0.f);
    CHECK(in[4] == 0.f);  // straight up: beyond the optic's 85 degrees
    for (std::size_t i = 5; i < 15; ++i) CHECK(in[i] == 0.f);
    CHECK(log.contains("2 points are not usable numbers") && log.contains("no IES file") &&
          log.contains("not usable numbers; it gives no light"));
}
