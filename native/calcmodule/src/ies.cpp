// IES LM-63 reader. See ies.h.
#include "ies.h"

#include <cerrno>
#include <charconv>
#include <cmath>
#include <cstdint>
#include <cstdio>
#include <cstring>
#include <memory>

#include <fcntl.h>
#include <sys/stat.h>
#include <unistd.h>

namespace calc {
namespace {

bool isSpace(char c) { return c == ' ' || c == '\t' || c == '\r' || c == '\n' || c == '\f' || c == '\v'; }

// Walks the numeric part of a file: numbers separated by white space and commas.
class NumberCursor {
public:
    NumberCursor(const char* p, const char* end, int line) : p_(p), end_(end), line_(line) {}

    // Reads the next number; false with a message at the end of the text or on a non-number.
    bool next(double& value, const char* what, std::string& error) {
        skip();
        if (p_ >= end_) {
            error = std::string("file ends before ") + what + " (line " + std::to_string(line_) + ")";
            return false;
        }
        std::size_t used = parseNumber(p_, end_, value);
        if (used == 0) {
            const char* q = p_;
            while (q < end_ && !isSpace(*q) && *q != ',' && q - p_ < 24) ++q;
            error = "line " + std::to_string(line_) + ": '" + sanitize(p_, q) + "' is not a number (" +
                    what + ")";
            return false;
        }
        p_ += used;
        if (!std::isfinite(value)) {
            error = "line " + std::to_string(line_) + ": " + what + " is not a finite number";
            return false;
        }
        return true;
    }

    // Reads a whole number within [lo, hi].
    bool nextInt(int& value, int lo, int hi, const char* what, std::string& error) {
        double d = 0;
        if (!next(d, what, error)) return false;
        if (d != std::floor(d) || d < lo || d > hi) {
            error = "line " + std::to_string(line_) + ": " + what + " " + shortNumber(d) +
                    " is not a whole number in " + std::to_string(lo) + ".." + std::to_string(hi);
            return false;
        }
        value = static_cast<int>(d);
        return true;
    }

    bool atEnd() {
        skip();
        return p_ >= end_;
    }

    // At most how many more numbers the text can hold (each takes a digit and a separator).
    std::size_t capacity() const { return static_cast<std::size_t>(end_ - p_) / 2 + 1; }

    static std::string sanitize(const char* a, const char* b) {
        std::string s;
        for (; a < b; ++a) s += (*a >= 32 && *a < 127) ? *a : '?';
        return s;
    }

    static std::string shortNumber(double d) {
        char buf[32];
        std::snprintf(buf, sizeof buf, "%g", d);
        return buf;
    }

private:
    void skip() {
        while (p_ < end_ && (isSpace(*p_) || *p_ == ',')) {
            if (*p_ == '\n') ++line_;
            ++p_;
        }
    }

