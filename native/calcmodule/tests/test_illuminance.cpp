// Illuminance through the public entry point: point-source law, flux, symmetry unfolding,
// orientation, both photometric types, agreement with the double-precision reference and
// thread-count independence.
#include <cstdlib>
#include <memory>
#include <thread>

#include "engine.h"
#include "rowgeometry.h"
#include "vectorpath.h"
#include "fixtures.h"

using fixtures::Ies;
using fixtures::kRad;
using fixtures::Run;

namespace {

// Intensity falling smoothly to zero at 80 degrees: all of its light lands within a few
// mounting heights, so a finite grid catches practically all of it.
double downlight(double gamma) {
    if (gamma >= 80) return 0;
    double c = std::cos(gamma * kRad * 90 / 80);
    return 1000 * c * c;
}

Ies rotational() {
    Ies f;
    f.vertical = fixtures::range(0, 90, 2.5);
    f.horizontal = {0};
    f.value = [](double, double g) { return downlight(g); };
    return f;
}

// Light toward the street side only (C 30..150), shaped in gamma too.
double streetSide(double c, double g) {
    double w = std::cos((c - 90) * kRad);
    return w > 0.5 ? 800 * (w - 0.5) * 2 * std::sin(g * kRad) * std::cos(g * kRad * 0.9) + 1 : 1;
}

struct Centroid {
    double x = 0, z = 0, total = 0;
};
Centroid centroid(const Run& r) {
    Centroid c;
    for (int j = 0; j < r.result.ny; ++j)
        for (int k = 0; k < r.result.nx; ++k) {
            double e = r.at(j, k);
            c.x += e * r.x(k);
            c.z += e * r.z(j);
            c.total += e;
        }
    if (c.total > 0) {
        c.x /= c.total;
        c.z /= c.total;
    }
    return c;
}

// Sample index nearest to a world point.
int colOf(const Run& r, double x) { return static_cast<int>(std::lround((x - r.result.zeroPointX) / r.stepOf())); }
int rowOf(const Run& r, double z) { return static_cast<int>(std::lround((r.result.zeroPointY - z) / r.stepOf())); }

}  // namespace

TEST(gridGeometryFollowsTheCallersSizing) {
    Ies f = rotational();
    std::string path = testing::writeFile("grid.ies", f.text());
    struct Case {
        float w, h, step;
        int nx, ny;
    } cases[] = {{100, 50, 0.5f, 203, 103}, {100, 100, 1, 103, 103}, {5, 5, 0.1f, 53, 53}, {1000, 40, 0.4f, 2503, 103}, {0, 0, 1, 3, 3}};
    for (const Case& c : cases) {
        Run r = fixtures::run(c.w, c.h, c.step, {fixtures::light(path, 0, 0, 10)});
        CHECK(r.result.error == 0);
        CHECK(r.result.nx == c.nx && r.result.ny == c.ny);
        CHECK(r.result.nx == r.nxe && r.result.ny == r.nye);
        CHECK_NEAR(r.result.zeroPointX, -(c.nx - 1) / 2 * c.step, 1e-3);
        CHECK_NEAR(r.result.zeroPointY, (c.ny - 1) / 2 * c.step, 1e-3);
        CHECK(r.guardIntact());
    }
}

TEST(rotationalFileFollowsTheInverseSquareAndCosineLaws) {
    Ies f = rotational();
    std::string path = testing::writeFile("rot.ies", f.text());
    // The light ends at 80 degrees, 56.7 m from the foot: the corners of this area are dark.
    Run r = fixtures::run(120, 120, 0.5f, {fixtures::light(path, 0, 0, 10)});
    CHECK(r.result.error == 0);
    const double h = 10;
    // Directly below: I(0) / h^2.
    CHECK_NEAR(r.at(rowOf(r, 0), colOf(r, 0)), 1000 / (h * h), 1e-4);
    // Elsewhere, along both axes and a diagonal: I(g) cos^3(g) / h^2.
    const double points[][2] = {{5, 0}, {0, -7.5}, {-12, 0}, {10, 10}, {-20, 15}, {3.5, -24}};
    for (const auto& p : points) {
        double d = std::hypot(p[0], p[1]);
        double g = std::atan2(d, h) / kRad;
        // The module interpolates the table linearly between 2.5-degree angles.
        std::size_t i = static_cast<std::size_t>(g / 2.5);
        double t = (g - i * 2.5) / 2.5;
        double intensity = downlight(i * 2.5) * (1 - t) + downlight((i + 1) * 2.5) * t;
        double c = std::cos(g * kRad);
        double expected = intensity * c * c * c / (h * h);
        double got = r.at(rowOf(r, p[1]), colOf(r, p[0]));
        CHECK_NEAR(got, expected, 1e-4 * std::max(1.0, expected));
    }
    CHECK_NEAR(r.result.maxIllum, 10.0, 1e-4);
    CHECK(r.result.minIllum == 0.f);
    CHECK(r.result.uniformity == 0.f);
}

