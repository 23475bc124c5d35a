// The IES reader on its own: the layouts it must accept and the files it must refuse.
#include <clocale>
#include <cstring>
#include <sys/stat.h>

#include "fixtures.h"
#include "ies.h"
#include "photometry.h"

using calc::IesData;

namespace {

bool parse(const std::string& text, IesData& out, std::string& error, std::vector<std::string>& warnings) {
    return calc::parseIes(text.data(), text.size(), out, error, warnings);
}

const char* kHeader2002 = "IESNA:LM-63-2002\n[TEST] x\n[MANUFAC] y\nTILT=NONE\n";

}  // namespace

// Every accepted layout yields the same numbers.
TEST(layoutsGiveTheSameNumbers) {
    const std::string body = "1 -1 2.5 3 2 1 2 0.5 0.4 0.1\n0.9 1 120\n0 45 90\n0 90\n100 80 10\n200 150 20\n";
    struct Case {
        const char* name;
        std::string text;
        const char* version;
    } cases[] = {
        {"2002", std::string(kHeader2002) + body, "LM-63-2002"},
        {"1995", "IESNA:LM-63-1995\n[TEST] x\nTILT=NONE\n" + body, "LM-63-1995"},
        {"2019", "IES:LM-63-2019\n[TEST] x\n[FILEGENINFO] y\nTILT=NONE\n" + body, "LM-63-2019"},
        {"1991", "IESNA91\n[TEST] x\nTILT=NONE\n" + body, "LM-63-1991"},
        {"1986 free text", "some description\nmore text\nTILT=NONE\n" + body, "LM-63-1986"},
        {"CRLF and BOM", "\xEF\xBB\xBFIESNA:LM-63-2002\r\n[TEST] x\r\nTILT=NONE\r\n1 -1 2.5 3 2 1 2 0.5 0.4 0.1\r\n0.9 1 120\r\n0 45 90\r\n0 90\r\n100 80 10\r\n200 150 20\r\n", "LM-63-2002"},
        {"one number per line", std::string(kHeader2002) + "1\n-1\n2.5\n3\n2\n1\n2\n0.5\n0.4\n0.1\n0.9\n1\n120\n0\n45\n90\n0\n90\n100\n80\n10\n200\n150\n20\n", "LM-63-2002"},
        {"all on one line, commas", std::string(kHeader2002) + "1,-1,2.5,3,2,1,2,0.5,0.4,0.1,0.9,1,120,0,45,90,0,90,100,80,10,200,150,20", "LM-63-2002"},
        {"tabs and plus signs", std::string(kHeader2002) + "1\t-1\t+2.5\t3\t2\t1\t2\t.5\t4e-1\t0.1\n0.9 1. 120\n0 45 90 0 90\n1e2 80 10 200 150 20\n", "LM-63-2002"},
        {"spaces around TILT", "IESNA:LM-63-2002\n  tilt = none  \n" + body, "LM-63-2002"},
    };
    for (const Case& c : cases) {
        IesData d;
        std::string error;
        std::vector<std::string> warnings;
        bool ok = parse(c.text, d, error, warnings);
        CHECK_MSG(ok, std::string(c.name) + ": " + error);
        if (!ok) continue;
        CHECK_MSG(d.version == c.version, std::string(c.name) + ": " + d.version);
        CHECK(d.lampCount == 1);
        CHECK(d.lumensPerLamp == -1);
        CHECK(d.candelaMultiplier == 2.5);
        CHECK(d.verticalCount == 3 && d.horizontalCount == 2);
        CHECK(d.photometricType == 1 && d.unitsType == 2);
        CHECK(d.width == 0.5 && d.length == 0.4 && d.height == 0.1);
        CHECK(d.ballastFactor == 0.9 && d.inputWatts == 120);
        CHECK((d.verticalAngles == std::vector<double>{0, 45, 90}));
        CHECK((d.horizontalAngles == std::vector<double>{0, 90}));
        CHECK((d.candela == std::vector<double>{100, 80, 10, 200, 150, 20}));
    }
}

