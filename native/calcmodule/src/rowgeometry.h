// The part of a luminaire's geometry that stays fixed along one row of samples, shared by the
// scalar and the vector path so that both see the same numbers.
#pragma once

#include "engine.h"

namespace calc {

// The direction from the luminaire to sample k of row j is (dx, dy, dz) with
// dx = (x0 + k * step) - lx; its components on the frame axes are
// a = qa + dx * q[0] (Q), b = sa + dx * s[0] (S) and c = na + dx * n[0] (N), and its squared
// length is base + dx * dx.
struct RowGeometry {
    float qa, sa, na, base, hs, x0, step, lx;
    const float* q;
    const float* s;
    const float* n;
    RowGeometry(const PreparedLight& light, const Grid& grid, int j) {
        const Frame& f = light.frame;
        const float dy = -light.h;
        const float dz = (grid.z0 - static_cast<float>(j) * grid.step) - light.z;
        qa = dy * f.q[1] + dz * f.q[2];
        sa = dy * f.s[1] + dz * f.s[2];
        na = dy * f.n[1] + dz * f.n[2];
        base = dy * dy + dz * dz;
        hs = light.h * light.scale;
        x0 = grid.x0;
        step = grid.step;
        lx = light.x;
        q = f.q;
        s = f.s;
        n = f.n;
    }
};

// Narrows the columns k0..k1 of a row to those whose direction may lie inside the cone of
// directions with a cosine of at least `skipBelowCos` with the photometric axis (the inner loop
// leaves out every block beyond it, but only after working out its directions); false if no
// column does. Never leaves out a column that the inner loop would count.
bool narrowToCone(const RowGeometry& g, float skipBelowCos, int& k0, int& k1);

// Whether every column k0..k1 passes the inner loop's cone test (its cosine with the axis,
// worked out in single precision, at least `skipBelowCos`), so that the loop may leave the test
// out. False when in doubt.
bool wholeSegmentInCone(const RowGeometry& g, float skipBelowCos, int k0, int k1);

// One luminaire's columns k0..k1 of a row; inCone: every one of them passes the cone test.
struct RowSegment {
    RowGeometry g;
    int k0, k1;
    bool inCone = false;
};

}  // namespace calc