// The figures come from the threads' pieces of the grid: on one thread, and on several with
// rows cut into pieces and the brightest and darkest samples away from the first piece.
TEST(summaryFiguresDescribeTheGrid) {
    Ies f = rotational();
    f.value = [](double, double) { return 500.0; };  // lights the whole area
    f.vertical = {0, 90};
    std::string path = testing::writeFile("flat.ies", f.text());
    struct Case {
        float sizeX, sizeY, step;
        const char* threads;
        float lightX;
    } cases[] = {{20, 10, 0.5f, "1", 6}, {200, 30, 0.2f, "7", 60}, {200, 30, 0.2f, "3", -70}};
    for (const Case& c : cases) {
        setenv("CALCMODULE_THREADS", c.threads, 1);
        testing::LogCapture log;
        Run r = fixtures::run(c.sizeX, c.sizeY, c.step, {fixtures::light(path, 0, 0, 8), fixtures::light(path, c.lightX, -2, 8)});
        unsetenv("CALCMODULE_THREADS");
        CHECK(log.contains(std::string("on ") + c.threads + " threads"));
        double sum = 0, mn = 1e30, mx = 0;
        for (int i = 0; i < r.result.nx * r.result.ny; ++i) {
            sum += r.data[i];
            mn = std::min(mn, static_cast<double>(r.data[i]));
            mx = std::max(mx, static_cast<double>(r.data[i]));
        }
        double avg = sum / (r.result.nx * r.result.ny);
        CHECK(mn > 0);
        CHECK(r.result.minIllum == static_cast<float>(mn) && r.result.maxIllum == static_cast<float>(mx));
        CHECK_NEAR(r.result.averageIllum, avg, 1e-6 * avg);
        CHECK_NEAR(r.result.uniformity, mn / avg, 1e-5);
        CHECK(r.result.minRoadIllum == 0 && r.result.hasRoads == 0);
    }
}

// The illuminance integrated over the plane equals the flux the table sends downwards.
TEST(fluxIsConserved) {
    Ies f;
    f.vertical = fixtures::range(0, 90, 5);
    f.horizontal = fixtures::range(0, 360, 15);
    f.value = [](double c, double g) { return downlight(g) * (1 + 0.6 * std::cos(c * kRad) + 0.3 * std::sin(2 * c * kRad)); };
    f.multiplier = 1.5;
    f.ballast = 0.9;
    std::string path = testing::writeFile("flux.ies", f.text());
    fixtures::Reference ref = fixtures::Reference::fromIes(f);
    // Downward flux of the table, by the midpoint rule over the lower hemisphere.
    double flux = 0;
    const int nc = 720, ng = 900;
    for (int a = 0; a < nc; ++a)
        for (int b = 0; b < ng; ++b) {
            double c = (a + 0.5) * 360.0 / nc, g = (b + 0.5) * 90.0 / ng;
            flux += ref.at(c, g) * std::sin(g * kRad) * (360.0 / nc * kRad) * (90.0 / ng * kRad);
        }
    const float step = 0.2f;
    const struct {
        float turn, tilt;
    } poses[] = {{0, 0}, {37, 0}, {-120, 5}};
    for (auto p : poses) {
        Run r = fixtures::run(160, 160, step, {fixtures::light(path, 0, 0, 10, p.turn, p.tilt)});
        double integral = 0;
        for (int i = 0; i < r.result.nx * r.result.ny; ++i) integral += r.data[i];
        integral *= static_cast<double>(step) * step;
        if (p.tilt == 0) CHECK_NEAR(integral, flux, 0.01 * flux);
        else CHECK(integral > 0.9 * flux && integral < 1.2 * flux);  // tilting trades flux across the horizon
    }
}

// A file stored with a symmetry lights the ground exactly as the full-circle file that holds
// the same numbers for every plane.
TEST(symmetryUnfoldingMatchesFullCircleFiles) {
    struct Case {
        const char* name;
        std::vector<double> horizontal;
        std::function<double(double c)> shape;  // must have the symmetry the angles declare
    } cases[] = {
        {"one plane", {0}, [](double) { return 1.0; }},
        {"quadrant 0..90", fixtures::range(0, 90, 22.5), [](double c) { return 1 + 0.5 * std::cos(2 * c * kRad); }},
        {"half 0..180", fixtures::range(0, 180, 15), [](double c) { return 1.5 + std::cos(c * kRad) + 0.3 * std::cos(2 * c * kRad); }},
        {"half 90..270", fixtures::range(90, 270, 15), [](double c) { return 1.5 + std::sin(c * kRad) * 0.9 + 0.2 * std::cos(2 * c * kRad); }},
    };
    for (const Case& c : cases) {
        Ies sym;
        sym.vertical = fixtures::range(0, 90, 5);
        sym.horizontal = c.horizontal;
        auto shape = c.shape;
        sym.value = [shape](double h, double g) { return downlight(g) * shape(h); };
        Ies full = sym;
        full.horizontal = fixtures::range(0, 360, 15);
        if (c.horizontal.size() > 1 && c.horizontal[1] - c.horizontal[0] == 22.5) full.horizontal = fixtures::range(0, 360, 22.5);
        std::string a = testing::writeFile(std::string("sym-") + c.name + ".ies", sym.text());
        std::string b = testing::writeFile(std::string("full-") + c.name + ".ies", full.text());
        for (float turn : {0.f, 63.f}) {
            Run rs = fixtures::run(50, 50, 0.5f, {fixtures::light(a, 1, -2, 9, turn, 10)});
            Run rf = fixtures::run(50, 50, 0.5f, {fixtures::light(b, 1, -2, 9, turn, 10)});
            double worst = 0;
            for (int i = 0; i < rs.result.nx * rs.result.ny; ++i)
                worst = std::max(worst, std::fabs(static_cast<double>(rs.data[i]) - rf.data[i]));
            CHECK_MSG(worst <= 1e-4 * rf.result.maxIllum, std::string(c.name) + ": differs by " + std::to_string(worst));
            CHECK(rs.result.maxIllum > 0);
        }
    }
}

