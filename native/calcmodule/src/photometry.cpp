// Photometry tables. See photometry.h.
#include "photometry.h"

#include <algorithm>
#include <cmath>
#include <cstdio>

namespace calc {
namespace {

constexpr double kAngleTolerance = 1e-3;  // degrees; "0" written as 0.0001 still counts as 0
bool near(double a, double b) { return std::fabs(a - b) <= kAngleTolerance; }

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
            float f = static_cast<float>(std::min(value, 3.0e38));
            candela[static_cast<std::size_t>(h) * nv + v] = f;
            maxCandela = std::max(maxCandela, f);
        }
    }

    // Farthest angle from the photometric axis that can receive light: a nonzero value
    // spreads, through interpolation, up to the neighbouring measured angles.
    double cutoff = 0;
    for (int h = 0; h < nh; ++h)
        for (int v = 0; v < nv; ++v) {
            if (cell(h, v) <= 0.f) continue;
            double vn = vertical.angle[static_cast<std::size_t>(std::min(v + 1, nv - 1))];
            double vp = vertical.angle[static_cast<std::size_t>(std::max(v - 1, 0))];
            if (!typeB) {
                cutoff = std::max(cutoff, vn);
            } else {
                double hn = horizontal.angle[static_cast<std::size_t>(std::min(h + 1, nh - 1))];
                double hp = horizontal.angle[static_cast<std::size_t>(std::max(h - 1, 0))];
                double hm = std::min(90.0, std::max(std::fabs(hn), std::fabs(hp)));
                double vm = std::min(90.0, std::max(std::fabs(vn), std::fabs(vp)));
                const double r = M_PI / 180;
                double c = std::cos(hm * r) * std::cos(vm * r);
                cutoff = std::max(cutoff, std::acos(std::clamp(c, -1.0, 1.0)) / r);
            }
        }
    cutoffDeg = static_cast<float>(std::min(cutoff, 180.0));

    tiltAngles = ies.tiltAngles;
    tiltFactors = ies.tiltFactors;
    return true;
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