// The process locale must not change how "2.5" reads.
TEST(decimalPointWhateverTheLocale) {
    const char* locales[] = {"de_DE.UTF-8", "fr_FR.UTF-8", "ru_RU.UTF-8", "C.UTF-8"};
    std::string text = std::string(kHeader2002) + "1 -1 2.5 3 1 1 2 0 0 0\n0.75 1 10.5\n0 22.5 45\n0\n1.5 2.5 3.5\n";
    for (const char* name : locales) {
        std::setlocale(LC_ALL, name);  // a missing locale leaves the current one; still a valid run
        IesData d;
        std::string error;
        std::vector<std::string> warnings;
        CHECK_MSG(parse(text, d, error, warnings), error);
        CHECK(d.candelaMultiplier == 2.5 && d.ballastFactor == 0.75 && d.inputWatts == 10.5);
        CHECK(d.verticalAngles.size() == 3 && d.verticalAngles[1] == 22.5);
    }
    std::setlocale(LC_ALL, "C");
}

TEST(tiltIncludeBlockIsRead) {
    std::string text = "IESNA:LM-63-2002\nTILT=INCLUDE\n1\n4\n0 30 60 90\n1.0 0.95 0.8\n0.5\n" 
                       "1 -1 1 2 1 1 2 0 0 0\n1 1 50\n0 90\n0\n100 0\n";
    IesData d;
    std::string error;
    std::vector<std::string> warnings;
    CHECK_MSG(parse(text, d, error, warnings), error);
    CHECK(d.tilt == IesData::Tilt::Include);
    CHECK(d.lampGeometry == 1);
    CHECK((d.tiltAngles == std::vector<double>{0, 30, 60, 90}));
    CHECK((d.tiltFactors == std::vector<double>{1.0, 0.95, 0.8, 0.5}));
    CHECK((d.candela == std::vector<double>{100, 0}));
    calc::Photometry p;
    CHECK(p.build(d, error));
    CHECK_NEAR(p.tiltFactor(0), 1.0, 1e-12);
    CHECK_NEAR(p.tiltFactor(-45), 0.875, 1e-12);
    CHECK_NEAR(p.tiltFactor(120), 0.5, 1e-12);
}

TEST(tiltFileIsNamedInAWarning) {
    std::string text = "IESNA:LM-63-1995\nTILT=lamp_tilt.dat\n1 -1 1 2 1 1 2 0 0 0\n1 1 50\n0 90\n0\n100 0\n";
    IesData d;
    std::string error;
    std::vector<std::string> warnings;
    CHECK_MSG(parse(text, d, error, warnings), error);
    CHECK(d.tilt == IesData::Tilt::File && d.tiltFile == "lamp_tilt.dat");
    CHECK(!warnings.empty() && warnings[0].find("lamp_tilt.dat") != std::string::npos &&
          warnings[0].find("no tilt data") != std::string::npos);
}

