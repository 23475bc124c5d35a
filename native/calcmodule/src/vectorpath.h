// The AVX2 and FMA inner loop for photometry with an even table: eight samples of a row at a
// time. Compiled for baseline x86-64 like the rest; only its own functions use the wider
// instructions, and only after the processor has been asked.
#pragma once

#include "photometry.h"
#include "rowgeometry.h"

namespace calc {

// True where the processor has AVX2 and FMA (and this build has the vector path).
bool processorHasVectorPath();

// Adds the illuminance of one luminaire at columns k0..k1 of a row to out[k - first], as the
// scalar path does within rounding; writes nothing outside out[k0 - first .. k1 - first].
// Requires ph.even.ok and processorHasVectorPath().
void addRowVector(const Photometry& ph, const RowGeometry& g, int k0, int k1, float* out, int first);

}  // namespace calc
