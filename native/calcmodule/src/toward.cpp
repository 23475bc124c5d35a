// intensitiesTowardPoints: the intensity of every luminaire toward every point of a list, for
// evaluations that need more than the horizontal illuminance of the ground grid (luminance
// toward an observer, glare at an eye, vertical illuminance). The luminaires go through the
// same checks and file cache as calculateLight; see the public header for the contract.
#include "toward.h"

#include <chrono>
#include <cmath>

#include "calcmodule.h"
#include "lightset.h"

namespace calc {

float intensityToward(const PreparedLight& light, float dx, float dy, float dz) {
    const Photometry& ph = *light.photometry;
    const Frame& f = light.frame;
    // The same products, in the same order, as the rows of the illuminance grid.
    const float a = (dy * f.q[1] + dz * f.q[2]) + dx * f.q[0];
    const float b = (dy * f.s[1] + dz * f.s[2]) + dx * f.s[0];
    const float c = (dy * f.n[1] + dz * f.n[2]) + dx * f.n[0];
    if (a == 0.f && b == 0.f && c == 0.f) return 0.f;
    float intensity;
    const float fromAxis = atan2Deg(std::sqrt(a * a + b * b), c);
    if (fromAxis > ph.cutoffDeg) return 0.f;
    if (!ph.typeB) {
        float cAngle = atan2Deg(b, a);
        if (cAngle < 0.f) cAngle += 360.f;
        intensity = ph.even.ok ? ph.evenC(cAngle, fromAxis) : ph.intensityC(cAngle, fromAxis);
    } else {
        const float h = atan2Deg(-a, std::sqrt(b * b + c * c)), v = atan2Deg(b, c);
        intensity = ph.even.ok ? ph.evenB(h, v) : ph.intensityB(h, v);
    }
    return intensity * light.scale;
}

namespace {

constexpr int64_t kMaxPairs = 100000000;  // luminaire-point pairs per call

bool usablePoint(const float* p) {
    for (int c = 0; c < 3; ++c)
        if (!std::isfinite(p[c]) || std::fabs(p[c]) > kMaxCoordinate) return false;
    return true;
}

int32_t run(const Light* lights, int32_t size, const float* points, int32_t pointCount, float* out) {
    const auto started = std::chrono::steady_clock::now();
    if (size < 0 || pointCount < 0 || (size > 0 && !lights) || (pointCount > 0 && !points) ||
        (size > 0 && pointCount > 0 && !out)) {
        logLine("intensitiesTowardPoints: invalid arguments (%d luminaires, %d points, lights %s, points %s, out %s)",
                size, pointCount, lights ? "given" : "null", points ? "given" : "null", out ? "given" : "null");
        return CALCMODULE_ERROR_ARGUMENT;
    }
    const int64_t pairs = static_cast<int64_t>(size) * pointCount;
    if (pairs > kMaxPairs) {
        logLine("intensitiesTowardPoints: %d luminaires x %d points is more than %lld pairs", size, pointCount,
                static_cast<long long>(kMaxPairs));
        return CALCMODULE_ERROR_GRID;
    }
    if (pairs == 0) return 0;

    const int threadLimit = configuredThreads();
    LightSet set;
    set.load(lights, size, threadLimit);

    int refused = 0;
    for (int32_t p = 0; p < pointCount; ++p)
        if (!usablePoint(points + 3 * static_cast<std::size_t>(p))) ++refused;
    if (refused > 0) logLine("intensitiesTowardPoints: %d points are not usable numbers; they receive no light", refused);

    const int threads = pairs < 200000 ? 1 : threadLimit;
    forEachIndex(static_cast<std::size_t>(size), threads, [&](std::size_t i) {
        float* row = out + i * static_cast<std::size_t>(pointCount);
        const int index = set.preparedOf[i];
        for (int32_t p = 0; p < pointCount; ++p) {
            const float* q = points + 3 * static_cast<std::size_t>(p);
            float value = 0.f;
            if (index >= 0 && usablePoint(q)) {
                const PreparedLight& l = set.prepared[static_cast<std::size_t>(index)];
                value = intensityToward(l, q[0] - l.x, q[1] - l.h, q[2] - l.z);
            }
            row[p] = value;
        }
    });
    logLine("intensitiesTowardPoints: %d of %d luminaires lit, %d points, %zu files, in %.2f ms", size - set.unusable,
            size, pointCount, set.files.size(),
            std::chrono::duration<double, std::milli>(std::chrono::steady_clock::now() - started).count());
    return 0;
}

}  // namespace
}  // namespace calc

extern "C" CALCMODULE_API int32_t intensitiesTowardPoints(const Light* lights, int32_t size, const float* points,
                                                          int32_t pointCount, float* intensities) {
    try {
        return calc::run(lights, size, points, pointCount, intensities);
    } catch (const std::exception& e) {
        calc::logLine("intensitiesTowardPoints: failed: %s", e.what());
    } catch (...) {
        calc::logLine("intensitiesTowardPoints: failed");
    }
    return CALCMODULE_ERROR_INTERNAL;
}