// Files the reader refuses, each with a message that names the problem.
TEST(brokenFilesAreRefusedWithAReason) {
    std::string huge = std::string(kHeader2002) + "1 -1 1 100000 100000 1 2 0 0 0\n1 1 1\n";
    std::string angles2000;
    for (int i = 0; i < 2000; ++i) angles2000 += std::to_string(i * 0.09) + " ";
    std::string angles40;
    for (int i = 0; i < 40; ++i) angles40 += std::to_string(i * 2) + " ";
    struct Case {
        const char* name;
        std::string text;
        const char* reason;
    } cases[] = {
        {"empty", "", "no TILT"},
        {"no TILT line", "IESNA:LM-63-2002\n[TEST] x\n1 -1 1 2 1 1 2 0 0 0\n", "no TILT"},
        {"truncated candela table", std::string(kHeader2002) + "1 -1 1 3 2 1 2 0 0 0\n1 1 50\n0 45 90\n0 90\n1 2 3 4\n", "after 4 of 6 candela values"},
        {"truncated parameters", std::string(kHeader2002) + "1 -1 1 3\n", "number of horizontal angles"},
        {"word among numbers", std::string(kHeader2002) + "1 -1 1 2 1 1 2 0 0 0\n1 1 50\n0 abc\n", "'abc' is not a number"},
        {"number running into letters", std::string(kHeader2002) + "1 -1 1 2 1 1 2 0 0 0\n1 1 50\n0 90x\n", "is not a number"},
        {"nan value", std::string(kHeader2002) + "1 -1 1 2 1 1 2 0 0 0\n1 1 50\n0 90\n0\nnan 1\n", "not a finite number"},
        {"infinite multiplier", std::string(kHeader2002) + "1 -1 inf 2 1 1 2 0 0 0\n1 1 50\n0 90\n0\n1 1\n", "not a finite number"},
        {"huge table", huge, "larger than allowed"},
        {"table larger than the file", std::string(kHeader2002) + "1 -1 1 2 50000 1 2 0 0 0\n1 1 1\n0 90\n", "file ends before horizontal angles"},
        {"candela table larger than the file", std::string(kHeader2002) + "1 -1 1 2000 40 1 2 0 0 0\n1 1 1\n" + angles2000 + angles40 + "1 2\n", "room for at most"},
        {"negative angle count", std::string(kHeader2002) + "1 -1 1 -5 1 1 2 0 0 0\n", "number of vertical angles"},
        {"fractional angle count", std::string(kHeader2002) + "1 -1 1 2.5 1 1 2 0 0 0\n", "not a whole number"},
        {"unknown photometric type", std::string(kHeader2002) + "1 -1 1 2 1 7 2 0 0 0\n", "photometric type"},
        {"negative multiplier", std::string(kHeader2002) + "1 -1 -2 2 1 1 2 0 0 0\n1 1 50\n0 90\n0\n1 1\n", "negative candela multiplier"},
        {"absurd tilt factor", "IESNA:LM-63-2002\nTILT=INCLUDE\n1 2 0 90 1 1e6\n", "above 1000"},
        {"tilt angles out of order", "IESNA:LM-63-2002\nTILT=INCLUDE\n1 3 0 60 30 1 1 1\n", "increasing"},
        {"binary garbage", std::string("TILT=NONE\n\x01\x02\xff\xfe", 14), "not a number"},
        {"overflowing number", std::string(kHeader2002) + "1 -1 1e999 2 1 1 2 0 0 0\n1 1 50\n0 90\n0\n1 1\n", "not a finite number"},
    };
    for (const Case& c : cases) {
        IesData d;
        std::string error;
        std::vector<std::string> warnings;
        bool ok = parse(c.text, d, error, warnings);
        CHECK_MSG(!ok, c.name);
        CHECK_MSG(error.find(c.reason) != std::string::npos, std::string(c.name) + ": got '" + error + "'");
    }
}

// Numbers the reader accepts but the photometry cannot use.
TEST(unusableAnglesAreRefusedByThePhotometry) {
    struct Case {
        const char* name;
        int type;
        std::vector<double> v, h;
        const char* reason;
    } cases[] = {
        {"type A", 3, {0, 90}, {0, 90}, "type A"},
        {"one vertical angle", 1, {0}, {0}, "two vertical angles"},
        {"vertical angles backwards", 1, {0, 60, 30}, {0}, "strictly increasing"},
        {"duplicate horizontal angle", 1, {0, 90}, {0, 45, 45, 90}, "strictly increasing"},
        {"horizontal 0..120", 1, {0, 90}, {0, 60, 120}, "supported symmetry"},
        {"horizontal 10..100", 1, {0, 90}, {10, 100}, "supported symmetry"},
        {"vertical above 180", 1, {0, 90, 200}, {0}, "0..180"},
        {"type B angle beyond 90", 2, {-90, 0, 120}, {-90, 90}, "-90..90"},
        {"type B single plane", 2, {-90, 0, 90}, {0}, "two horizontal"},
    };
    for (const Case& c : cases) {
        fixtures::Ies f;
        f.type = c.type;
        f.vertical = c.v;
        f.horizontal = c.h;
        f.value = [](double, double) { return 10.0; };
        IesData d;
        std::string error;
        std::vector<std::string> warnings;
        std::string text = f.text();
        bool parsed = parse(text, d, error, warnings);
        calc::Photometry p;
        bool built = parsed && p.build(d, error);
        CHECK_MSG(!built, c.name);
        CHECK_MSG(error.find(c.reason) != std::string::npos, std::string(c.name) + ": got '" + error + "'");
    }
}