// Where the light of a one-sided (street-side) luminaire lands for each heading and tilt.
TEST(headingAndTiltMoveTheBrightArea) {
    Ies f;
    f.vertical = fixtures::range(0, 90, 5);
    f.horizontal = fixtures::range(0, 360, 10);
    f.value = streetSide;
    std::string path = testing::writeFile("street.ies", f.text());
    struct Case {
        float turn, tilt;
        double dirX, dirZ;  // expected direction of the bright area from the foot
    } cases[] = {{0, 0, 1, 0}, {90, 0, 0, 1}, {180, 0, -1, 0}, {-90, 0, 0, -1}, {45, 0, 0.7071, 0.7071}};
    for (const Case& c : cases) {
        Run r = fixtures::run(80, 80, 0.5f, {fixtures::light(path, 0, 0, 10, c.turn, c.tilt)});
        Centroid m = centroid(r);
        double along = m.x * c.dirX + m.z * c.dirZ, across = -m.x * c.dirZ + m.z * c.dirX;
        CHECK_MSG(along > 5 && std::fabs(across) < 0.05 * along,
                  "turn " + std::to_string(c.turn) + ": centroid " + std::to_string(m.x) + ", " + std::to_string(m.z));
    }
    // A positive tilt raises the street side: the light goes farther along the heading; a
    // negative one pulls it back towards the pole; tilt 180 sends it all upwards.
    double previous = -1e9;
    for (float tilt : {-15.f, 0.f, 10.f, 20.f}) {
        Run r = fixtures::run(120, 40, 0.5f, {fixtures::light(path, 0, 0, 10, 0, tilt)});
        Centroid m = centroid(r);
        CHECK_MSG(m.x > previous + 1, "tilt " + std::to_string(tilt) + " gives centroid x " + std::to_string(m.x));
        CHECK(std::fabs(m.z) < 0.5);
        previous = m.x;
    }
    Run up = fixtures::run(40, 40, 0.5f, {fixtures::light(path, 0, 0, 10, 0, 180)});
    CHECK(up.result.maxIllum == 0.f);
}

// The C planes turn with the heading: C0 lies 90 degrees clockwise of the heading in the plan.
TEST(planeZeroLiesClockwiseOfTheHeading) {
    Ies f;
    f.vertical = fixtures::range(0, 90, 5);
    f.horizontal = fixtures::range(0, 360, 10);
    f.value = [](double c, double g) { return (c <= 20 || c >= 340 ? 1000.0 : 1.0) * (g < 60 ? 1 : 0); };
    std::string path = testing::writeFile("c0.ies", f.text());
    Run r = fixtures::run(60, 60, 0.5f, {fixtures::light(path, 0, 0, 10, 0, 0)});
    Centroid m = centroid(r);
    CHECK(m.z < -5 && std::fabs(m.x) < 0.5);  // heading +X: C0 towards -Z
}

// Type B: the beam axis starts at the nadir and tilt swings it along the heading; H > 0 is
// to the left of the heading.
TEST(typeBFloodlightIsAimedByTiltAndHeading) {
    Ies f;
    f.type = 2;
    f.vertical = fixtures::range(-90, 90, 2.5);
    f.horizontal = fixtures::range(-90, 90, 2.5);
    f.value = [](double h, double v) {
        double c = std::cos(h * kRad) * std::cos(v * kRad);
        double off = std::acos(std::min(1.0, c)) / kRad;
        return off < 12 ? 20000 * std::cos(off * kRad * 90 / 12) : 0;
    };
    std::string path = testing::writeFile("flood.ies", f.text());
    struct Case {
        float turn, tilt;
        double x, z;  // expected peak
    } cases[] = {{0, 0, 0, 0}, {0, 45, 10, 0}, {90, 30, 0, 10 * std::tan(30 * kRad)}, {180, 60, -10 * std::tan(60 * kRad), 0}};
    for (const Case& c : cases) {
        Run r = fixtures::run(80, 80, 0.25f, {fixtures::light(path, 0, 0, 10, c.turn, c.tilt)});
        int bj = 0, bk = 0;
        for (int j = 0; j < r.result.ny; ++j)
            for (int k = 0; k < r.result.nx; ++k)
                if (r.at(j, k) > r.at(bj, bk)) bj = j, bk = k;
        // The peak of I cos(incidence)/d^2 sits a little short of the beam's foot.
        double px = r.x(bk), pz = r.z(bj);
        double dist = std::hypot(px - c.x, pz - c.z), reach = std::hypot(c.x, c.z);
        CHECK_MSG(dist < 0.5 + 0.25 * reach, "turn " + std::to_string(c.turn) + " tilt " + std::to_string(c.tilt) +
                                                 ": peak at " + std::to_string(px) + ", " + std::to_string(pz));
    }
    Ies left = f;
    left.value = [](double h, double v) { return h > 0 && std::fabs(v) < 30 && h < 30 ? 5000.0 : 0.0; };
    std::string lp = testing::writeFile("flood-left.ies", left.text());
    Run r = fixtures::run(60, 60, 0.5f, {fixtures::light(lp, 0, 0, 10, 0, 0)});
    Centroid m = centroid(r);
    CHECK(m.z > 2 && std::fabs(m.x) < 0.5);  // heading +X: left is +Z
}

