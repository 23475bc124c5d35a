// EULUMDAT reader. See ldt.h.
#include "ldt.h"

#include <cmath>
#include <cstdio>
#include <cstring>

namespace calc {
namespace {

constexpr int kMaxLampSets = 100;  // real files hold one to a few; the field is a count of 6-line blocks

bool isBlank(char c) { return c == ' ' || c == '\t' || c == '\r' || c == '\n' || c == '\f' || c == '\v'; }

std::string printable(const char* a, const char* b, std::size_t limit = 24) {
    std::string s;
    for (; a < b && s.size() < limit; ++a) s += (*a >= 32 && *a < 127) ? *a : '?';
    return s;
}

// Parses one token as a number, taking a lone comma as the decimal separator.
bool tokenNumber(const char* a, const char* b, double& value) {
    if (a >= b || b - a > 64) return false;
    char buf[72];
    std::size_t n = static_cast<std::size_t>(b - a);
    std::memcpy(buf, a, n);
    const char* comma = static_cast<const char*>(std::memchr(buf, ',', n));
    if (comma && !std::memchr(buf, '.', n) && !std::memchr(comma + 1, ',', n - static_cast<std::size_t>(comma - buf) - 1))
        buf[comma - buf] = '.';
    return parseNumber(buf, buf + n, value) == n && std::isfinite(value);
}

// Walks the file line by line for the header and token by token for the lists after it.
class LdtCursor {
public:
    LdtCursor(const char* p, const char* end) : p_(p), end_(end) {}

    // The next line without its line ending; false at the end of the text.
    bool line(const char*& a, const char*& b, const char* what, std::string& error) {
        if (p_ >= end_) {
            error = std::string("file ends before ") + what + " (line " + std::to_string(line_ + 1) + ")";
            return false;
        }
        a = p_;
        while (p_ < end_ && *p_ != '\n' && *p_ != '\r') ++p_;
        b = p_;
        if (p_ < end_ && *p_ == '\r') ++p_;
        if (p_ < end_ && *p_ == '\n') ++p_;
        ++line_;
        return true;
    }

    bool skipLine(const char* what, std::string& error) {
        const char *a = nullptr, *b = nullptr;
        return line(a, b, what, error);
    }

    // A line holding one number.
    bool lineNumber(double& value, const char* what, std::string& error) {
        const char *a = nullptr, *b = nullptr;
        if (!line(a, b, what, error)) return false;
        while (a < b && isBlank(*a)) ++a;
        while (b > a && isBlank(b[-1])) --b;
        if (!tokenNumber(a, b, value)) {
            error = "line " + std::to_string(line_) + ": '" + printable(a, b) + "' is not a number (" + what + ")";
            return false;
        }
        return true;
    }

    bool lineInt(int& value, int lo, int hi, const char* what, std::string& error) {
        double d = 0;
        if (!lineNumber(d, what, error)) return false;
        return whole(d, value, lo, hi, what, error);
    }

    // The next number of a list: white space (line endings included) separates them.
    bool token(double& value, const char* what, std::string& error) {
        while (p_ < end_ && isBlank(*p_)) {
            if (*p_ == '\n') ++line_;
            ++p_;
        }
        if (p_ >= end_) {
            error = std::string("file ends before ") + what + " (line " + std::to_string(line_ + 1) + ")";
            return false;
        }
        const char* a = p_;
        while (p_ < end_ && !isBlank(*p_)) ++p_;
        if (!tokenNumber(a, p_, value)) {
            error = "line " + std::to_string(line_ + 1) + ": '" + printable(a, p_) + "' is not a number (" + what + ")";
            return false;
        }
        return true;
    }

    bool atEnd() {
        while (p_ < end_ && isBlank(*p_)) ++p_;
        return p_ >= end_;
    }

    // At most how many more numbers the text can hold (each takes a digit and a separator).
    std::size_t capacity() const { return static_cast<std::size_t>(end_ - p_) / 2 + 1; }

