// Small IES files made by the tests themselves, and an independent double-precision reference
// of the illuminance: it mirrors the table onto a full grid of directions the long way, finds
// intervals by binary search and uses libm's trigonometry, so it shares no code with the
// module's fast path.
#pragma once

#include <algorithm>
#include <cmath>
#include <deque>
#include <functional>
#include <sstream>
#include <string>
#include <vector>

#include "calcmodule.h"
#include "testing.h"

namespace fixtures {

constexpr double kPi = 3.14159265358979323846;
constexpr double kRad = kPi / 180;

struct Ies {
    int type = 1;  // 1 = C, 2 = B
    std::vector<double> vertical;
    std::vector<double> horizontal;
    std::function<double(double h, double v)> value;  // table value at (horizontal, vertical)
    double multiplier = 1, ballast = 1;
    std::string version = "IESNA:LM-63-2002";
    std::string tilt = "NONE";     // NONE, INCLUDE (then tiltBlock), or a file name
    std::string tiltBlock;         // the numbers after TILT=INCLUDE
    std::string separator = " ";   // between numbers
    int perLine = 10;              // numbers per line in the angle and candela lists

    std::string text() const {
        std::ostringstream o;
        o.precision(10);
        if (!version.empty()) o << version << "\r\n";
        o << "[TEST] fixture\n[MANUFAC] tests\n[LUMINAIRE] generated\n";
        o << "TILT=" << tilt << "\n";
        if (tilt == "INCLUDE") o << tiltBlock << "\n";
        o << "1 -1 " << multiplier << " " << vertical.size() << " " << horizontal.size() << " " << type
          << " 2 0.5 0.3 0.1\n";
        o << ballast << " 1 100\n";
        auto list = [&](const std::vector<double>& v) {
            for (std::size_t i = 0; i < v.size(); ++i)
                o << v[i] << ((i + 1) % static_cast<std::size_t>(perLine) == 0 || i + 1 == v.size() ? "\n" : separator);
        };
        list(vertical);
        list(horizontal);
        for (double h : horizontal) {
            std::vector<double> row;
            for (double v : vertical) row.push_back(value(h, v));
            list(row);
        }
        return o.str();
    }
};

// A small EULUMDAT file: the planes the symmetry indicator stores are written from `value`
// (cd/klm at plane C, gamma g), one field per line.
struct Ldt {
    int isym = 0;
    int mc = 24;                   // C planes over the full circle, evenly spaced
    std::vector<double> gamma;
    std::function<double(double c, double g)> value;
    std::vector<int> lamps = {1};  // number of lamps of each set
    std::vector<double> flux = {10000};
    double conversion = 1;
    const char* eol = "\r\n";
    bool decimalComma = false;

    double dc() const { return 360.0 / mc; }
    // The C angle of each stored plane, in the order the file holds them.
    std::vector<double> storedPlanes() const {
        std::vector<double> c;
        int n = isym == 1 ? 1 : isym == 2 || isym == 3 ? mc / 2 + 1 : isym == 4 ? mc / 4 + 1 : mc;
        int first = isym == 3 ? 3 * mc / 4 : 0;
        for (int k = 0; k < n; ++k) c.push_back(((first + k) % mc) * dc());
        return c;
    }
    std::string num(double v) const {
        std::ostringstream o;
        o.precision(10);
        o << v;
        std::string s = o.str();
        if (decimalComma)
            for (char& ch : s)
                if (ch == '.') ch = ',';
        return s;
    }
    std::string text() const {
        std::ostringstream o;
        auto line = [&](const std::string& t) { o << t << eol; };
        line("RoadLight tests");
        line(isym == 1 ? "1" : "3");
        line(std::to_string(isym));
        line(std::to_string(mc));
        line(num(dc()));
        line(std::to_string(gamma.size()));
        line(num(gamma.size() > 1 ? gamma[1] - gamma[0] : 0));
        for (const char* t : {"report 1", "fixture luminaire", "FX-1", "fixture.ldt", "2026-12-26"}) line(t);
        for (int i = 0; i < 9; ++i) line(num(i < 2 ? 600 : 100));
        line("100");
        line(num(78.5));
        line(num(conversion));
        line("0");
        line(std::to_string(lamps.size()));
        for (int n : lamps) line(std::to_string(n));
        for (std::size_t i = 0; i < lamps.size(); ++i) line("LED module");
        for (double f : flux) line(num(f));
        for (std::size_t i = 0; i < lamps.size(); ++i) line("4000");
        for (std::size_t i = 0; i < lamps.size(); ++i) line("Ra80");
        for (std::size_t i = 0; i < lamps.size(); ++i) line("100");
        for (int i = 0; i < 10; ++i) line(num(0.5));
        for (int k = 0; k < mc; ++k) line(num(k * dc()));
        for (double g : gamma) line(num(g));
        for (double c : storedPlanes())
            for (double g : gamma) line(num(value(c, g)));
        return o.str();
    }
};

inline std::vector<double> range(double from, double to, double step) {
    std::vector<double> v;
    for (int i = 0;; ++i) {
        double a = from + i * step;
        if (a > to + 1e-9) break;
        v.push_back(a);
    }
    return v;
}

// Reference photometry: a full grid of directions from the file's own numbers.
struct Reference {
    bool typeB = false;
    std::vector<double> v, h;       // full grid angles (h for C: 0..360 inclusive)
    std::vector<double> table;      // table[hi * v.size() + vi], candela
    double scale = 1;