// The same distribution written as type B (about the beam axis) and as type C (about the
// nadir) lights the ground the same way when the beam points down.
TEST(typeBAndTypeCAgree) {
    auto shape = [](double off) { return off < 70 ? 3000 * std::pow(std::cos(off * kRad), 2) : 0.0; };
    Ies b;
    b.type = 2;
    b.vertical = fixtures::range(-90, 90, 1);
    b.horizontal = fixtures::range(-90, 90, 1);
    b.value = [&](double h, double v) { return shape(std::acos(std::cos(h * kRad) * std::cos(v * kRad)) / kRad); };
    Ies c;
    c.vertical = fixtures::range(0, 90, 1);
    c.horizontal = {0};
    c.value = [&](double, double g) { return shape(g); };
    std::string pb = testing::writeFile("b.ies", b.text()), pc = testing::writeFile("c.ies", c.text());
    Run rb = fixtures::run(60, 60, 0.5f, {fixtures::light(pb, 0, 0, 10)});
    Run rc = fixtures::run(60, 60, 0.5f, {fixtures::light(pc, 0, 0, 10)});
    double worst = 0;
    for (int i = 0; i < rb.result.nx * rb.result.ny; ++i)
        worst = std::max(worst, std::fabs(static_cast<double>(rb.data[i]) - rc.data[i]));
    CHECK_MSG(worst < 0.01 * rc.result.maxIllum, "differ by " + std::to_string(worst));
    CHECK_NEAR(rb.result.averageIllum, rc.result.averageIllum, 0.005 * rc.result.averageIllum);
}