    bool whole(double d, int& value, int lo, int hi, const char* what, std::string& error) const {
        if (d != std::floor(d) || d < lo || d > hi) {
            char buf[48];
            std::snprintf(buf, sizeof buf, "%g", d);
            error = "line " + std::to_string(line_) + ": " + what + " " + buf + " is not a whole number in " +
                    std::to_string(lo) + ".." + std::to_string(hi);
            return false;
        }
        value = static_cast<int>(d);
        return true;
    }

private:
    const char* p_;
    const char* end_;
    int line_ = 0;
};

bool endsWithLdt(const char* path) {
    if (!path) return false;
    std::size_t n = strnlen(path, kMaxPathBytes + 1);
    if (n < 4 || n > kMaxPathBytes) return false;
    const char* e = path + n - 4;
    return e[0] == '.' && (e[1] | 0x20) == 'l' && (e[2] | 0x20) == 'd' && (e[3] | 0x20) == 't';
}

bool endsWithIes(const char* path) {
    if (!path) return false;
    std::size_t n = strnlen(path, kMaxPathBytes + 1);
    if (n < 4 || n > kMaxPathBytes) return false;
    const char* e = path + n - 4;
    return e[0] == '.' && (e[1] | 0x20) == 'i' && (e[2] | 0x20) == 'e' && (e[3] | 0x20) == 's';
}

}  // namespace

bool isEulumdat(const char* path, const char* text, std::size_t size) {
    // An IES file opens with its version line or reaches a TILT= line among its first lines.
    const char* p = text;
    const char* end = text + size;
    if (size >= 3 && static_cast<unsigned char>(p[0]) == 0xEF && static_cast<unsigned char>(p[1]) == 0xBB &&
        static_cast<unsigned char>(p[2]) == 0xBF)
        p += 3;
    std::string third;
    for (int line = 1; p < end && line <= 64; ++line) {
        const char* eol = p;
        while (eol < end && *eol != '\n' && *eol != '\r') ++eol;
        const char* a = p;
        while (a < eol && isBlank(*a)) ++a;
        auto startsWith = [&](const char* word) {
            std::size_t n = std::strlen(word);
            if (static_cast<std::size_t>(eol - a) < n) return false;
            for (std::size_t i = 0; i < n; ++i)
                if ((a[i] & ~0x20) != (word[i] & ~0x20) && a[i] != word[i]) return false;
            return true;
        };
        if (line == 1 && (startsWith("IESNA") || startsWith("IES:"))) return false;
        if (startsWith("TILT")) {
            const char* q = a + 4;
            while (q < eol && (*q == ' ' || *q == '\t')) ++q;
            if (q < eol && *q == '=') return false;
        }
        if (line == 3) third = printable(a, eol, 8);
        p = eol;
        if (p < end && *p == '\r') ++p;
        if (p < end && *p == '\n') ++p;
    }
    if (endsWithLdt(path)) return true;
    if (endsWithIes(path)) return false;
    while (!third.empty() && isBlank(third.back())) third.pop_back();
    return third.size() == 1 && third[0] >= '0' && third[0] <= '4';
}

bool parseLdt(const char* text, std::size_t size, IesData& out, std::string& error,
              std::vector<std::string>& warnings) {
    out = IesData();
    const char* p = text;
    if (size >= 3 && static_cast<unsigned char>(p[0]) == 0xEF && static_cast<unsigned char>(p[1]) == 0xBB &&
        static_cast<unsigned char>(p[2]) == 0xBF)
        p += 3;
    LdtCursor cur(p, text + size);
    out.version = "EULUMDAT";
    out.photometricType = 1;
    out.unitsType = 2;

    int ityp = 0, isym = 0, mc = 0, ng = 0;
    double dc = 0, dg = 0;
    if (!cur.skipLine("the company line", error)) return false;
    if (!cur.lineInt(ityp, 0, 3, "type indicator", error)) return false;
    if (!cur.lineInt(isym, 0, 4, "symmetry indicator", error)) return false;
    if (!cur.lineInt(mc, 1, kMaxAngles, "number of C planes", error)) return false;
    if (!cur.lineNumber(dc, "distance between C planes", error)) return false;
    if (!cur.lineInt(ng, 1, kMaxAngles, "number of intensities per C plane", error)) return false;
    if (!cur.lineNumber(dg, "distance between gamma angles", error)) return false;
    for (const char* what : {"measurement report number", "luminaire name", "luminaire number", "file name", "date"})
        if (!cur.skipLine(what, error)) return false;
    double dims[9] = {};
    const char* dimNames[9] = {"luminaire length", "luminaire width", "luminaire height", "luminous area length",
                               "luminous area width", "luminous height C0", "luminous height C90",
                               "luminous height C180", "luminous height C270"};
    for (int i = 0; i < 9; ++i)
        if (!cur.lineNumber(dims[i], dimNames[i], error)) return false;
    double downward = 0, lor = 0, conversion = 0, measuredTilt = 0;
    if (!cur.lineNumber(downward, "downward flux fraction", error)) return false;
    if (!cur.lineNumber(lor, "light output ratio", error)) return false;
    if (!cur.lineNumber(conversion, "conversion factor", error)) return false;
    if (!cur.lineNumber(measuredTilt, "tilt during measurement", error)) return false;

    int sets = 0;
    if (!cur.lineInt(sets, 0, kMaxLampSets, "number of lamp sets", error)) return false;
    if (sets == 0) {
        error = "no lamp set: the intensities (cd/klm) have no flux to scale them";
        return false;
    }
    std::vector<int> lamps(static_cast<std::size_t>(sets));
    std::vector<double> flux(static_cast<std::size_t>(sets)), watts(static_cast<std::size_t>(sets));
    for (int& n : lamps)
        if (!cur.lineInt(n, -1000000, 1000000, "number of lamps", error)) return false;
    for (int i = 0; i < sets; ++i)
        if (!cur.skipLine("type of lamps", error)) return false;
    for (double& f : flux)
        if (!cur.lineNumber(f, "luminous flux of the lamps", error)) return false;
    for (int i = 0; i < 2 * sets; ++i)
        if (!cur.skipLine(i < sets ? "colour temperature" : "colour rendering index", error)) return false;
    for (double& w : watts)
        if (!cur.lineNumber(w, "wattage", error)) return false;
    for (int i = 0; i < 10; ++i)
        if (!cur.skipLine("direct ratios", error)) return false;

    if (!(conversion > 0)) {
        error = "conversion factor must be above 0";
        return false;
    }
    if (!(flux[0] > 0)) {
        error = "luminous flux of lamp set 1 must be above 0";
        return false;
    }
    if ((isym == 2 && mc % 2 != 0) || ((isym == 3 || isym == 4) && mc % 4 != 0)) {
        error = "symmetry indicator " + std::to_string(isym) + " needs a number of C planes divisible by " +
                (isym == 2 ? "2" : "4") + ", not " + std::to_string(mc);
        return false;
    }
    int stored = isym == 1 ? 1 : isym == 2 || isym == 3 ? mc / 2 + 1 : isym == 4 ? mc / 4 + 1 : mc;
    const std::size_t cells = static_cast<std::size_t>(stored) * static_cast<std::size_t>(ng);
    if (cells > kMaxCandelaValues) {
        error = "intensity table of " + std::to_string(stored) + " x " + std::to_string(ng) +
                " values is larger than allowed";
        return false;
    }
    if (static_cast<std::size_t>(mc) + ng + cells > 65536 &&
        static_cast<std::size_t>(mc) + ng + cells > cur.capacity()) {
        error = "file ends before the intensities: " + std::to_string(cells) + " declared, room for at most " +
                std::to_string(cur.capacity());
        return false;
    }

    std::vector<double> cAngles(static_cast<std::size_t>(mc));
    for (double& a : cAngles)
        if (!cur.token(a, "C angles", error)) return false;
    out.verticalAngles.resize(static_cast<std::size_t>(ng));
    for (double& g : out.verticalAngles)
        if (!cur.token(g, "gamma angles", error)) return false;
    std::vector<double> table(cells);
    std::size_t negatives = 0;
    for (std::size_t i = 0; i < cells; ++i) {
        if (!cur.token(table[i], "luminous intensities", error)) {
            error += " after " + std::to_string(i) + " of " + std::to_string(cells) + " intensities";
            return false;
        }
        if (table[i] < 0) {
            table[i] = 0;
            ++negatives;
        }
    }
    if (negatives) warnings.push_back(std::to_string(negatives) + " negative intensities taken as 0");
    if (!cur.atEnd()) warnings.push_back("text after the intensities ignored");
    if (measuredTilt != 0) {
        char buf[96];
        std::snprintf(buf, sizeof buf, "tilt during measurement of %g degrees is not applied", measuredTilt);
        warnings.push_back(buf);
    }

    // The stored planes on the horizontal angles the photometry unfolds.
    const std::size_t nv = static_cast<std::size_t>(ng);
    if (isym == 3) {
        // Stored from C270 through C0 to C90; mirrored about the C90-C270 plane they run from
        // C270 down to C90, so the order is reversed to make the angles grow.
        out.horizontalAngles.resize(static_cast<std::size_t>(stored));
        out.candela.resize(cells);
        for (int k = 0; k < stored; ++k) {
            double a = cAngles[static_cast<std::size_t>((3 * mc / 4 + k) % mc)];
            double m = std::fmod(180.0 - a, 360.0);
            if (m < 0) m += 360.0;
            std::size_t j = static_cast<std::size_t>(stored - 1 - k);
            out.horizontalAngles[j] = m;
            std::memcpy(&out.candela[j * nv], &table[static_cast<std::size_t>(k) * nv], nv * sizeof(double));
        }
    } else {
        out.horizontalAngles.assign(cAngles.begin(), cAngles.begin() + (isym == 1 ? 1 : stored));
        if (isym == 1) out.horizontalAngles[0] = 0;
        out.candela = std::move(table);
    }
    out.verticalCount = ng;
    out.horizontalCount = static_cast<int>(out.horizontalAngles.size());

    out.lampCount = lamps[0];
    out.lumensPerLamp = flux[0] / (lamps[0] == 0 ? 1 : std::abs(lamps[0]));
    out.candelaMultiplier = conversion * flux[0] / 1000.0;
    out.inputWatts = watts[0];
    out.length = dims[3] / 1000.0;
    out.width = dims[4] / 1000.0;
    out.height = dims[5] / 1000.0;
    if (lamps[0] == 0) warnings.push_back("lamp set 1 has 0 lamps; its flux is taken as given");
    if (sets > 1)
        warnings.push_back(std::to_string(sets) + " lamp sets: the intensities are scaled by the flux of set 1");
    return true;
}

bool parsePhotometricText(const char* path, const char* text, std::size_t size, IesData& out, std::string& error,
                          std::vector<std::string>& warnings) {
    if (isEulumdat(path, text, size)) return parseLdt(text, size, out, error, warnings);
    return parseIes(text, size, out, error, warnings);
}

bool readPhotometricFile(const char* path, IesData& out, std::string& error, std::vector<std::string>& warnings) {
    std::string text;
    if (!readTextFile(path, text, error)) return false;
    return parsePhotometricText(path, text.data(), text.size(), out, error, warnings);
}

}  // namespace calc