    // Builds the full grid as a plain list of (angle, measured index) pairs per symmetry.
    static Reference fromIes(const Ies& ies) {
        Reference r;
        r.typeB = ies.type == 2;
        r.scale = ies.multiplier * ies.ballast;
        const std::vector<double>& mh = ies.horizontal;
        const std::vector<double>& mv = ies.vertical;
        std::vector<std::pair<double, int>> hs, vs;
        for (std::size_t i = 0; i < mv.size(); ++i) vs.emplace_back(mv[i], static_cast<int>(i));
        if (!r.typeB) {
            double a0 = mh.front(), a1 = mh.back();
            if (mh.size() == 1) {
                hs = {{0, 0}, {360, 0}};
            } else if (a0 == 0 && a1 == 90) {
                for (std::size_t k = 0; k < mh.size(); ++k) {
                    hs.emplace_back(mh[k], k);
                    hs.emplace_back(180 - mh[k], k);
                    hs.emplace_back(180 + mh[k], k);
                    hs.emplace_back(360 - mh[k], k);
                }
            } else if (a0 == 0 && a1 == 180) {
                for (std::size_t k = 0; k < mh.size(); ++k) {
                    hs.emplace_back(mh[k], k);
                    hs.emplace_back(360 - mh[k], k);
                }
            } else if (a0 == 90 && a1 == 270) {
                for (std::size_t k = 0; k < mh.size(); ++k) {
                    hs.emplace_back(mh[k], k);
                    double m = 180 - mh[k];  // mirror about the 90-270 line
                    hs.emplace_back(m < 0 ? m + 360 : m, k);
                }
                // the mirror of 90 is 90 and of 270 is -90 = 270; close the circle at 0 and 360
                std::vector<std::pair<double, int>> extra;
                for (auto& p : hs)
                    if (p.first == 0) extra.emplace_back(360, p.second);
                for (auto& e : extra) hs.push_back(e);
            } else {
                for (std::size_t k = 0; k < mh.size(); ++k) hs.emplace_back(mh[k], k);
                if (a1 < 360) hs.emplace_back(360, 0);
            }
        } else {
            if (mh.front() == 0)
                for (std::size_t k = 0; k < mh.size(); ++k) hs.emplace_back(-mh[k], k);
            for (std::size_t k = 0; k < mh.size(); ++k) hs.emplace_back(mh[k], k);
            if (mv.front() == 0)
                for (std::size_t k = 0; k < mv.size(); ++k) vs.emplace_back(-mv[k], k);
        }
        auto uniq = [](std::vector<std::pair<double, int>>& a) {
            std::sort(a.begin(), a.end());
            a.erase(std::unique(a.begin(), a.end(), [](auto& x, auto& y) { return std::fabs(x.first - y.first) < 1e-9; }), a.end());
        };
        uniq(hs);
        uniq(vs);
        for (auto& p : hs) r.h.push_back(p.first);
        for (auto& p : vs) r.v.push_back(p.first);
        for (auto& ph : hs)
            for (auto& pv : vs) r.table.push_back(ies.value(mh[ph.second], mv[pv.second]) * r.scale);
        return r;
    }

    static bool locate(const std::vector<double>& a, double x, std::size_t& i, double& t) {
        if (x < a.front() || x > a.back()) return false;
        if (a.size() == 1) {
            i = 0;
            t = 0;
            return true;
        }
        std::size_t k = static_cast<std::size_t>(std::upper_bound(a.begin(), a.end(), x) - a.begin());
        if (k == 0) k = 1;
        if (k >= a.size()) k = a.size() - 1;
        i = k - 1;
        t = (x - a[i]) / (a[k] - a[i]);
        return true;
    }

    double at(double hAngle, double vAngle) const {
        std::size_t hi = 0, vi = 0;
        double ht = 0, vt = 0;
        if (!locate(h, hAngle, hi, ht) || !locate(v, vAngle, vi, vt)) return 0;
        std::size_t nv = v.size();
        auto cell = [&](std::size_t a, std::size_t b) { return table[a * nv + b]; };
        std::size_t h1 = std::min(hi + 1, h.size() - 1), v1 = std::min(vi + 1, nv - 1);
        double a = cell(hi, vi) + (cell(hi, v1) - cell(hi, vi)) * vt;
        double b = cell(h1, vi) + (cell(h1, v1) - cell(h1, vi)) * vt;
        return a + (b - a) * ht;
    }