// The fast path against the double-precision reference, sample by sample, on uneven angles,
// several luminaires, headings, tilts and rotations, with every symmetry kind in play.
TEST(resultsMatchTheDoublePrecisionReference) {
    struct FileCase {
        int type;
        std::vector<double> v, h;
        std::function<double(double, double)> value;
    } files[] = {
        {1, {0, 2, 5, 10, 15, 22.5, 30, 40, 50, 55, 60, 65, 70, 72.5, 75, 77.5, 80, 85, 90},
         {0, 5, 15, 30, 45, 60, 75, 90, 110, 135, 150, 165, 180, 200, 225, 270, 300, 330, 355},
         [](double c, double g) { return (g < 88 ? 300 + 250 * std::sin(g * kRad * 1.9) : 0) * (1.2 + std::cos((c - 80) * kRad)); }},
        {1, fixtures::range(0, 180, 7.5), fixtures::range(0, 90, 15),
         [](double c, double g) { return 50 + 400 * std::fabs(std::cos(g * kRad)) + c; }},
        {1, fixtures::range(0, 90, 3), fixtures::range(90, 270, 10),
         [](double c, double g) { return g < 85 ? 900 * std::cos(g * kRad * 0.8) * (1 + 0.004 * c) : 0; }},
        {2, fixtures::range(0, 90, 5), fixtures::range(0, 90, 5),
         [](double h, double v) { return 4000 * std::cos(h * kRad * 0.9) * std::cos(v * kRad * 0.7) + 10 * v; }},
        {2, fixtures::range(-90, 90, 4), fixtures::range(-90, 90, 6),
         [](double h, double v) { return 2500 * std::exp(-(h - 10) * (h - 10) / 600 - v * v / 300); }},
        // Vertical angles from 10 degrees (the even axis does not start at the nadir).
        {1, fixtures::range(10, 170, 5), fixtures::range(0, 360, 30),
         [](double c, double g) { return 200 + 3 * g + 40 * std::cos(c * kRad); }},
        // A beam edge falling from 900 cd to nothing within one 2.5 degree interval.
        {1, fixtures::range(0, 90, 2.5), {0}, [](double, double g) { return g <= 30 ? 900.0 : 0.0; }},
        // Angles with no common spacing: the measured-angle path.
        {1, {0, 3.33, 7.77, 12.01, 19.9, 30.5, 41.41, 52.3, 61.13, 70.07, 79.99, 85.55, 90},
         {0, 17.17, 44.44, 90, 133.3, 180, 222.22, 270, 301.01, 359.5},
         [](double c, double g) { return (g < 89 ? 700 * std::cos(g * kRad * 0.95) : 0) * (1 + 0.5 * std::sin(c * kRad)); }},
    };
    std::vector<std::string> paths;
    std::vector<fixtures::Reference> refs;
    int index = 0;
    for (const FileCase& fc : files) {
        Ies f;
        f.type = fc.type;
        f.vertical = fc.v;
        f.horizontal = fc.h;
        f.value = fc.value;
        f.multiplier = 0.8;
        f.ballast = 0.95;
        f.perLine = 7;
        paths.push_back(testing::writeFile("ref" + std::to_string(index++) + ".ies", f.text()));
        refs.push_back(fixtures::Reference::fromIes(f));
    }
    std::vector<Light> lights;
    std::vector<int> which;
    for (int i = 0; i < 14; ++i) {
        int fi = i % static_cast<int>(std::size(files));
        float tilt = files[fi].type == 2 ? 20.f + 7 * i : static_cast<float>((i * 7) % 25 - 5);
        lights.push_back(fixtures::light(paths[fi], -30 + 4.5f * i, (i % 3 - 1) * 9.f, 6 + i % 5, -170 + 27.f * i, tilt,
                                         i % 4 == 3 ? 30.f : 0.f));
        which.push_back(fi);
    }
    // The vector path where the processor has it, then the scalar path: both against the
    // reference, and the vector path within 0.01 % of the scalar one. The grid width is not a
    // multiple of eight, so the vector path's last block of every row is a partial one.
    std::vector<Run> runs;
    for (bool vector : {true, false}) {
        calc::setVectorIsaLimit(vector ? calc::VectorIsa::Avx512 : calc::VectorIsa::None);
        runs.push_back(fixtures::run(80.3f, 40, 0.4f, lights));
        const Run& r = runs.back();
        CHECK(r.result.error == 0);
        CHECK(r.result.nx % 8 != 0);
        CHECK(r.guardIntact());
        double worstRel = 0, sumRef = 0, sumGot = 0;
        for (int j = 0; j < r.result.ny; ++j)
            for (int k = 0; k < r.result.nx; ++k) {
                double e = 0;
                for (std::size_t i = 0; i < lights.size(); ++i) e += fixtures::referenceE(refs[which[i]], lights[i], r.x(k), r.z(j));
                double got = r.at(j, k);
                sumRef += e;
                sumGot += got;
                double rel = std::fabs(got - e) / std::max(e, 1e-3 * r.result.maxIllum);
                worstRel = std::max(worstRel, rel);
            }
        // Within 0.01 % on every sample (about 6e-6 here; an angle wrong by 4e-5 of itself gives 6e-4).
        CHECK_MSG(worstRel < 1e-4, std::string(vector ? "vector" : "scalar") + " path: worst relative difference " +
                                       std::to_string(worstRel));
        CHECK_NEAR(sumGot, sumRef, 1e-4 * sumRef);
    }
    calc::setVectorIsaLimit(calc::VectorIsa::Avx512);
    const Run &vectorRun = runs[0], &scalarRun = runs[1];
    double worstVsScalar = 0;
    for (int j = 0; j < scalarRun.result.ny; ++j)
        for (int k = 0; k < scalarRun.result.nx; ++k) {
            double s = scalarRun.at(j, k), v = vectorRun.at(j, k);
            worstVsScalar = std::max(worstVsScalar, std::fabs(v - s) / std::max(s, 1e-3 * scalarRun.result.maxIllum));
        }
    CHECK_MSG(worstVsScalar < 1e-4, "vector against scalar path: worst relative difference " + std::to_string(worstVsScalar));
}

