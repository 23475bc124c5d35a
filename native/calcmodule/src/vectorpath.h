// The vector inner loop for photometry with an even table: a vector of samples of a row at a
// time, eight with AVX2 and FMA, sixteen with AVX-512. Compiled for baseline x86-64 like the
// rest; only its own functions use the wider instructions, and only after the processor has
// been asked.
#pragma once

#include "photometry.h"
#include "rowgeometry.h"

namespace calc {

// The widest instruction set of the vector path that the processor (and this build) has.
VectorIsa widestVectorIsa();

// Adds the illuminance of one luminaire at columns k0..k1 of a row to out[k - first], as the
// scalar path does (see vectorpath.cpp for how closely); writes nothing outside
// out[k0 - first .. k1 - first]. Requires ph.even.ok and an isa the processor has.
void addRowVector(VectorIsa isa, const Photometry& ph, const RowGeometry& g, int k0, int k1, float* out, int first);

}  // namespace calc
