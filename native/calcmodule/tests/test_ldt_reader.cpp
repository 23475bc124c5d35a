// The EULUMDAT reader: every symmetry indicator lights the ground as the same luminaire written
// as a full-circle IES file does, the lamp sets and the conversion factor scale the table, the
// format is told from IES by content and name, and broken files are refused with a reason.
#include <cstring>

#include "fixtures.h"
#include "ldt.h"
#include "photometry.h"

using calc::IesData;
using fixtures::Ies;
using fixtures::kRad;
using fixtures::Ldt;

namespace {

bool parse(const std::string& text, IesData& out, std::string& error, std::vector<std::string>& warnings) {
    return calc::parseLdt(text.data(), text.size(), out, error, warnings);
}

double base(double g) { return g >= 85 ? 0 : 300 * std::cos(g * kRad * 0.9) + 200 * std::exp(-std::pow((g - 60) / 12, 2)); }

// The same luminaire as an IES file holding every plane of the circle, in candela.
Ies fullCircleTwin(const Ldt& l) {
    Ies f;
    f.vertical = l.gamma;
    f.horizontal = fixtures::range(0, 360 - l.dc(), l.dc());
    double scale = l.conversion * l.flux[0] / 1000;
    auto value = l.value;
    f.value = [value, scale](double c, double g) { return value(c, g) * scale; };
    return f;
}

}  // namespace

// Each indicator stores another part of the circle; the unfolded light must equal the full
// file's at every sample, for a luminaire turned, tilted and rotated so that a mirrored or
// shifted plane would show.
TEST(everySymmetryLightsTheGroundAsItsFullCircleTwin) {
    struct Case {
        int isym;
        std::function<double(double, double)> value;  // cd/klm with the indicator's symmetry
    } cases[] = {
        {0, [](double c, double g) { return base(g) * (1 + 0.5 * std::sin(c * kRad) + 0.3 * std::cos(c * kRad)); }},
        {1, [](double, double g) { return base(g); }},
        // mirror about C0-C180: I(C) = I(360 - C); the street side (C90) brighter than C270
        {2, [](double c, double g) { return base(g) * (1 + 0.6 * std::cos(c * kRad)); }},
        // mirror about C90-C270: I(C) = I(180 - C); C90 brighter than C270
        {3, [](double c, double g) { return base(g) * (1 + 0.6 * std::sin(c * kRad)); }},
        {4, [](double c, double g) { return base(g) * (1 + 0.6 * std::cos(2 * c * kRad)); }},
    };
    for (const Case& c : cases) {
        Ldt l;
        l.isym = c.isym;
        l.gamma = fixtures::range(0, 90, 5);
        l.value = c.value;
        l.flux = {12000};
        l.conversion = 1.1;
        std::string name = "isym " + std::to_string(c.isym);
        std::string ldt = testing::writeFile("sym" + std::to_string(c.isym) + ".ldt", l.text());
        std::string ies = testing::writeFile("sym" + std::to_string(c.isym) + ".ies", fullCircleTwin(l).text());
        testing::LogCapture log;
        fixtures::Run a = fixtures::run(60, 50, 0.5f, {fixtures::light(ldt, 3, -2, 8, 30, 12, 20)});
        fixtures::Run b = fixtures::run(60, 50, 0.5f, {fixtures::light(ies, 3, -2, 8, 30, 12, 20)});
        CHECK_MSG(a.result.error == 0 && b.result.maxIllum > 1, name + "\n" + log.all());
        CHECK_MSG(log.contains("(EULUMDAT)"), name + "\n" + log.all());
        double worst = 0;
        for (std::size_t i = 0; i < a.data.size(); ++i) worst = std::max(worst, std::fabs(double(a.data[i]) - b.data[i]));
        CHECK_MSG(worst <= 1e-4 * b.result.maxIllum, name + ": differs by " + std::to_string(worst) + " lx");
        CHECK_MSG(std::fabs(a.result.averageIllum - b.result.averageIllum) <= 1e-5 * b.result.averageIllum, name);
    }
}

