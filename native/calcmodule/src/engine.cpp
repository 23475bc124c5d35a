// Inner loop, culling and threading of the illuminance calculation. See engine.h.
#include "engine.h"

#include <algorithm>
#include <atomic>
#include <cstdlib>
#include <thread>

namespace calc {
namespace {

constexpr float kDeg = 0.01745329252f;

void rotateY(float v[3], float angleDeg) {  // from +X towards +Z
    float c = std::cos(angleDeg * kDeg), s = std::sin(angleDeg * kDeg);
    float x = v[0] * c - v[2] * s, z = v[0] * s + v[2] * c;
    v[0] = x;
    v[2] = z;
}

void rotateTilt(float v[3], float angleDeg) {  // about -Z: the nadir swings towards +X
    float c = std::cos(angleDeg * kDeg), s = std::sin(angleDeg * kDeg);
    float x = v[0] * c - v[1] * s, y = v[0] * s + v[1] * c;
    v[0] = x;
    v[1] = y;
}

}  // namespace

Frame luminaireFrame(float turnDeg, float tiltDeg, float rotationDeg) {
    Frame f{{0, 0, -1}, {1, 0, 0}, {0, -1, 0}};
    for (float* v : {f.q, f.s, f.n}) {
        rotateY(v, rotationDeg);  // about the own axis, which is still vertical here
        rotateTilt(v, tiltDeg);
        rotateY(v, turnDeg);
    }
    return f;
}

void cullBox(PreparedLight& light, const Grid& grid) {
    light.k0 = 0;
    light.k1 = grid.nx - 1;
    light.j0 = 0;
    light.j1 = grid.ny - 1;
    const Frame& f = light.frame;
    // One degree of margin covers the polygon's inscribed error and float rounding.
    const double alpha = static_cast<double>(light.photometry->cutoffDeg) + 1.0;
    const double beta = std::acos(std::clamp(-static_cast<double>(f.n[1]), -1.0, 1.0)) * 57.29577951308232;
    if (alpha + beta >= 89.0) return;  // the cone reaches the horizon: light may go anywhere
    const double ca = std::cos(alpha / 57.29577951308232), sa = std::sin(alpha / 57.29577951308232);
    double xmin = 1e300, xmax = -1e300, zmin = 1e300, zmax = -1e300;
    const int kSteps = 256;
    for (int i = 0; i < kSteps; ++i) {
        double phi = 2 * M_PI * i / kSteps, cp = std::cos(phi), sp = std::sin(phi);
        double d[3];
        for (int c = 0; c < 3; ++c) d[c] = ca * f.n[c] + sa * (cp * f.q[c] + sp * f.s[c]);
        if (d[1] >= -1e-9) return;
        double t = light.h / -d[1];
        double x = light.x + d[0] * t, z = light.z + d[2] * t;
        xmin = std::min(xmin, x);
        xmax = std::max(xmax, x);
        zmin = std::min(zmin, z);
        zmax = std::max(zmax, z);
    }
    const double st = grid.step;
    auto clampIndex = [](double v, int hi) { return static_cast<int>(std::clamp(v, -1.0, static_cast<double>(hi) + 1)); };
    light.k0 = std::max(light.k0, clampIndex(std::floor((xmin - grid.x0) / st) - 1, grid.nx));
    light.k1 = std::min(light.k1, clampIndex(std::ceil((xmax - grid.x0) / st) + 1, grid.nx));
    light.j0 = std::max(light.j0, clampIndex(std::floor((grid.z0 - zmax) / st) - 1, grid.ny));
    light.j1 = std::min(light.j1, clampIndex(std::ceil((grid.z0 - zmin) / st) + 1, grid.ny));
}

void addRow(const PreparedLight& light, const Grid& grid, int j, int k0, int k1, float* row) {
    const Photometry& ph = *light.photometry;
    const Frame& f = light.frame;
    const float dy = -light.h;
    const float dz = (grid.z0 - static_cast<float>(j) * grid.step) - light.z;
    const float qa = dy * f.q[1] + dz * f.q[2];
    const float sa = dy * f.s[1] + dz * f.s[2];
    const float na = dy * f.n[1] + dz * f.n[2];
    const float base = dy * dy + dz * dz;
    const float hs = light.h * light.scale;
    const float cutoff = ph.cutoffDeg;
    if (!ph.typeB) {
        for (int k = k0; k <= k1; ++k) {
            const float dx = (grid.x0 + static_cast<float>(k) * grid.step) - light.x;
            const float a = qa + dx * f.q[0];
            const float b = sa + dx * f.s[0];
            const float c = na + dx * f.n[0];
            const float gamma = atan2Deg(std::sqrt(a * a + b * b), c);
            if (gamma > cutoff) continue;
            float cAngle = atan2Deg(b, a);
            if (cAngle < 0.f) cAngle += 360.f;
            const float intensity = ph.intensityC(cAngle, gamma);
            const float r2 = base + dx * dx;
            row[k] += intensity * hs / (r2 * std::sqrt(r2));
        }
    } else {
        for (int k = k0; k <= k1; ++k) {
            const float dx = (grid.x0 + static_cast<float>(k) * grid.step) - light.x;
            const float a = qa + dx * f.q[0];
            const float b = sa + dx * f.s[0];
            const float c = na + dx * f.n[0];
            const float r2 = base + dx * dx;
            // Angle from the beam axis first: most samples of a narrow beam are dark.
            if (atan2Deg(std::sqrt(a * a + b * b), c) > cutoff) continue;
            const float v = atan2Deg(b, c);
            const float h = atan2Deg(-a, std::sqrt(b * b + c * c));
            const float intensity = ph.intensityB(h, v);
            row[k] += intensity * hs / (r2 * std::sqrt(r2));
        }
    }
}

int64_t computeGrid(const std::vector<PreparedLight>& lights, const Grid& grid, float* data, int threads) {
    std::atomic<int> nextRow{0};
    std::atomic<int64_t> evaluations{0};
    auto work = [&]() {
        int64_t count = 0;
        for (;;) {
            int j = nextRow.fetch_add(1, std::memory_order_relaxed);
            if (j >= grid.ny) break;
            float* row = data + static_cast<std::size_t>(j) * grid.nx;
            std::fill(row, row + grid.nx, 0.f);
            for (const PreparedLight& l : lights) {
                if (j < l.j0 || j > l.j1 || l.k1 < l.k0) continue;
                addRow(l, grid, j, l.k0, l.k1, row);
                count += l.k1 - l.k0 + 1;
            }
        }
        evaluations.fetch_add(count, std::memory_order_relaxed);
    };
    std::vector<std::thread> pool;
    if (threads > 1) {
        pool.reserve(static_cast<std::size_t>(threads) - 1);
        for (int i = 1; i < threads; ++i) {
            try {
                pool.emplace_back(work);
            } catch (...) {
                break;  // fewer threads: the calling thread still finishes every row
            }
        }
    }
    work();
    for (std::thread& t : pool) t.join();
    return evaluations.load();
}

int configuredThreads() {
    const char* env = std::getenv("CALCMODULE_THREADS");
    if (env && *env) {
        char* end = nullptr;
        long n = std::strtol(env, &end, 10);
        if (end && *end == '\0' && n >= 1 && n <= 256) return static_cast<int>(n);
    }
    unsigned hw = std::thread::hardware_concurrency();
    return hw == 0 ? 1 : static_cast<int>(std::min(hw, 256u));
}

}  // namespace calc
