// Intensity of a prepared luminaire toward a point, the look-up behind intensitiesTowardPoints.
// It folds and interpolates exactly as the illuminance rows do, so an intensity from here times
// h / d^3 is the grid's illuminance at that point.
#pragma once

#include "engine.h"

namespace calc {

// Candela (tilt factor applied) toward the direction (dx, dy, dz) from the luminaire's light
// centre, world axes; 0 for a zero direction and beyond the photometry's cut-off.
float intensityToward(const PreparedLight& light, float dx, float dy, float dz);

}  // namespace calc
