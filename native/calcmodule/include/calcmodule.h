/*
 * calcmodule: horizontal illuminance of a set of luminaires on a ground grid, and their
 * intensities toward any list of points.
 *
 * The one public header of the native calculation library (libcalcmodule.so). The library
 * exports exactly three C functions, calculateLight, intensitiesTowardPoints and
 * SetDebugFunction; everything else is hidden. Written in C++17, callable from C and through any C foreign-function interface.
 *
 * CONFIGURATION
 *   CALCMODULE_THREADS   environment variable, read on every calculateLight call: the number
 *                        of worker threads (1 .. 256). Unset, empty or invalid: the machine's
 *                        hardware concurrency. Small grids (under about 200 000 luminaire-sample
 *                        evaluations) always run on the calling thread.
 *   CALCMODULE_VECTOR    environment variable, read on every calculateLight call: "avx2" keeps
 *                        the inner loop to AVX2 where the processor also has AVX-512, "off" to
 *                        the scalar path; unset or anything else: the widest the processor has.
 *                        The paths agree within 1e-6 of the light (for measurements and checks).
 *   Worker threads are started on the first call that needs them and then stay parked (on a
 *   condition variable, using no processor time) for later calls; the calling thread works
 *   beside them and every call waits for all its work before it returns. First the distinct
 *   IES files are read side by side, then the grid, cut into pieces of a row each, is handed
 *   out through an atomic counter. The result does not depend on the number of threads.
 *   No OpenMP.
 *
 * DEPENDENCIES
 *   The C and C++ standard libraries only (libstdc++ and libgcc are linked statically, so the
 *   library needs nothing beyond glibc). Built for baseline x86-64; where the processor has
 *   AVX2 and FMA (checked at run time) the inner loop works on eight samples at a time, where it
 *   also has AVX-512 (F and DQ) on sixteen.
 *
 * CONVENTIONS
 *   Units: lengths in metres, angles in degrees, intensity in candela, illuminance in lux.
 *   World axes: Y up, the ground is the XZ plane (Y = 0). Plan positions are (X, Z) pairs; the
 *   field Light.y holds the plan Z coordinate. A heading (Light.turn) is measured from +X
 *   towards +Z.
 *
 *   Grid: nx x ny samples centred on the origin, nx = 2*ceil(sizeX/(2*step) + 0.5) + 1 and ny
 *   likewise from sizeY (computed in single precision, as the caller does). Sample (row j,
 *   column k) lies at X = zeroPointX + k*step, Z = zeroPointY - j*step and is stored at
 *   data[j*nx + k]; row 0 is the row of largest Z. The caller's buffer holds (nx+2)*(ny+2)
 *   floats; the module writes only the first nx*ny.
 *
 *   Illuminance: the horizontal illuminance on the upper side of the ground,
 *   E = sum over luminaires of I(direction) * cos(incidence) / distance^2 = I * h / d^3, with
 *   h the mounting height (Light.height, at least 1 mm) and d the distance from the luminaire to
 *   the sample. Each luminaire is a point source. Summary: minIllum, maxIllum, averageIllum
 *   over all nx*ny samples; uniformity = minIllum / averageIllum (0 when the average is 0).
 *   The road fields of CalculationResult are left as the caller gave them.
 *
 *   Intensity: I = table value * candela multiplier * ballast factor * tilt factor, where
 *   the tilt factor comes from a TILT=INCLUDE block, interpolated at |Light.tilt| and held at
 *   its end values outside the listed angles (1 without such a block). Values are
 *   interpolated bilinearly in the file's own measured angles after its symmetry is unfolded;
 *   directions outside the measured vertical (type C) or vertical/horizontal (type B) range
 *   receive no light. (When the measured angles share a common spacing the table is first
 *   resampled on that spacing; a bilinear function stays bilinear on every sub-cell, so the
 *   intensities are the same and an angle is found without a search.)
 *
 *   Photometric orientation. The luminaire frame has three axes:
 *     N  the photometric axis: nadir (gamma 0 of type C, the beam axis H = 0, V = 0 of type B);
 *     S  the street side: the C90 plane of type C;
 *     Q  the C0 plane of type C, so that C grows from Q towards S (C0 -> C90 -> C180 -> C270
 *        turns the same way as a heading in the plan: from +X towards +Z).
 *   With heading 0, tilt 0, rotation 0: N = (0,-1,0), S = +X, Q = -Z; so the C90 (street)
 *   plane points along the heading, C0 points 90 degrees clockwise of it in the plan seen from
 *   above with +X right and +Z up (heading - 90), C180 to heading + 90 and C270 (house side)
 *   backwards; C grows counter-clockwise seen from above. The luminaire is turned by
 *     1. rotation: about N, by Light.rotation, in the sense of growing C;
 *     2. tilt: about Q, by Light.tilt, swinging N towards S. A positive tilt raises the street
 *        side and throws the light farther along the heading; tilt 90 aims N horizontally
 *        along the heading, tilt 180 turns the luminaire upside down (N straight up);
 *     3. heading: about the world Y axis by Light.turn, from +X towards +Z.
 *   Type C direction (C, gamma): sin(gamma)*(cos(C)*Q + sin(C)*S) + cos(gamma)*N.
 *   Type B direction (H, V): cos(H)*(cos(V)*N + sin(V)*S) + sin(H)*R with R = -Q: the beam
 *   axis is N (nadir for tilt 0, so a floodlight's tilt swings its beam from the nadir
 *   towards the heading), a positive V swings the beam the same way as a positive tilt, a
 *   positive H swings it to the left of the heading (heading + 90 in the plan).
 *
 *   Symmetry of the horizontal angles (type C, by first and last angle): one angle = rotational
 *   symmetry; 0..90 = one quadrant mirrored into all four; 0..180 = mirror about the C0-C180
 *   plane; 90..270 = mirror about the C90-C270 plane; 0 .. more than 180 = full circle, the
 *   gap between the last angle and 360 interpolated towards C0. Type B: horizontal 0..90 is
 *   mirrored to -90..90; vertical angles 0..90 are mirrored to -90..90 (symmetric about the
 *   beam's horizontal plane); otherwise the listed ranges are used as they are. Type A
 *   photometry and other horizontal ranges are refused (the luminaire gives no light).
 *
 *   IES files: LM-63-1986, -1991, -1995, -2002 and -2019 layouts; keyword lines are skipped;
 *   the path must name a regular file (a pipe, device or folder is refused, never waited on);
 *   TILT=NONE, TILT=INCLUDE (the block is read and applied) and TILT=<file> (treated as no
 *   tilt data, with a log message). After the TILT line the numbers may be laid out over any
 *   number of lines, separated by white space or commas; decimals use a point whatever the
 *   process locale. Units and luminous opening sizes are read and logged but not used (every
 *   luminaire is a point source). Each distinct path is read once per call.
 *
 *   EULUMDAT files (.ldt) are read beside IES files: a path ending in ".ldt" (any case), or a
 *   file without an IES name whose text neither opens with an IESNA line nor has a TILT= line
 *   and whose third line is a symmetry indicator, is read as EULUMDAT; everything else as IES.
 *   Every symmetry indicator (0 none, 1 about the vertical axis, 2 about C0-C180, 3 about
 *   C90-C270, 4 about both) is unfolded as the matching IES horizontal range. Intensities in
 *   cd/klm become candela with the conversion factor and the flux of lamp set 1 (a negative
 *   number of lamps marks absolute photometry; the flux field is then the luminaire's). The
 *   format's orientation is the frame above as it stands: C0 along the luminaire's axis (Q),
 *   C90 the street side (S), gamma 0 the nadir (N), so a luminaire written in both formats
 *   gives the same illuminance. Numbers may use a decimal comma. The same limits hold as for
 *   IES files.
 *
 *   Intensities toward points (intensitiesTowardPoints): the intensity I of each luminaire
 *   toward each point, in candela with the candela multiplier, ballast factor and tilt factor
 *   applied: the same I as in the illuminance above, from the same file reading, orientation
 *   and interpolation, so that I * h / d^3 toward a ground point is that point's grid value.
 *   Points are world (X, Y, Z) triplets, Y up (an observer's eye lies above the ground); the
 *   light centre of a luminaire is (Light.x, Light.height, Light.y). A point at the light
 *   centre itself receives 0. Luminaires are checked, and each distinct file read once per
 *   call, exactly as for calculateLight; a luminaire that gives no light there has 0 toward
 *   every point.
 *
 *   Log sink: messages are NUL-terminated UTF-8 texts owned by the module; the sink is only
 *   called on the thread that called the entry point, and never before it is registered.
 *
 * LIMITS
 *   Paths up to 4096 bytes; IES and EULUMDAT files up to 16 MiB, up to 100 lamp sets, up to 100 000 angles per axis and
 *   4 000 000 candela values, intensities up to 1e9 cd, tilt factors up to 1000; positions
 *   within 1e6 m of the origin, heights from 1 mm; grids up to 100 000 000 samples. A
 *   luminaire whose file cannot be used, or whose position, height or angles are not finite
 *   or out of these limits, contributes nothing and is named in the log.
 *   Error codes in CalculationResult.error: 0 success,
 *   CALCMODULE_ERROR_ARGUMENT (null lights with size > 0, null data, negative size),
 *   CALCMODULE_ERROR_STEP (step not finite or not > 0), CALCMODULE_ERROR_AREA (sizeX or sizeY
 *   not finite or negative), CALCMODULE_ERROR_GRID (grid too large), CALCMODULE_ERROR_INTERNAL
 *   (memory exhausted; a thread that cannot start only leaves its share to the others). A null result pointer is logged and the
 *   call returns without touching data. On failure data is left as it was.
 *   intensitiesTowardPoints returns the same codes: CALCMODULE_ERROR_ARGUMENT (a negative
 *   count, or a null array where its count is above 0), CALCMODULE_ERROR_GRID (more than
 *   100 000 000 luminaire-point pairs), CALCMODULE_ERROR_INTERNAL; on failure the output is
 *   left as it was. A point that is not finite or lies farther than 1e6 m from the origin
 *   receives 0 from every luminaire (and is counted in the log).
 */