    const char* p_;
    const char* end_;
    int line_;
};

bool readList(NumberCursor& cur, std::vector<double>& out, int count, const char* what,
              std::string& error) {
    out.resize(static_cast<std::size_t>(count));
    for (int i = 0; i < count; ++i)
        if (!cur.next(out[static_cast<std::size_t>(i)], what, error)) return false;
    return true;
}

// Upper-cased copy of [a, b) with surrounding white space removed.
std::string trimUpper(const char* a, const char* b) {
    while (a < b && isSpace(*a)) ++a;
    while (b > a && isSpace(b[-1])) --b;
    std::string s(a, b);
    for (char& c : s)
        if (c >= 'a' && c <= 'z') c = static_cast<char>(c - 'a' + 'A');
    return s;
}

}  // namespace

std::size_t parseNumber(const char* p, const char* end, double& value) {
    const char* start = p;
    if (p < end && *p == '+') {  // from_chars takes '-' but not '+'
        ++p;
        if (p < end && (*p == '+' || *p == '-')) return 0;
    }

    // Fast path for the plain decimals photometric files hold: up to 19 digits, a decimal
    // exponent within +-22 and a mantissa below 2^53 convert exactly (one correctly rounded
    // multiply or divide). Everything else goes to std::from_chars.
    {
        const char* q = p;
        const bool negative = q < end && *q == '-';
        if (negative) ++q;
        uint64_t mantissa = 0;
        int digits = 0;
        while (q < end && static_cast<unsigned>(*q - '0') <= 9) {
            mantissa = mantissa * 10 + static_cast<unsigned>(*q - '0');
            ++digits;
            ++q;
        }
        int fraction = 0;
        if (q < end && *q == '.') {
            ++q;
            while (q < end && static_cast<unsigned>(*q - '0') <= 9) {
                mantissa = mantissa * 10 + static_cast<unsigned>(*q - '0');
                ++fraction;
                ++q;
            }
        }
        int exponent = -fraction;
        const bool any = digits + fraction > 0;
        if (any && q < end && (*q == 'e' || *q == 'E')) {
            const char* e = q + 1;
            bool negativeExponent = false;
            if (e < end && (*e == '+' || *e == '-')) negativeExponent = *e++ == '-';
            int written = 0;
            bool expDigits = false;
            while (e < end && static_cast<unsigned>(*e - '0') <= 9) {
                expDigits = true;
                if (written < 10000) written = written * 10 + (*e - '0');
                ++e;
            }
            if (expDigits) {
                exponent += negativeExponent ? -written : written;
                q = e;
            }
        }
        const bool separatorFollows = q >= end || isSpace(*q) || *q == ',';
        if (any && separatorFollows && digits + fraction <= 19 && mantissa < (uint64_t(1) << 53) && exponent >= -22 &&
            exponent <= 22) {
            static const double kPow10[] = {1e0,  1e1,  1e2,  1e3,  1e4,  1e5,  1e6,  1e7,  1e8,  1e9,  1e10, 1e11,
                                            1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22};
            double v = static_cast<double>(mantissa);
            v = exponent >= 0 ? v * kPow10[exponent] : v / kPow10[-exponent];
            value = negative ? -v : v;
            return static_cast<std::size_t>(q - start);
        }
    }

    auto res = std::from_chars(p, end, value, std::chars_format::general);
    if (res.ec == std::errc::result_out_of_range) {
        // Denormal or overflowing literal: keep going with a clear value instead of failing.
        const char* q = res.ptr;
        value = (q > p && *p == '-') ? -HUGE_VAL : HUGE_VAL;
        return static_cast<std::size_t>(q - start);
    }
    if (res.ec != std::errc()) return 0;
    // A number must end at a separator, not run into letters ("12abc").
    if (res.ptr < end && !isSpace(*res.ptr) && *res.ptr != ',') return 0;
    return static_cast<std::size_t>(res.ptr - start);
}

bool parseIes(const char* text, std::size_t size, IesData& out, std::string& error,
              std::vector<std::string>& warnings) {
    out = IesData();
    const char* p = text;
    const char* end = text + size;
    if (size >= 3 && static_cast<unsigned char>(p[0]) == 0xEF &&
        static_cast<unsigned char>(p[1]) == 0xBB && static_cast<unsigned char>(p[2]) == 0xBF)
        p += 3;  // UTF-8 byte order mark

    // Header: the version line, keyword lines, then the TILT line.
    int line = 0;
    bool tiltFound = false;
    out.version = "LM-63-1986";
    while (p < end) {
        const char* eol = static_cast<const char*>(std::memchr(p, '\n', static_cast<std::size_t>(end - p)));
        if (!eol) eol = end;
        ++line;
        std::string upper = trimUpper(p, eol);
        const char* next = eol < end ? eol + 1 : end;
        if (line == 1 && (upper.rfind("IESNA", 0) == 0 || upper.rfind("IES:", 0) == 0)) {
            if (upper.find("2019") != std::string::npos) out.version = "LM-63-2019";
            else if (upper.find("2002") != std::string::npos) out.version = "LM-63-2002";
            else if (upper.find("1995") != std::string::npos) out.version = "LM-63-1995";
            else if (upper.find("91") != std::string::npos) out.version = "LM-63-1991";
            else out.version = upper.substr(0, 40);
        } else if (upper.rfind("TILT", 0) == 0) {
            std::size_t eq = upper.find('=');
            std::string rest = upper.substr(4);
            std::size_t firstNonSpace = rest.find_first_not_of(" \t");
            if (eq != std::string::npos && firstNonSpace != std::string::npos && rest[firstNonSpace] == '=') {
                std::string value = trimUpper(upper.c_str() + eq + 1, upper.c_str() + upper.size());
                if (value == "NONE") {
                    out.tilt = IesData::Tilt::None;
                } else if (value == "INCLUDE") {
                    out.tilt = IesData::Tilt::Include;
                } else {
                    out.tilt = IesData::Tilt::File;
                    // Keep the name as written (not upper-cased), for the log.
                    const char* a = p;
                    while (a < eol && *a != '=') ++a;
                    out.tiltFile = NumberCursor::sanitize(a + (a < eol ? 1 : 0), eol);
                    while (!out.tiltFile.empty() && isSpace(out.tiltFile.back())) out.tiltFile.pop_back();
                    while (!out.tiltFile.empty() && isSpace(out.tiltFile.front())) out.tiltFile.erase(0, 1);
                    if (out.tiltFile.size() > 200) out.tiltFile.resize(200);
                    warnings.push_back("tilt data named in file '" + out.tiltFile +
                                       "' is not read; the luminaire is taken as having no tilt data");
                }
                tiltFound = true;
                p = next;
                break;
            }
        }
        p = next;
    }
    if (!tiltFound) {
        error = "no TILT= line found";
        return false;
    }

    NumberCursor cur(p, end, line + 1);
    if (out.tilt == IesData::Tilt::Include) {
        int count = 0;
        if (!cur.nextInt(out.lampGeometry, 0, 1000000, "lamp-to-luminaire geometry", error)) return false;
        if (!cur.nextInt(count, 0, kMaxAngles, "number of tilt angles", error)) return false;
        if (!readList(cur, out.tiltAngles, count, "tilt angles", error)) return false;
        if (!readList(cur, out.tiltFactors, count, "tilt multiplying factors", error)) return false;
        for (std::size_t i = 1; i < out.tiltAngles.size(); ++i)
            if (!(out.tiltAngles[i] > out.tiltAngles[i - 1])) {
                error = "tilt angles are not in increasing order";
                return false;
            }
        for (double f : out.tiltFactors)
            if (f < 0 || f > 1000) {
                error = f < 0 ? "negative tilt multiplying factor" : "tilt multiplying factor above 1000";
                return false;
            }
    }

    if (!cur.nextInt(out.lampCount, -1000000, 1000000, "number of lamps", error)) return false;
    if (!cur.next(out.lumensPerLamp, "lumens per lamp", error)) return false;
    if (!cur.next(out.candelaMultiplier, "candela multiplier", error)) return false;
    if (!cur.nextInt(out.verticalCount, 1, kMaxAngles, "number of vertical angles", error)) return false;
    if (!cur.nextInt(out.horizontalCount, 1, kMaxAngles, "number of horizontal angles", error)) return false;
    if (!cur.nextInt(out.photometricType, 1, 3, "photometric type", error)) return false;
    if (!cur.nextInt(out.unitsType, -1000000, 1000000, "units type", error)) return false;
    if (!cur.next(out.width, "luminous width", error)) return false;
    if (!cur.next(out.length, "luminous length", error)) return false;
    if (!cur.next(out.height, "luminous height", error)) return false;
    if (!cur.next(out.ballastFactor, "ballast factor", error)) return false;
    if (!cur.next(out.ballastLampFactor, "ballast-lamp photometric factor", error)) return false;
    if (!cur.next(out.inputWatts, "input watts", error)) return false;

    if (out.candelaMultiplier < 0) {
        error = "negative candela multiplier";
        return false;
    }
    if (out.ballastFactor < 0) {
        error = "negative ballast factor";
        return false;
    }
    if (out.unitsType != 1 && out.unitsType != 2)
        warnings.push_back("units type " + std::to_string(out.unitsType) + " is neither 1 (feet) nor 2 (metres)");
    std::size_t cells = static_cast<std::size_t>(out.verticalCount) * static_cast<std::size_t>(out.horizontalCount);
    if (cells > kMaxCandelaValues) {
        error = "candela table of " + std::to_string(out.verticalCount) + " x " +
                std::to_string(out.horizontalCount) + " values is larger than allowed";
        return false;
    }

    if (!readList(cur, out.verticalAngles, out.verticalCount, "vertical angles", error)) return false;
    if (!readList(cur, out.horizontalAngles, out.horizontalCount, "horizontal angles", error)) return false;
    if (cells > 65536 && cells > cur.capacity()) {
        error = "file ends before candela values: " + std::to_string(cells) + " declared, room for at most " +
                std::to_string(cur.capacity());
        return false;
    }
    out.candela.resize(cells);
    std::size_t negatives = 0;
    for (std::size_t i = 0; i < cells; ++i) {
        double v = 0;
        if (!cur.next(v, "candela values", error)) {
            error += " after " + std::to_string(i) + " of " + std::to_string(cells) + " candela values";
            return false;
        }
        if (v < 0) {
            v = 0;
            ++negatives;
        }
        out.candela[i] = v;
    }
    if (negatives)
        warnings.push_back(std::to_string(negatives) + " negative candela values taken as 0");
    if (!cur.atEnd()) warnings.push_back("text after the candela table ignored");
    return true;
}

bool readTextFile(const char* path, std::string& text, std::string& error) {
    if (!path || !*path) {
        error = "empty IES path";
        return false;
    }
    std::size_t len = strnlen(path, kMaxPathBytes + 1);
    if (len > kMaxPathBytes) {
        error = "IES path longer than " + std::to_string(kMaxPathBytes) + " bytes";
        return false;
    }
    // Non-blocking open and a regular-file check: a path naming a pipe, a device or a folder is
    // refused instead of blocking the call or reading without end.
    const int fd = ::open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY);
    if (fd < 0) {
        error = std::string("cannot open: ") + std::strerror(errno);
        return false;
    }
    struct Closer {
        int fd;
        ~Closer() { ::close(fd); }
    } closer{fd};
    struct stat st {};
    if (::fstat(fd, &st) != 0 || !S_ISREG(st.st_mode)) {
        error = "not a regular file";
        return false;
    }
    if (static_cast<unsigned long long>(st.st_size) > kMaxIesBytes) {
        error = "file larger than " + std::to_string(kMaxIesBytes >> 20) + " MiB";
        return false;
    }
    text.clear();
    text.reserve(static_cast<std::size_t>(st.st_size));
    char buf[65536];
    for (;;) {
        const ssize_t n = ::read(fd, buf, sizeof buf);
        if (n < 0) {
            if (errno == EINTR) continue;
            error = std::string("read error: ") + std::strerror(errno);
            return false;
        }
        if (n == 0) break;
        if (text.size() + static_cast<std::size_t>(n) > kMaxIesBytes) {  // the file grew while read
            error = "file larger than " + std::to_string(kMaxIesBytes >> 20) + " MiB";
            return false;
        }
        text.append(buf, static_cast<std::size_t>(n));
    }
    return true;
}

bool readIesFile(const char* path, IesData& out, std::string& error, std::vector<std::string>& warnings) {
    std::string text;
    return readTextFile(path, text, error) && parseIes(text.data(), text.size(), out, error, warnings);
}

}  // namespace calc
