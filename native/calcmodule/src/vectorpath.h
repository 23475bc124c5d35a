// The inner loop for photometry with an even table: a vector of samples of a row at a time, one
// sample on any processor (the scalar path), eight with AVX2 and FMA, sixteen with AVX-512.
// Compiled for baseline x86-64 like the rest; only its own functions use the wider
// instructions, and only after the processor has been asked.
#pragma once

#include "photometry.h"
#include "rowgeometry.h"

namespace calc {

// The widest instruction set of the vector path that the processor (and this build) has.
VectorIsa widestVectorIsa();

// Adds the illuminance of luminaires that share the photometry `ph` at their segments of one
// row, one segment after the other, to out[k - first]; writes nothing outside the segments'
// columns. Requires ph.even.ok and an isa the processor has (None: the scalar path). Every isa
// gives the same angles and cells to the last bit (see vectorpath.cpp). Short segments (rows
// of a narrow grid) are taken together, so the loop runs long stretches all the same.
void addSegments(VectorIsa isa, const Photometry& ph, const RowSegment* segments, int count, float* out, int first);

}  // namespace calc