#ifndef CALCMODULE_H
#define CALCMODULE_H

#include <stddef.h>
#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#if defined(_WIN32)
#define CALCMODULE_API __declspec(dllexport)
#else
#define CALCMODULE_API __attribute__((visibility("default")))
#endif

enum {
    CALCMODULE_ERROR_ARGUMENT = 1,
    CALCMODULE_ERROR_STEP = 2,
    CALCMODULE_ERROR_AREA = 3,
    CALCMODULE_ERROR_GRID = 4,
    CALCMODULE_ERROR_INTERNAL = 5
};

/* One luminaire. 32 bytes. */
typedef struct Light {
    float x;             /* plan position along world X, metres */
    float y;             /* plan position along world Z, metres */
    float tilt;          /* degrees, see the orientation above */
    float height;        /* mounting height above the ground, metres */
    float turn;          /* heading, degrees from +X towards +Z */
    float rotation;      /* about the luminaire's own axis, degrees */
    const char* iesFile; /* NUL-terminated UTF-8 path of the IES file; may be empty */
} Light;

/* The answer. 52 bytes, passed by pointer, read and written. */
typedef struct CalculationResult {
    float minIllum;
    float maxIllum;
    float averageIllum;
    float uniformity;
    int32_t nx;
    int32_t ny;
    float zeroPointX;
    float zeroPointY;
    int32_t error;
    float minRoadIllum;     /* the road fields belong to the caller */
    float averageRoadIllum;
    float roadPoints;
    int32_t hasRoads;
} CalculationResult;

