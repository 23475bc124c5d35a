// Photometry tables. See photometry.h.
#include "photometry.h"

#include <algorithm>
#include <cmath>
#include <cstdio>
#include <functional>

namespace calc {
namespace {

// Far above any real luminaire (searchlights reach about 1e9 cd), low enough that sums of
// intensities over distances stay finite in single precision.
constexpr double kMaxCandela = 1e9;
constexpr double kAngleTolerance = 1e-3;  // degrees; "0" written as 0.0001 still counts as 0
bool near(double a, double b) { return std::fabs(a - b) <= kAngleTolerance; }

// Limits of the even table: a finer common spacing or a larger table keeps the measured angles.
constexpr int kMaxEvenAngles = 3601;
constexpr std::size_t kMaxEvenCells = 1u << 20;

// The largest spacing d with every measured angle on first + i*d (within a thousandth of d),
// and the resulting angle count; false when there is none within the limits.
bool commonSpacing(const std::vector<float>& a, double& d, int& count) {
    if (a.size() < 2) {
        d = 0;
        count = 1;
        return true;
    }
    const double range = static_cast<double>(a.back()) - a.front();
    double gap = range;
    for (std::size_t i = 0; i + 1 < a.size(); ++i) gap = std::min(gap, static_cast<double>(a[i + 1]) - a[i]);
    std::vector<double> candidates;
    for (int n = 1; n <= 10; ++n) candidates.push_back(gap / n);
    for (double c : {5.0, 2.5, 2.0, 1.0, 0.5, 0.25, 0.2, 0.125, 0.1}) candidates.push_back(c);
    std::sort(candidates.begin(), candidates.end(), std::greater<double>());
    for (double c : candidates) {
        if (c > gap * (1 + 1e-9) || c <= 0) continue;
        double steps = range / c;
        if (steps + 1 > kMaxEvenAngles || std::fabs(steps - std::round(steps)) > 1e-3) continue;
        bool fits = true;
        for (float x : a) {
            double q = (static_cast<double>(x) - a.front()) / c;
            if (std::fabs(q - std::round(q)) > 1e-3) {
                fits = false;
                break;
            }
        }
        if (!fits) continue;
        d = c;
        count = static_cast<int>(std::round(steps)) + 1;
        return true;
    }
    return false;
}

// Interval and weight of x on measured angles, in double precision; x within the range.
void locateExact(const std::vector<float>& a, double x, std::size_t& i, double& t) {
    if (a.size() < 2) {
        i = 0;
        t = 0;
        return;
    }
    std::size_t k = static_cast<std::size_t>(std::upper_bound(a.begin(), a.end(), x,
                                                              [](double v, float e) { return v < static_cast<double>(e); }) -
                                             a.begin());
    k = std::clamp<std::size_t>(k, 1, a.size() - 1);
    i = k - 1;
    t = std::clamp((x - a[i]) / (static_cast<double>(a[k]) - a[i]), 0.0, 1.0);
}

}  // namespace

bool AngleAxis::build(const std::vector<double>& angles, std::string& error, const char* what) {
    count = static_cast<int>(angles.size());
    angle.assign(angles.begin(), angles.end());
    for (std::size_t i = 0; i < angles.size(); ++i) {
        if (!std::isfinite(angles[i]) || std::fabs(angles[i]) > 720) {
            error = std::string(what) + " angle out of range";
            return false;
        }
        if (i > 0 && !(angle[i] > angle[i - 1])) {
            error = std::string(what) + " angles are not strictly increasing";
            return false;
        }
    }
    first = angle.front();
    last = angle.back();
    invWidth.assign(angle.size(), 0.f);
    for (std::size_t i = 0; i + 1 < angle.size(); ++i) invWidth[i] = 1.f / (angle[i + 1] - angle[i]);
    // Bins no wider than the narrowest interval keep the forward walk to a step or two; the
    // table stays under 64k entries whatever the file says.
    double range = static_cast<double>(last) - first;
    double narrowest = range;
    for (std::size_t i = 0; i + 1 < angle.size(); ++i)
        narrowest = std::min(narrowest, static_cast<double>(angle[i + 1]) - angle[i]);
    std::size_t binCount = 1;
    if (range > 0) {
        double want = std::ceil(range / narrowest) + 1;
        binCount = static_cast<std::size_t>(std::clamp(want, 1.0, 65536.0));
    }
    binScale = range > 0 ? static_cast<float>(binCount / range) : 0.f;
    bins.assign(binCount, 0);
    int k = 0;
    for (std::size_t b = 0; b < binCount; ++b) {
        float start = first + static_cast<float>(b) / (binScale > 0 ? binScale : 1.f);
        while (k < count - 2 && start >= angle[static_cast<std::size_t>(k) + 1]) ++k;
        // Rounding of `start` must never put the bin past an angle it holds.
        while (k > 0 && start < angle[static_cast<std::size_t>(k)]) --k;
        bins[b] = k;
    }
    return true;
}

bool Photometry::build(const IesData& ies, std::string& error) {
    const double scale = ies.candelaMultiplier * ies.ballastFactor;
    typeB = ies.photometricType == 2;
    if (ies.photometricType != 1 && ies.photometricType != 2) {
        error = "photometric type " + std::to_string(ies.photometricType) + " (type A) is not supported";
        return false;
    }
    if (ies.verticalCount < 2) {
        error = "at least two vertical angles are needed";
        return false;
    }
    const std::vector<double>& va = ies.verticalAngles;
    std::vector<double> ha = ies.horizontalAngles;
    const int mv = ies.verticalCount, mh = ies.horizontalCount;
    bool closePlane = false;  // full circle ending before 360: add 360 as a copy of the first plane

    if (!typeB) {
        if (va.front() < -kAngleTolerance || va.back() > 180 + kAngleTolerance) {
            error = "type C vertical angles must lie within 0..180";
            return false;
        }
        double a0 = ha.front(), a1 = ha.back();
        if (mh == 1) fold = Fold::Rotational;
        else if (near(a0, 0) && near(a1, 90)) fold = Fold::Quadrant;
        else if (near(a0, 0) && near(a1, 180)) fold = Fold::Half0To180;
        else if (near(a0, 90) && near(a1, 270)) fold = Fold::Half90To270;
        else if (near(a0, 0) && a1 > 180 && a1 <= 360 + kAngleTolerance) {
            fold = Fold::Full;
            closePlane = !near(a1, 360);
        } else {
            char buf[96];
            std::snprintf(buf, sizeof buf, "horizontal angles %g..%g are not a supported symmetry", a0, a1);
            error = buf;
            return false;
        }
        if (mh > 1) {
            ha.front() = std::round(ha.front());
            if (!closePlane) ha.back() = std::round(ha.back());
        }
        if (closePlane) ha.push_back(360.0);
    } else {
        if (mh < 2) {
            error = "type B needs at least two horizontal angles";
            return false;
        }
        if (va.front() < -90 - kAngleTolerance || va.back() > 90 + kAngleTolerance ||
            ha.front() < -90 - kAngleTolerance || ha.back() > 90 + kAngleTolerance) {
            error = "type B angles must lie within -90..90";
            return false;
        }
        mirrorH = near(ha.front(), 0);
        mirrorV = near(va.front(), 0);
    }
    if (!vertical.build(va, error, "vertical")) return false;
    if (!horizontal.build(ha, error, "horizontal")) return false;

    nv = mv;
    nh = static_cast<int>(ha.size());
    candela.assign(static_cast<std::size_t>(nv) * nh, 0.f);
    maxCandela = 0;
    for (int h = 0; h < nh; ++h) {
        int src = (closePlane && h == nh - 1) ? 0 : h;
        for (int v = 0; v < nv; ++v) {
            double value = ies.candela[static_cast<std::size_t>(src) * mv + v] * scale;
            if (!(value <= kMaxCandela)) {
                char buf[120];
                std::snprintf(buf, sizeof buf, "intensity of %g cd (table value x multiplier x ballast factor) is above %g cd",
                              value, kMaxCandela);
                error = buf;
                return false;
            }
            float f = static_cast<float>(value);
            candela[static_cast<std::size_t>(h) * nv + v] = f;
            maxCandela = std::max(maxCandela, f);
        }
    }

    // Farthest angle from the photometric axis that can receive light: a nonzero value
    // spreads, through interpolation, up to the neighbouring measured angles.
    // For type B the angle from the axis of direction (H, V) is acos(cos H cos V), so the
    // smallest such product over the lit cells gives the cut-off with one acos.
    double cutoff = 0, minProduct = 2;
    std::vector<double> cosH, cosV;
    if (typeB) {
        const double r = M_PI / 180;
        for (int h = 0; h < nh; ++h) cosH.push_back(std::cos(std::min(90.0, std::fabs(static_cast<double>(horizontal.angle[static_cast<std::size_t>(h)]))) * r));
        for (int v = 0; v < nv; ++v) cosV.push_back(std::cos(std::min(90.0, std::fabs(static_cast<double>(vertical.angle[static_cast<std::size_t>(v)]))) * r));
    }
    for (int h = 0; h < nh; ++h)
        for (int v = 0; v < nv; ++v) {
            if (cell(h, v) <= 0.f) continue;
            const int vn = std::min(v + 1, nv - 1), vp = std::max(v - 1, 0);
            if (!typeB) {
                cutoff = std::max(cutoff, static_cast<double>(vertical.angle[static_cast<std::size_t>(vn)]));
            } else {
                const int hn = std::min(h + 1, nh - 1), hp = std::max(h - 1, 0);
                const double ch = std::min(cosH[static_cast<std::size_t>(hn)], cosH[static_cast<std::size_t>(hp)]);
                const double cv = std::min(cosV[static_cast<std::size_t>(vn)], cosV[static_cast<std::size_t>(vp)]);
                minProduct = std::min(minProduct, ch * cv);
            }
        }
    if (typeB && minProduct <= 1) cutoff = std::acos(std::clamp(minProduct, -1.0, 1.0)) * 180 / M_PI;
    cutoffDeg = static_cast<float>(std::min(cutoff, 180.0));
    // Margin far above the error of a cosine from estimated square roots (below 1e-6).
    const double skipDeg = static_cast<double>(cutoffDeg) + 0.05;
    skipBelowCos = skipDeg >= 180 ? -2.f : static_cast<float>(std::cos(skipDeg * M_PI / 180));

    tiltAngles = ies.tiltAngles;
    tiltFactors = ies.tiltFactors;
    buildEvenTable();
    return true;
}

void Photometry::buildEvenTable() {
    even = EvenTable();
    double dv = 0, dh = 0;
    int cv = 0, ch = 0;
    const bool onePlane = !typeB && fold == Fold::Rotational;
    if (!commonSpacing(vertical.angle, dv, cv)) return;
    if (onePlane) ch = 1;
    else if (!commonSpacing(horizontal.angle, dh, ch)) return;
    if (cv < 2 || static_cast<std::size_t>(cv) * static_cast<std::size_t>(ch) > kMaxEvenCells) return;
    even.v = EvenAxis{vertical.first, vertical.last, static_cast<float>(1 / dv), cv};
    even.h = onePlane ? EvenAxis{0, 0, 0, 1} : EvenAxis{horizontal.first, horizontal.last, static_cast<float>(1 / dh), ch};
    even.values.assign(static_cast<std::size_t>(cv) * ch, 0.f);
    std::vector<std::size_t> vis(static_cast<std::size_t>(cv));
    std::vector<double> vts(static_cast<std::size_t>(cv));
    for (int v = 0; v < cv; ++v)
        locateExact(vertical.angle, std::min<double>(vertical.first + v * dv, vertical.last), vis[static_cast<std::size_t>(v)],
                    vts[static_cast<std::size_t>(v)]);
    for (int h = 0; h < ch; ++h) {
        std::size_t hi = 0;
        double ht = 0;
        if (ch > 1) locateExact(horizontal.angle, std::min<double>(horizontal.first + h * dh, horizontal.last), hi, ht);
        const std::size_t h1 = std::min<std::size_t>(hi + 1, static_cast<std::size_t>(nh - 1));
        const float* row0 = candela.data() + hi * static_cast<std::size_t>(nv);
        const float* row1 = candela.data() + h1 * static_cast<std::size_t>(nv);
        float* out = even.values.data() + static_cast<std::size_t>(h) * cv;
        for (int v = 0; v < cv; ++v) {
            const std::size_t vi = vis[static_cast<std::size_t>(v)];
            const std::size_t v1 = std::min<std::size_t>(vi + 1, static_cast<std::size_t>(nv - 1));
            const double vt = vts[static_cast<std::size_t>(v)];
            double a = row0[vi] + (static_cast<double>(row0[v1]) - row0[vi]) * vt;
            double b = row1[vi] + (static_cast<double>(row1[v1]) - row1[vi]) * vt;
            out[v] = static_cast<float>(a + (b - a) * ht);
        }
    }
    even.cells.assign(even.values.size() * 4, 0.f);
    for (int h = 0; h < ch; ++h) {
        const float* row0 = even.values.data() + static_cast<std::size_t>(h) * cv;
        const float* row1 = even.values.data() + static_cast<std::size_t>(std::min(h + 1, ch - 1)) * cv;
        float* cell = even.cells.data() + static_cast<std::size_t>(h) * cv * 4;
        for (int v = 0; v < cv; ++v, cell += 4) {
            const int v1 = std::min(v + 1, cv - 1);
            cell[0] = row0[v];
            cell[1] = row0[v1] - row0[v];
            cell[2] = row1[v];
            cell[3] = row1[v1] - row1[v];
        }
    }
    even.ok = true;
}

double Photometry::tiltFactor(double tiltDeg) const {
    if (tiltAngles.empty()) return 1.0;
    double t = std::fabs(tiltDeg);
    if (t <= tiltAngles.front()) return tiltFactors.front();
    if (t >= tiltAngles.back()) return tiltFactors.back();
    auto it = std::upper_bound(tiltAngles.begin(), tiltAngles.end(), t);
    std::size_t i = static_cast<std::size_t>(it - tiltAngles.begin()) - 1;
    double w = (t - tiltAngles[i]) / (tiltAngles[i + 1] - tiltAngles[i]);
    return tiltFactors[i] + (tiltFactors[i + 1] - tiltFactors[i]) * w;
}

std::string Photometry::describe() const {
    const char* sym = "";
    if (typeB) sym = mirrorH ? (mirrorV ? "mirrored horizontally and vertically" : "mirrored horizontally")
                             : (mirrorV ? "mirrored vertically" : "no symmetry");
    else
        switch (fold) {
            case Fold::Rotational: sym = "rotationally symmetric"; break;
            case Fold::Quadrant: sym = "one quadrant"; break;
            case Fold::Half0To180: sym = "symmetric about C0-C180"; break;
            case Fold::Half90To270: sym = "symmetric about C90-C270"; break;
            case Fold::Full: sym = "full circle"; break;
        }
    char buf[200];
    std::snprintf(buf, sizeof buf, "type %s, %d vertical x %d horizontal angles, %s, peak %.1f cd, light up to %.1f deg from the axis",
                  typeB ? "B" : "C", vertical.count, typeB ? horizontal.count : (fold == Fold::Rotational ? 1 : horizontal.count),
                  sym, static_cast<double>(maxCandela), static_cast<double>(cutoffDeg));
    return buf;
}

}  // namespace calc