// Lamp sets, conversion factor, absolute photometry and the written forms of numbers.
TEST(fieldsBecomeTheTablesNumbers) {
    struct Case {
        const char* name;
        std::vector<int> lamps;
        std::vector<double> flux;
        double conversion;
        bool comma;
        const char* eol;
        int lampCount;
        double lumensPerLamp, multiplier;
    } cases[] = {
        {"one lamp", {1}, {8000}, 1, false, "\r\n", 1, 8000, 8},
        {"two lamps share the set's flux", {2}, {8000}, 1, false, "\n", 2, 4000, 8},
        {"absolute photometry", {-1}, {5400}, 1, false, "\r\n", -1, 5400, 5.4},
        {"conversion factor and decimal commas", {1}, {2500.5}, 1.25, true, "\r\n", 1, 2500.5, 1.25 * 2.5005},
        {"second set does not add to the first", {1, 3}, {6000, 900}, 1, false, "\n", 1, 6000, 6},
    };
    for (const Case& c : cases) {
        Ldt l;
        l.isym = 2;
        l.mc = 4;
        l.gamma = {0, 45, 90};
        l.value = [](double cAngle, double g) { return 100 + cAngle + g / 10; };
        l.lamps = c.lamps;
        l.flux = c.flux;
        l.conversion = c.conversion;
        l.decimalComma = c.comma;
        l.eol = c.eol;
        IesData d;
        std::string error;
        std::vector<std::string> warnings;
        bool ok = parse(l.text(), d, error, warnings);
        CHECK_MSG(ok, std::string(c.name) + ": " + error);
        if (!ok) continue;
        CHECK_MSG(d.lampCount == c.lampCount, c.name);
        CHECK_MSG(std::fabs(d.lumensPerLamp - c.lumensPerLamp) < 1e-9, c.name);
        CHECK_MSG(std::fabs(d.candelaMultiplier - c.multiplier) < 1e-9, c.name);
        CHECK_MSG(d.photometricType == 1 && d.version == "EULUMDAT", c.name);
        CHECK_MSG((d.verticalAngles == std::vector<double>{0, 45, 90}), c.name);
        CHECK_MSG((d.horizontalAngles == std::vector<double>{0, 90, 180}), c.name);
        CHECK_MSG((d.candela == std::vector<double>{100, 104.5, 109, 190, 194.5, 199, 280, 284.5, 289}), c.name);
        CHECK_MSG(d.length == 0.1 && d.width == 0.1, c.name);
    }
}

// Several values to a line and a stored half C270..C90 of a coarse file, read plane by plane.
TEST(symmetryAboutC90C270IsMirroredOntoTheUnfoldedHalf) {
    const std::string text =
        "co\n3\n3\n4\n90\n2\n90\nr\nn\nnum\nf\nd\n0\n0\n0\n0\n0\n0\n0\n0\n0\n100\n80\n1\n0\n1\n1\nLED\n1000\nx\ny\n10\n"
        "0\n0\n0\n0\n0\n0\n0\n0\n0\n0\n0 90 180 270\n0 60\n270 2700\n0 200\n90 900\n";
    IesData d;
    std::string error;
    std::vector<std::string> warnings;
    CHECK_MSG(parse(text, d, error, warnings), error);
    // C270 -> mirrored 270, C0 -> 180, C90 -> 90; angles grow, each plane keeps its values
    CHECK((d.horizontalAngles == std::vector<double>{90, 180, 270}));
    CHECK((d.candela == std::vector<double>{90, 900, 0, 200, 270, 2700}));
}

TEST(formatIsToldByContentAndName) {
    const std::string ies = "IESNA:LM-63-2002\n[TEST] x\nTILT=NONE\n1 -1 1 2 1 1 2 0 0 0\n1 1 1\n0 90\n0\n1 2\n";
    const std::string oldIes = "free text\nTILT=NONE\n1 -1 1 2 1 1 2 0 0 0\n1 1 1\n0 90\n0\n1 2\n";
    Ldt l;
    l.isym = 1;
    l.gamma = {0, 90};
    l.value = [](double, double) { return 1.0; };
    const std::string ldt = l.text();
    struct Case {
        const char* path;
        const std::string& text;
        bool eulumdat;
    } cases[] = {
        {"a.ldt", ldt, true},
        {"A.LDT", ldt, true},
        {"noextension", ldt, true},   // third line is a symmetry indicator
        {"a.ies", ldt, false},        // named IES: read (and refused) as IES
        {"a.ldt", ies, false},        // an IES text wins over the name
        {"a.ldt", oldIes, false},
        {"noextension", ies, false},
        {"noextension", "", false},
    };
    for (const Case& c : cases)
        CHECK_MSG(calc::isEulumdat(c.path, c.text.data(), c.text.size()) == c.eulumdat,
                  std::string(c.path) + " / " + c.text.substr(0, 12));
    std::string path = testing::writeFile("named-ies.ies", ldt);
    IesData d;
    std::string error;
    std::vector<std::string> warnings;
    CHECK(!calc::readPhotometricFile(path.c_str(), d, error, warnings) && error.find("TILT") != std::string::npos);
}