// Each width of the vector path against the scalar path, sample by sample, for every kind of
// table it handles: each symmetry, both types, a vertical range that does not start at the
// nadir, dark regions and narrow beams (whole blocks of samples skipped, others cut at the
// cone's edge), a luminaire right above a sample, tilted and rotated ones, one beside the area.
// The rows are longer than one batch of either width and not a multiple of sixteen samples.
TEST(vectorPathMatchesTheScalarPath) {
    std::vector<calc::VectorIsa> widths;
    for (calc::VectorIsa isa : {calc::VectorIsa::Avx2, calc::VectorIsa::Avx512})
        if (static_cast<int>(isa) <= static_cast<int>(calc::widestVectorIsa())) widths.push_back(isa);
    if (widths.empty()) std::printf("  (no AVX2 and FMA here: only the scalar path runs)\n");
    auto street = [](double c, double g) {
        double along = std::fabs(std::cos(c * kRad)), side = std::max(0.0, std::sin(c * kRad));
        return g >= 88 ? 0.0 : (150 + 800 * std::exp(-std::pow((g - 60 - 8 * along) / 12, 2))) * (0.4 + side);
    };
    struct Case {
        const char* name;
        int type;
        std::vector<double> v, h;
        std::function<double(double, double)> value;
    } cases[] = {
        {"full circle", 1, fixtures::range(0, 180, 2.5), fixtures::range(0, 355, 5), street},
        {"half 0..180", 1, fixtures::range(0, 90, 5), fixtures::range(0, 180, 10), street},
        {"half 90..270", 1, fixtures::range(0, 90, 5), fixtures::range(90, 270, 15), street},
        {"quadrant", 1, fixtures::range(0, 90, 5), fixtures::range(0, 90, 15),
         [](double c, double g) { return (400 + 3 * c) * std::cos(g * kRad * 0.9); }},
        {"one plane, dark beyond 40 degrees", 1, fixtures::range(0, 90, 2.5), {0},
         [](double, double g) { return g <= 37.5 ? 900 - 10 * g : 0.0; }},
        {"vertical angles from 10 degrees", 1, fixtures::range(10, 170, 5), fixtures::range(0, 360, 30),
         [](double c, double g) { return 200 + g + 0.5 * c; }},
        {"type B, both halves mirrored, narrow beam", 2, fixtures::range(0, 90, 2.5), fixtures::range(0, 90, 2.5),
         [](double h, double v) { return h * h + v * v < 400 ? 30000 * std::cos(h * kRad * 4) * std::cos(v * kRad * 4) : 0.0; }},
        {"type B, horizontal half mirrored", 2, fixtures::range(-90, 90, 5), fixtures::range(0, 90, 5),
         [](double h, double v) { return v > -40 && v < 60 && h < 50 ? 5000 + 40 * v - 30 * h : 0.0; }},
        {"type B, no symmetry", 2, fixtures::range(-90, 90, 3), fixtures::range(-90, 90, 6),
         [](double h, double v) { return 2500 * std::exp(-(h - 10) * (h - 10) / 600 - v * v / 300); }},
    };
    int index = 0;
    for (const Case& c : cases) {
        Ies f;
        f.type = c.type;
        f.vertical = c.v;
        f.horizontal = c.h;
        f.value = c.value;
        const std::string path = testing::writeFile("vector" + std::to_string(index++) + ".ies", f.text());
        const bool floodlight = c.type == 2;
        // x = 0, z = 0 is a sample: the first luminaire is right above it.
        const std::vector<Light> lights = {
            fixtures::light(path, 0, 0, 8),
            fixtures::light(path, -37.3f, 6.1f, 10, 63, floodlight ? 35.f : 12.f, 20),
            fixtures::light(path, 41.7f, -9.2f, 6, -150, floodlight ? 70.f : -25.f),
            fixtures::light(path, 121, 3, 9, 100, floodlight ? 55.f : 5.f),  // beside the area
        };
        calc::setVectorIsaLimit(calc::VectorIsa::None);
        const Run s = fixtures::run(230.3f, 30, 0.4f, lights);
        CHECK(s.result.nx > 512 && s.result.nx % 16 != 0);
        for (calc::VectorIsa isa : widths) {
            calc::setVectorIsaLimit(isa);
            CHECK(calc::activeVectorIsa() == isa);
            const Run v = fixtures::run(230.3f, 30, 0.4f, lights);
            double worst = 0;
            int lit = 0;
            for (int i = 0; i < s.result.nx * s.result.ny; ++i) {
                const double a = s.data[i], b = v.data[i];
                worst = std::max(worst, std::fabs(b - a) / std::max(a, 1e-3 * s.result.maxIllum));
                if (a > 0) ++lit;
            }
            const std::string what = std::string(c.name) + (isa == calc::VectorIsa::Avx2 ? ", 8 lanes" : ", 16 lanes");
            CHECK_MSG(worst < 1e-4, what + ": worst relative difference " + std::to_string(worst));
            CHECK_MSG(lit > 500, what);
            CHECK(v.guardIntact());
        }
        calc::setVectorIsaLimit(calc::VectorIsa::Avx512);
    }
}

// The columns a row is narrowed to hold every column whose direction passes the inner loop's
// cone test (its cosine with the axis, worked out in single precision as the loop does, at
// least skipBelowCos), for cones from narrow to nearly flat, luminaires turned, tilted and
// rotated, right above the row and beside it, far from the origin; and the narrowing does
// leave columns out where the cone is narrow.
TEST(rowsNarrowedToTheConeKeepEveryColumnTheLoopCounts) {
    unsigned seed = 99;
    auto rnd = [&seed]() {
        seed = seed * 1664525u + 1013904223u;
        return static_cast<float>(seed >> 8) / 16777216.f;
    };
    int narrowed = 0, rows = 0;
    for (float cutoff : {20.f, 45.f, 70.f, 85.f, 89.5f}) {
        const float skipBelow = static_cast<float>(std::cos((cutoff + 0.05) * kRad));
        for (int trial = 0; trial < 60; ++trial) {
            calc::PreparedLight light;
            const float far = trial % 3 == 0 ? 20000.f : 0.f;
            light.x = far + (rnd() - 0.5f) * 60;
            light.z = (rnd() - 0.5f) * 60;
            light.h = 0.5f + 15 * rnd();
            light.frame = calc::luminaireFrame(360 * rnd() - 180, trial % 5 == 0 ? 0.f : 150 * rnd() - 75, 360 * rnd() - 180);
            calc::Grid grid;
            grid.step = trial % 2 ? 0.1f : 0.37f;
            grid.nx = 2000;
            grid.ny = 40;
            grid.x0 = far - 0.5f * grid.step * grid.nx;
            grid.z0 = 10;
            for (int j = 0; j < grid.ny; j += 3) {
                const calc::RowGeometry g(light, grid, j);
                int k0 = 0, k1 = grid.nx - 1;
                const bool any = calc::narrowToCone(g, skipBelow, k0, k1);
                ++rows;
                if (!any || k1 - k0 + 1 < grid.nx) ++narrowed;
                for (int k = 0; k < grid.nx; ++k) {
                    const float dx = (g.x0 + static_cast<float>(k) * g.step) - g.lx;
                    const float c = g.na + dx * g.n[0];
                    const float cosine = c / std::sqrt(g.base + dx * dx);
                    if (cosine * (1 + 1e-6f) < skipBelow) continue;
                    CHECK_MSG(any && k >= k0 && k <= k1, "cut-off " + std::to_string(cutoff) + ", column " + std::to_string(k) +
                                                             " left out of " + std::to_string(k0) + ".." + std::to_string(k1));
                }
            }
        }
    }
    CHECK(narrowed > rows / 2);
}

