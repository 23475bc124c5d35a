// Photometry: an IES file prepared for fast intensity look-ups.
//
// The measured angles are kept as they are (so interpolation is exactly bilinear in them);
// each axis carries an index table that maps a fine bin of angle to the measured interval it
// starts in, so a look-up costs a multiply, a table read and rarely one step. The symmetry of
// the file is unfolded by folding the asked direction into the measured range, which gives
// the same values as mirroring the table. Intensities are stored in candela with the candela
// multiplier and ballast factor applied.
#pragma once

#include <cstdint>
#include <string>
#include <vector>

#include "ies.h"

namespace calc {

struct AngleAxis {
    std::vector<float> angle;     // measured angles, strictly increasing
    std::vector<float> invWidth;  // 1 / (angle[i+1] - angle[i])
    std::vector<int32_t> bins;    // bin -> first interval that may hold the bin's angles
    float first = 0, last = 0, binScale = 0;
    int count = 0;

    // Builds the axis; false if the angles are not finite and strictly increasing.
    bool build(const std::vector<double>& angles, std::string& error, const char* what);

    // Finds i and t with x = angle[i] + t * (angle[i+1] - angle[i]); false outside the range.
    inline bool locate(float x, int& i, float& t) const {
        if (!(x >= first && x <= last)) return false;
        int b = static_cast<int>((x - first) * binScale);
        if (b >= static_cast<int>(bins.size())) b = static_cast<int>(bins.size()) - 1;
        int k = bins[static_cast<std::size_t>(b)];
        const float* a = angle.data();
        while (k < count - 2 && x >= a[k + 1]) ++k;
        i = k;
        t = (x - a[k]) * invWidth[static_cast<std::size_t>(k)];
        if (t > 1.f) t = 1.f;
        if (t < 0.f) t = 0.f;
        return true;
    }
};

enum class Fold { Rotational, Quadrant, Half0To180, Half90To270, Full };

struct Photometry {
    bool typeB = false;
    Fold fold = Fold::Full;      // type C: how the horizontal angle folds into the measured range
    bool mirrorH = false;        // type B: horizontal angles 0..90 mirrored to -90..90
    bool mirrorV = false;        // type B: vertical angles 0..90 mirrored to -90..90
    AngleAxis vertical, horizontal;
    int nv = 0, nh = 0;          // table size (nh may include a closing plane at 360)
    std::vector<float> candela;  // candela[h * nv + v], multiplier and ballast factor applied
    float maxCandela = 0;
    float cutoffDeg = 180;       // no light farther than this from the photometric axis
    std::vector<double> tiltAngles, tiltFactors;

    // Prepares the look-up tables; false with a message for data it cannot use.
    bool build(const IesData& ies, std::string& error);

    // Intensity factor for a luminaire tilted by `tiltDeg` (1 without tilt data).
    double tiltFactor(double tiltDeg) const;

    std::string describe() const;

    inline float cell(int h, int v) const { return candela[static_cast<std::size_t>(h) * nv + v]; }

    inline float bilinear(int hi, float ht, int vi, float vt) const {
        const float* p0 = candela.data() + static_cast<std::size_t>(hi) * nv + vi;
        float a = p0[0] + (p0[1] - p0[0]) * vt;
        if (nh == 1 || ht == 0.f) return a;
        const float* p1 = p0 + nv;
        float b = p1[0] + (p1[1] - p1[0]) * vt;
        return a + (b - a) * ht;
    }

    // Type C: intensity at horizontal angle c (degrees, [0, 360)) and vertical angle g.
    inline float intensityC(float c, float g) const {
        int vi = 0;
        float vt = 0;
        if (!vertical.locate(g, vi, vt)) return 0.f;
        if (fold == Fold::Rotational) return bilinear(0, 0.f, vi, vt);
        switch (fold) {
            case Fold::Quadrant:
                if (c > 180.f) c -= 180.f;
                if (c > 90.f) c = 180.f - c;
                break;
            case Fold::Half0To180:
                if (c > 180.f) c = 360.f - c;
                break;
            case Fold::Half90To270:
                if (c < 90.f) c = 180.f - c;
                else if (c > 270.f) c = 540.f - c;
                break;
            default:
                break;
        }
        int hi = 0;
        float ht = 0;
        if (!horizontal.locate(c, hi, ht)) return 0.f;
        return bilinear(hi, ht, vi, vt);
    }

    // Type B: intensity at horizontal angle h and vertical angle v (degrees, -90..90).
    inline float intensityB(float h, float v) const {
        if (mirrorH && h < 0.f) h = -h;
        if (mirrorV && v < 0.f) v = -v;
        int vi = 0, hi = 0;
        float vt = 0, ht = 0;
        if (!vertical.locate(v, vi, vt)) return 0.f;
        if (!horizontal.locate(h, hi, ht)) return 0.f;
        return bilinear(hi, ht, vi, vt);
    }
};

}  // namespace calc