// Every field that can be wrong is refused with its name; nothing reads past the text.
TEST(brokenFilesAreRefusedWithAReason) {
    Ldt good;
    good.isym = 4;
    good.mc = 8;
    good.gamma = fixtures::range(0, 90, 10);
    good.value = [](double c, double g) { return 50 + c + g; };
    good.eol = "\n";
    const std::string text = good.text();
    auto lines = [&]() {
        std::vector<std::string> v;
        std::size_t a = 0;
        while (a < text.size()) {
            std::size_t b = text.find('\n', a);
            v.push_back(text.substr(a, b - a));
            a = b + 1;
        }
        return v;
    }();
    // The good text with some of its lines (numbered from 1) replaced.
    auto with = [&](std::vector<std::pair<std::size_t, std::string>> changes) {
        std::string s;
        for (std::size_t i = 0; i < lines.size(); ++i) {
            std::string line = lines[i];
            for (auto& c : changes)
                if (c.first == i + 1) line = c.second;
            s += line + "\n";
        }
        return s;
    };
    struct Case {
        const char* name;
        std::string text;
        const char* message;
    } cases[] = {
        {"empty", "", "file ends before the company line"},
        {"truncated header", text.substr(0, 40), "file ends before"},
        {"truncated table", text.substr(0, text.size() - 30), "file ends before luminous intensities"},
        {"symmetry 5", with({{3, "5"}}), "symmetry indicator 5 is not a whole number in 0..4"},
        {"type 7", with({{2, "7"}}), "type indicator"},
        {"fractional plane count", with({{4, "8.5"}}), "number of C planes"},
        {"no C planes", with({{4, "0"}}), "number of C planes"},
        {"planes not divisible", with({{4, "6"}}), "divisible by 4"},
        {"hostile counts", with({{3, "0"}, {4, "100000"}, {6, "100000"}}), "larger than allowed"},
        {"counts beyond the text", with({{4, "99996"}}), "room for at most"},
        {"word for a number", with({{13, "wide"}}), "'wide' is not a number (luminaire length)"},
        {"NaN conversion", with({{24, "nan"}}), "conversion factor"},
        {"zero conversion", with({{24, "0"}}), "conversion factor must be above 0"},
        {"no lamp sets", with({{26, "0"}}), "no lamp set"},
        {"absurd lamp sets", with({{26, "1000000"}}), "number of lamp sets"},
        {"zero flux", with({{29, "0"}}), "flux of lamp set 1 must be above 0"},
        {"letters among intensities", with({{lines.size() - 2, "12x"}}), "is not a number (luminous intensities)"},
    };
    for (const Case& c : cases) {
        IesData d;
        std::string error;
        std::vector<std::string> warnings;
        CHECK_MSG(!parse(c.text, d, error, warnings), c.name);
        CHECK_MSG(error.find(c.message) != std::string::npos, std::string(c.name) + ": " + error);
    }
    IesData d;
    std::string error;
    std::vector<std::string> warnings;
    CHECK_MSG(parse(text, d, error, warnings), error);
}

// What the reader accepts the photometry must still check: unordered or wrong-ended angles and
// intensities beyond any luminaire.
TEST(unusableTablesAreRefusedByThePhotometry) {
    struct Case {
        const char* name;
        int isym;
        std::vector<double> gamma;
        double flux;
        double peak;
        const char* message;
    } cases[] = {
        {"gamma not increasing", 0, {0, 50, 40, 90}, 1000, 1, "strictly increasing"},
        {"gamma beyond 180", 0, {0, 90, 200}, 1000, 1, "within 0..180"},
        {"absurd intensity", 1, {0, 90}, 1e7, 1e6, "is above 1e+09 cd"},
    };
    for (const Case& c : cases) {
        Ldt l;
        l.isym = c.isym;
        l.gamma = c.gamma;
        l.flux = {c.flux};
        double peak = c.peak;
        l.value = [peak](double, double) { return peak; };
        IesData d;
        std::string error;
        std::vector<std::string> warnings;
        calc::Photometry p;
        bool ok = parse(l.text(), d, error, warnings) && p.build(d, error);
        CHECK_MSG(!ok && error.find(c.message) != std::string::npos, std::string(c.name) + ": " + error);
    }
}