TEST(negativeCandelaAndTrailingTextAreWarnings) {
    std::string text = std::string(kHeader2002) + "1 -1 1 2 1 1 2 0 0 0\n1 1 50\n0 90\n0\n-0.5 3\nend of file text\n";
    IesData d;
    std::string error;
    std::vector<std::string> warnings;
    CHECK_MSG(parse(text, d, error, warnings), error);
    CHECK((d.candela == std::vector<double>{0, 3}));
    CHECK(warnings.size() == 2);
}

TEST(fileReadingRefusesBadPaths) {
    // A pipe nobody writes to would block a reader that waits for data.
    const std::string fifo = testing::tempDir() + "/pipe.ies";
    CHECK(mkfifo(fifo.c_str(), 0600) == 0);
    struct Case {
        const char* name;
        std::string path;
        const char* reason;
    } cases[] = {
        {"empty", "", "empty IES path"},
        {"missing", testing::tempDir() + "/does-not-exist.ies", "cannot open"},
        {"folder", testing::tempDir(), "not a regular file"},
        {"pipe", fifo, "not a regular file"},
        {"device", "/dev/zero", "not a regular file"},
        {"overlong", std::string(5000, 'a'), "longer than"},
    };
    for (const Case& c : cases) {
        IesData d;
        std::string error;
        std::vector<std::string> warnings;
        CHECK_MSG(!calc::readIesFile(c.path.c_str(), d, error, warnings), c.name);
        CHECK_MSG(error.find(c.reason) != std::string::npos, std::string(c.name) + ": got '" + error + "'");
    }
}

// The index tables must find the measured interval exactly, also for uneven spacing.
TEST(angleAxisFindsTheMeasuredInterval) {
    std::vector<double> angles = {0, 0.5, 1, 2.5, 5, 10, 20, 45, 60, 61, 62, 89.9, 90};
    calc::AngleAxis axis;
    std::string error;
    CHECK(axis.build(angles, error, "test"));
    for (double x = -1; x <= 91; x += 0.013) {
        int i = -1;
        float t = -1;
        bool inside = axis.locate(static_cast<float>(x), i, t);
        CHECK(inside == (static_cast<float>(x) >= 0.f && static_cast<float>(x) <= 90.f));
        if (!inside) continue;
        float xf = static_cast<float>(x);
        CHECK_MSG(i >= 0 && i + 1 < static_cast<int>(angles.size()) && axis.angle[i] <= xf && xf <= axis.angle[i + 1],
                  "x=" + std::to_string(x) + " i=" + std::to_string(i));
    }
}