// A segment found wholly inside the cone passes the inner loop's cone test on every column
// (with a margin for the loop's estimate of 1 / r), for cut-offs below and beyond 90 degrees,
// luminaires turned and tilted far, right above the row, beside it and far from the origin;
// and whole rows of ordinary street lighting are found inside.
TEST(segmentsFoundInsideTheConePassTheConeTestOnEveryColumn) {
    unsigned seed = 7;
    auto rnd = [&seed]() {
        seed = seed * 1664525u + 1013904223u;
        return static_cast<float>(seed >> 8) / 16777216.f;
    };
    for (float cutoff : {45.f, 80.f, 89.9f, 90.f, 100.f, 135.f}) {
        const float skipBelow = static_cast<float>(std::cos((cutoff + 0.05) * kRad));
        int inside = 0, rows = 0;
        for (int trial = 0; trial < 60; ++trial) {
            calc::PreparedLight light;
            const float far = trial % 3 == 0 ? 20000.f : 0.f;
            light.x = far + (rnd() - 0.5f) * 60;
            light.z = (rnd() - 0.5f) * 60;
            light.h = 0.5f + 15 * rnd();
            const float tilt = trial % 2 == 0 ? 10 * rnd() : 150 * rnd() - 75;
            light.frame = calc::luminaireFrame(360 * rnd() - 180, tilt, 360 * rnd() - 180);
            calc::Grid grid;
            grid.step = trial % 2 ? 0.1f : 0.37f;
            grid.nx = 2000;
            grid.ny = 40;
            grid.x0 = far - 0.5f * grid.step * grid.nx;
            grid.z0 = 10;
            for (int j = 0; j < grid.ny; j += 3) {
                const calc::RowGeometry g(light, grid, j);
                for (const auto& [k0, k1] : {std::pair{0, grid.nx - 1}, std::pair{900, 1100}}) {
                    ++rows;
                    if (!calc::wholeSegmentInCone(g, skipBelow, k0, k1)) continue;
                    ++inside;
                    for (int k = k0; k <= k1; ++k) {
                        const float dx = (g.x0 + static_cast<float>(k) * g.step) - g.lx;
                        const float c = g.na + dx * g.n[0];
                        const float cosine = c / std::sqrt(g.base + dx * dx);
                        const bool passes = skipBelow <= 0 ? c >= 0 : cosine * (1 - 1e-6f) >= skipBelow;
                        CHECK_MSG(passes, "cut-off " + std::to_string(cutoff) + ", column " + std::to_string(k) + " of " +
                                              std::to_string(k0) + ".." + std::to_string(k1) + " is outside the cone");
                    }
                }
            }
        }
        CHECK_MSG(cutoff < 89 || inside > rows / 4, "cut-off " + std::to_string(cutoff) + ": " + std::to_string(inside) +
                                                         " of " + std::to_string(rows) + " segments inside");
    }
}

TEST(tiltDataScalesTheLight) {
    Ies f = rotational();
    f.tilt = "INCLUDE";
    f.tiltBlock = "1 3\n0 20 40\n1 0.9 0.5";
    std::string withTilt = testing::writeFile("tilt.ies", f.text());
    Ies g = rotational();
    std::string without = testing::writeFile("notilt.ies", g.text());
    for (float tilt : {0.f, 10.f, 30.f}) {
        Run a = fixtures::run(40, 40, 0.5f, {fixtures::light(withTilt, 0, 0, 10, 0, tilt)});
        Run b = fixtures::run(40, 40, 0.5f, {fixtures::light(without, 0, 0, 10, 0, tilt)});
        double factor = tilt == 0 ? 1 : tilt == 10 ? 0.95 : 0.7;
        CHECK_NEAR(a.result.averageIllum, b.result.averageIllum * factor, 1e-5 * b.result.averageIllum);
    }
}

TEST(multiplierAndBallastFactorScaleTheTable) {
    Ies f = rotational();
    f.multiplier = 2;
    f.ballast = 0.75;
    std::string scaled = testing::writeFile("scaled.ies", f.text());
    Run r = fixtures::run(20, 20, 0.5f, {fixtures::light(scaled, 0, 0, 10)});
    CHECK_NEAR(r.at(rowOf(r, 0), colOf(r, 0)), 1000 * 2 * 0.75 / 100, 1e-4);
}