typedef void (*CalcModuleDebugFunction)(const char* message);

/* Computes the grid; see the conventions above. lights: size records; data: the caller's
   zero-filled buffer of (nx+2)*(ny+2) floats; result: zeroed by the caller. */
CALCMODULE_API void calculateLight(float sizeX, float sizeY, float step, const Light* lights,
                                   int32_t size, float* data, CalculationResult* result);

/* Intensity of every luminaire toward every point (see the conventions above). points:
   pointCount (X, Y, Z) triplets, world metres, Y up; intensities: size * pointCount floats,
   written as intensities[l * pointCount + p], candela. Returns 0 or an error code. */
CALCMODULE_API int32_t intensitiesTowardPoints(const Light* lights, int32_t size, const float* points,
                                               int32_t pointCount, float* intensities);

/* Registers the log sink (null unregisters it). */
CALCMODULE_API void SetDebugFunction(CalcModuleDebugFunction function);

/* Layout of the records that cross the boundary. The C# interop test reads these lines and
   compares them with its own struct layouts, so keep one check per line. */
#ifdef __cplusplus
#define CALCMODULE_STATIC_ASSERT(c, m) static_assert(c, m)
#else
#define CALCMODULE_STATIC_ASSERT(c, m) _Static_assert(c, m)
#endif
#define CALCMODULE_CHECK_SIZE(type, bytes) \
    CALCMODULE_STATIC_ASSERT(sizeof(type) == (bytes), #type " size")
#define CALCMODULE_CHECK_OFFSET(type, field, bytes) \
    CALCMODULE_STATIC_ASSERT(offsetof(type, field) == (bytes), #type "." #field " offset")

CALCMODULE_CHECK_SIZE(Light, 32);
CALCMODULE_CHECK_OFFSET(Light, x, 0);
CALCMODULE_CHECK_OFFSET(Light, y, 4);
CALCMODULE_CHECK_OFFSET(Light, tilt, 8);
CALCMODULE_CHECK_OFFSET(Light, height, 12);
CALCMODULE_CHECK_OFFSET(Light, turn, 16);
CALCMODULE_CHECK_OFFSET(Light, rotation, 20);
CALCMODULE_CHECK_OFFSET(Light, iesFile, 24);

CALCMODULE_CHECK_SIZE(CalculationResult, 52);
CALCMODULE_CHECK_OFFSET(CalculationResult, minIllum, 0);
CALCMODULE_CHECK_OFFSET(CalculationResult, maxIllum, 4);
CALCMODULE_CHECK_OFFSET(CalculationResult, averageIllum, 8);
CALCMODULE_CHECK_OFFSET(CalculationResult, uniformity, 12);
CALCMODULE_CHECK_OFFSET(CalculationResult, nx, 16);
CALCMODULE_CHECK_OFFSET(CalculationResult, ny, 20);
CALCMODULE_CHECK_OFFSET(CalculationResult, zeroPointX, 24);
CALCMODULE_CHECK_OFFSET(CalculationResult, zeroPointY, 28);
CALCMODULE_CHECK_OFFSET(CalculationResult, error, 32);
CALCMODULE_CHECK_OFFSET(CalculationResult, minRoadIllum, 36);
CALCMODULE_CHECK_OFFSET(CalculationResult, averageRoadIllum, 40);
CALCMODULE_CHECK_OFFSET(CalculationResult, roadPoints, 44);
CALCMODULE_CHECK_OFFSET(CalculationResult, hasRoads, 48);

#ifdef __cplusplus
}
#endif

#endif /* CALCMODULE_H */
