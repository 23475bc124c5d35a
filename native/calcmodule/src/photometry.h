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

// An evenly spaced axis: angle i is first + i / scale.
struct EvenAxis {
    float first = 0, last = 0, scale = 0;
    int count = 0;

    // Index and weight of the interval holding x, for x already within [first, last].
    inline void locate(float x, int& i, float& t) const {
        float u = (x - first) * scale;
        if (u < 0.f) u = 0.f;
        i = static_cast<int>(u);
        if (i > count - 2) i = count - 2;
        t = u - static_cast<float>(i);
        if (t > 1.f) t = 1.f;
    }
};

// The candela table resampled on evenly spaced angles that include every measured angle. A
// bilinear function stays bilinear on every sub-cell of its cell, so interpolating on this
// table gives the same intensities as interpolating on the measured angles, while an angle is
// located with one multiply and no search. Built when the measured angles share a common
// spacing that keeps the table small; otherwise `ok` stays false.
struct EvenTable {
    bool ok = false;
    EvenAxis v, h;              // h.count == 1 for a single measured plane
    std::vector<float> values;  // values[h * v.count + v]
    // The same table as one record of four floats per cell (h, v), so that the vector path
    // reads a cell's corners with one load: values[h][v], values[h][v+1] - values[h][v], and
    // the same two of plane h + 1 (of plane h again for a single plane). Cells on the last
    // angle of an axis repeat their own corner; the look-up never weights them.
    std::vector<float> cells;   // cells[4 * (h * v.count + v) + 0..3]

    inline float at(float hAngle, float vAngle) const {
        int vi = 0;
        float vt = 0;
        v.locate(vAngle, vi, vt);
        const float* p0 = values.data() + vi;
        if (h.count > 1) {
            int hi = 0;
            float ht = 0;
            h.locate(hAngle, hi, ht);
            p0 += static_cast<std::size_t>(hi) * v.count;
            const float* p1 = p0 + v.count;
            float a = p0[0] + (p0[1] - p0[0]) * vt;
            float b = p1[0] + (p1[1] - p1[0]) * vt;
            return a + (b - a) * ht;
        }
        return p0[0] + (p0[1] - p0[0]) * vt;
    }
};

// Folds a type C horizontal angle in [0, 360] into the measured range of `fold`.
inline float foldC(Fold fold, float c) {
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
    return c;
}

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
    // The cosine of a little more than cutoffDeg (-2 when that reaches 180): a direction whose
    // cosine with the axis is below it lies beyond the cut-off even after rounding of the
    // cosine, so whole blocks of samples can be skipped on it.
    float skipBelowCos = -2;
    std::vector<double> tiltAngles, tiltFactors;
    EvenTable even;

    // Prepares the look-up tables; false with a message for data it cannot use.
    bool build(const IesData& ies, std::string& error);

    // Intensity factor for a luminaire tilted by `tiltDeg` (1 without tilt data).
    double tiltFactor(double tiltDeg) const;

    std::string describe() const;

    // Fills `even` when the measured angles allow it.
    void buildEvenTable();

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
        c = foldC(fold, c);
        int hi = 0;
        float ht = 0;
        if (!horizontal.locate(c, hi, ht)) return 0.f;
        return bilinear(hi, ht, vi, vt);
    }

    // Type B: intensity at horizontal angle h and vertical angle v (degrees, -90..90).
    // The same two look-ups on the even table (requires even.ok).
    inline float evenC(float c, float g) const {
        if (!(g >= even.v.first && g <= even.v.last)) return 0.f;
        if (fold == Fold::Rotational) return even.at(0.f, g);
        c = foldC(fold, c);
        if (!(c >= even.h.first && c <= even.h.last)) return 0.f;
        return even.at(c, g);
    }
    inline float evenB(float h, float v) const {
        if (mirrorH && h < 0.f) h = -h;
        if (mirrorV && v < 0.f) v = -v;
        if (!(v >= even.v.first && v <= even.v.last) || !(h >= even.h.first && h <= even.h.last)) return 0.f;
        return even.at(h, v);
    }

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