TEST(threadCountDoesNotChangeTheResult) {
    Ies f;
    f.vertical = fixtures::range(0, 90, 5);
    f.horizontal = fixtures::range(0, 360, 10);
    f.value = streetSide;
    std::string path = testing::writeFile("threads.ies", f.text());
    std::vector<Light> lights;
    for (int i = 0; i < 30; ++i) lights.push_back(fixtures::light(path, -90 + 6.f * i, i % 2 ? 8.f : -8.f, 10, i % 2 ? -90.f : 90.f, 5));
    setenv("CALCMODULE_THREADS", "1", 1);
    Run one = fixtures::run(200, 30, 0.1f, lights);
    // More threads than the machine may have free, so that some are stopped in the middle of a
    // piece and others repeat it.
    for (const char* threads : {"7", "16", "64"}) {
        setenv("CALCMODULE_THREADS", threads, 1);
        testing::LogCapture log;
        Run many = fixtures::run(200, 30, 0.1f, lights);
        CHECK(log.contains(std::string("on ") + threads + " threads"));
        CHECK(one.data == many.data);
        CHECK(one.result.averageIllum == many.result.averageIllum);
        CHECK(one.result.minIllum == many.result.minIllum && one.result.maxIllum == many.result.maxIllum);
    }
    unsetenv("CALCMODULE_THREADS");
}

// A piece a stopped thread holds is repeated by others and published once: helpers repeat a
// piece only while nobody else does, the calling thread any piece not yet finished, and only
// the first to finish it publishes it.
TEST(piecesHeldByAStoppedThreadAreRepeatedAndPublishedOnce) {
    calc::PieceSchedule schedule(4);
    for (int64_t p = 0; p < 4; ++p) CHECK(schedule.take(false) == p);  // handed out in turn
    for (int64_t p : {0, 1, 3}) {
        CHECK(schedule.claim(p));
        schedule.published(p);
    }
    CHECK(!schedule.finished());           // piece 2's thread has stopped
    CHECK(schedule.take(false) == 2);      // a helper repeats it
    CHECK(schedule.take(false) == -1);     // but no second helper
    CHECK(schedule.take(true) == 2);       // the calling thread does, rather than wait
    CHECK(schedule.claim(2));              // the first to finish publishes
    CHECK(!schedule.claim(2) && !schedule.claim(2));  // the others drop theirs
    CHECK(!schedule.finished());           // not before it is published
    schedule.published(2);
    CHECK(schedule.finished());
    CHECK(schedule.take(true) == -1 && schedule.take(false) == -1);
}

// The program calls from one thread only, but two calls at once must neither deadlock nor
// mix their grids: the second runs beside the first on its own thread.
TEST(simultaneousCallsEachGetTheirOwnResult) {
    Ies f;
    f.vertical = fixtures::range(0, 90, 5);
    f.horizontal = fixtures::range(0, 360, 10);
    f.value = streetSide;
    std::string path = testing::writeFile("simultaneous.ies", f.text());
    std::vector<Light> a, b;
    for (int i = 0; i < 20; ++i) a.push_back(fixtures::light(path, -90 + 9.f * i, 6, 10, -90, 5));
    for (int i = 0; i < 12; ++i) b.push_back(fixtures::light(path, -50 + 8.f * i, -4, 8, 90, 0));
    setenv("CALCMODULE_THREADS", "4", 1);
    Run aloneA = fixtures::run(200, 30, 0.1f, a), aloneB = fixtures::run(120, 60, 0.2f, b);
    std::unique_ptr<Run> together[2];
    std::thread other([&]() { together[1] = std::make_unique<Run>(120, 60, 0.2f, b); });
    together[0] = std::make_unique<Run>(200, 30, 0.1f, a);
    other.join();
    unsetenv("CALCMODULE_THREADS");
    CHECK(together[0]->data == aloneA.data && together[1]->data == aloneB.data);
    CHECK(together[0]->result.averageIllum == aloneA.result.averageIllum);
    CHECK(together[1]->result.averageIllum == aloneB.result.averageIllum);
}

TEST(cullingKeepsAllTheLight) {
    // A narrow cut-off at 60 degrees: samples beyond it are skipped, and none that is lit.
    Ies f;
    f.vertical = fixtures::range(0, 90, 5);
    f.horizontal = {0};
    f.value = [](double, double g) { return g <= 55 ? 1000.0 : 0.0; };  // interpolates to 0 at 60
    std::string path = testing::writeFile("cut.ies", f.text());
    fixtures::Reference ref = fixtures::Reference::fromIes(f);
    for (float tilt : {0.f, 15.f, -20.f}) {
        Light l = fixtures::light(path, 3, -4, 8, 30, tilt);
        Run r = fixtures::run(80, 80, 0.25f, {l});
        int lit = 0;
        for (int j = 0; j < r.result.ny; ++j)
            for (int k = 0; k < r.result.nx; ++k) {
                double e = fixtures::referenceE(ref, l, r.x(k), r.z(j));
                if (e > 0) ++lit;
                CHECK(!(e > 1e-6 && r.at(j, k) == 0.f));
            }
        CHECK(lit > 1000);
    }
}