    // Intensity towards a direction given in the luminaire frame (Q, S, N components).
    double towards(double q, double s, double n) const {
        if (!typeB) {
            double gamma = std::atan2(std::sqrt(q * q + s * s), n) / kRad;
            double c = std::atan2(s, q) / kRad;
            if (c < 0) c += 360;
            return at(c, gamma);
        }
        double len = std::sqrt(q * q + s * s + n * n);
        double vAngle = std::atan2(s, n) / kRad;
        double hAngle = std::asin(-q / len) / kRad;
        return at(hAngle, vAngle);
    }
};

// Rotation matrix of a luminaire: columns are the world directions of Q, S and N, built as
// heading(Y) * tilt(about -Z) * rotation(Y) applied to the rest frame.
struct Mat {
    double m[3][3];
    static Mat rotY(double deg) {  // from +X towards +Z
        double c = std::cos(deg * kRad), s = std::sin(deg * kRad);
        return {{{c, 0, -s}, {0, 1, 0}, {s, 0, c}}};
    }
    static Mat rotTilt(double deg) {  // (1,0,0) -> (cos, sin, 0)
        double c = std::cos(deg * kRad), s = std::sin(deg * kRad);
        return {{{c, -s, 0}, {s, c, 0}, {0, 0, 1}}};
    }
    Mat operator*(const Mat& o) const {
        Mat r{};
        for (int i = 0; i < 3; ++i)
            for (int j = 0; j < 3; ++j) {
                r.m[i][j] = 0;
                for (int k = 0; k < 3; ++k) r.m[i][j] += m[i][k] * o.m[k][j];
            }
        return r;
    }
    void apply(const double v[3], double out[3]) const {
        for (int i = 0; i < 3; ++i) out[i] = m[i][0] * v[0] + m[i][1] * v[1] + m[i][2] * v[2];
    }
};

// Double-precision illuminance of one luminaire at ground point (x, z).
inline double referenceE(const Reference& ref, const Light& l, double x, double z, double tiltFactor = 1) {
    Mat r = Mat::rotY(l.turn) * Mat::rotTilt(l.tilt) * Mat::rotY(l.rotation);
    const double q0[3] = {0, 0, -1}, s0[3] = {1, 0, 0}, n0[3] = {0, -1, 0};
    double q[3], s[3], n[3];
    r.apply(q0, q);
    r.apply(s0, s);
    r.apply(n0, n);
    double d[3] = {x - l.x, -static_cast<double>(l.height), z - l.y};
    double dq = d[0] * q[0] + d[1] * q[1] + d[2] * q[2];
    double ds = d[0] * s[0] + d[1] * s[1] + d[2] * s[2];
    double dn = d[0] * n[0] + d[1] * n[1] + d[2] * n[2];
    double r2 = d[0] * d[0] + d[1] * d[1] + d[2] * d[2];
    return ref.towards(dq, ds, dn) * tiltFactor * l.height / (r2 * std::sqrt(r2));
}

// One call of the module with the grid the caller would size; data has room to spare and a
// guard pattern after the caller's capacity.
struct Run {
    CalculationResult result{};
    std::vector<float> data;
    int nxe = 0, nye = 0;
    std::size_t capacity = 0;
    static constexpr float kGuard = -12345.f;

    Run(float sizeX, float sizeY, float step, const std::vector<Light>& lights) {
        nxe = 2 * static_cast<int>(std::ceil(sizeX / (2 * step) + 0.5f)) + 1;
        nye = 2 * static_cast<int>(std::ceil(sizeY / (2 * step) + 0.5f)) + 1;
        capacity = static_cast<std::size_t>(nxe + 2) * static_cast<std::size_t>(nye + 2);
        data.assign(capacity + 64, kGuard);
        std::fill(data.begin(), data.begin() + static_cast<std::ptrdiff_t>(capacity), 0.f);
        calculateLight(sizeX, sizeY, step, lights.data(), static_cast<int32_t>(lights.size()), data.data(), &result);
    }
    float at(int j, int k) const { return data[static_cast<std::size_t>(j) * result.nx + k]; }
    double x(int k) const { return result.zeroPointX + k * static_cast<double>(stepOf()); }
    double z(int j) const { return result.zeroPointY - j * static_cast<double>(stepOf()); }
    float stepOf() const { return step_; }
    bool guardIntact() const {
        for (std::size_t i = capacity; i < data.size(); ++i)
            if (data[i] != kGuard) return false;
        return true;
    }
    float step_ = 0;
};

inline Run run(float sizeX, float sizeY, float step, const std::vector<Light>& lights) {
    Run r(sizeX, sizeY, step, lights);
    r.step_ = step;
    return r;
}

inline Light light(const std::string& path, float x, float z, float height, float turn = 0, float tilt = 0,
                   float rotation = 0) {
    Light l{};
    l.x = x;
    l.y = z;
    l.height = height;
    l.turn = turn;
    l.tilt = tilt;
    l.rotation = rotation;
    static std::deque<std::string> paths;  // the records point into these for the whole run
    paths.push_back(path);
    l.iesFile = paths.back().c_str();
    return l;
}

}  // namespace fixtures