// The number reader against the C library's strtod in the C locale, across the fast path's
// limits (digit count, exponent range) and the forms it must refuse.
TEST(numbersReadAsStrtodReadsThem) {
    const char* accepted[] = {"0", "-0", "7", "+7", "0.5", ".5", "5.", "-12.25", "1e2", "1E+2", "2.5e-3", "-4.75E1",
                              "0.000123", "000120.5000", "1234567.125", "9007199254740991", "9007199254740993",
                              "123456789012345678901234", "0.1", "0.3", "2.2250738585072014e-308",
                              "1e-30", "1e30", "123.456e-25", "3.14159265358979323846264338327950288"};
    std::setlocale(LC_ALL, "C");
    for (const char* text : accepted) {
        const std::string s(text);
        double got = 0;
        std::size_t used = calc::parseNumber(s.data(), s.data() + s.size(), got);
        double want = std::strtod(text, nullptr);
        CHECK_MSG(used == s.size(), s + ": used " + std::to_string(used));
        CHECK_MSG(got == want, s + ": got " + std::to_string(got));
        // Followed by a separator the number ends there.
        const std::string t = s + ",9";
        CHECK_MSG(calc::parseNumber(t.data(), t.data() + t.size(), got) == s.size() && got == want, t);
    }
    const char* refused[] = {"", "-", "+", ".", "+-1", "e5", "1e", "1e+", "12abc", "1.2.3", "0x10", "--1", "1;"};
    for (const char* text : refused) {
        const std::string s(text);
        double got = 0;
        CHECK_MSG(calc::parseNumber(s.data(), s.data() + s.size(), got) == 0, std::string("accepted '") + text + "'");
    }
}

// The evenly spaced table gives the intensities of the measured angles, for every symmetry and
// both types; angles with no common spacing keep the measured table.
TEST(evenTableGivesTheMeasuredIntensities) {
    struct Case {
        const char* name;
        int type;
        std::vector<double> v, h;
        bool even;
    } cases[] = {
        {"one plane", 1, fixtures::range(0, 90, 5), {0}, true},
        {"quadrant, uneven vertical", 1, {0, 2, 5, 10, 15, 22.5, 30, 45, 60, 67.5, 75, 80, 85, 87.5, 90}, fixtures::range(0, 90, 15), true},
        {"half 0..180", 1, fixtures::range(0, 180, 2.5), fixtures::range(0, 180, 10), true},
        {"half 90..270", 1, fixtures::range(0, 90, 3), fixtures::range(90, 270, 7.5), true},
        {"full circle with a gap", 1, fixtures::range(0, 180, 5), fixtures::range(0, 345, 15), true},
        {"type B", 2, fixtures::range(-90, 90, 2.5), fixtures::range(0, 90, 5), true},
        {"no common spacing", 1, {0, 3.33, 7.77, 12.01, 30.5, 61.13, 90}, {0, 47.11, 90}, false},
    };
    for (const Case& c : cases) {
        fixtures::Ies f;
        f.type = c.type;
        f.vertical = c.v;
        f.horizontal = c.h;
        f.value = [](double h, double v) { return 100 + 3 * std::fabs(v) + 0.7 * h + 20 * std::sin(h * v * 0.001); };
        IesData d;
        std::string error;
        std::vector<std::string> warnings;
        const std::string text = f.text();
        CHECK_MSG(parse(text, d, error, warnings), error);
        calc::Photometry p;
        CHECK_MSG(p.build(d, error), error);
        CHECK_MSG(p.even.ok == c.even, c.name);
        if (!p.even.ok) continue;
        double worst = 0;
        for (double a = -90; a <= 360; a += 0.37)
            for (double g = -90; g <= 180; g += 0.29) {
                float measured = c.type == 2 ? p.intensityB(static_cast<float>(a), static_cast<float>(g))
                                             : p.intensityC(static_cast<float>(std::fmod(a + 360, 360)), static_cast<float>(g));
                float even = c.type == 2 ? p.evenB(static_cast<float>(a), static_cast<float>(g))
                                         : p.evenC(static_cast<float>(std::fmod(a + 360, 360)), static_cast<float>(g));
                worst = std::max(worst, std::fabs(static_cast<double>(measured) - even));
            }
        CHECK_MSG(worst < 2e-3, std::string(c.name) + ": differs by " + std::to_string(worst) + " cd");
    }
}
