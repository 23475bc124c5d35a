// Inner loop, culling and threading of the illuminance calculation. See engine.h.
#include "engine.h"

#include <algorithm>
#include <atomic>
#include <condition_variable>
#include <mutex>
#include <cstdlib>
#include <functional>
#include <thread>

#if defined(__x86_64__) && defined(__GNUC__)
#include <immintrin.h>
#endif

namespace calc {
namespace {

// Cosine and sine of an angle, reduced to one turn in double precision first.
struct Turn {
    float c, s;
    explicit Turn(float angleDeg) {
        const double r = std::fmod(static_cast<double>(angleDeg), 360.0) * (M_PI / 180);
        c = static_cast<float>(std::cos(r));
        s = static_cast<float>(std::sin(r));
    }
};

void rotateY(float v[3], const Turn& t) {  // from +X towards +Z
    float x = v[0] * t.c - v[2] * t.s, z = v[0] * t.s + v[2] * t.c;
    v[0] = x;
    v[2] = z;
}

void rotateTilt(float v[3], const Turn& t) {  // about -Z: the nadir swings towards +X
    float x = v[0] * t.c - v[1] * t.s, y = v[0] * t.s + v[1] * t.c;
    v[0] = x;
    v[1] = y;
}

}  // namespace

Frame luminaireFrame(float turnDeg, float tiltDeg, float rotationDeg) {
    Frame f{{0, 0, -1}, {1, 0, 0}, {0, -1, 0}};
    const Turn rotation(rotationDeg), tilt(tiltDeg), turn(turnDeg);
    for (float* v : {f.q, f.s, f.n}) {
        rotateY(v, rotation);  // about the own axis, which is still vertical here
        rotateTilt(v, tilt);
        rotateY(v, turn);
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

namespace {

// The row geometry shared by every path: the direction from the luminaire to sample k of row j
// is (dx, dy, dz); its components on the frame axes are a (Q), b (S) and c (N).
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

// One sample on the even table, the reference for the vector path and its tail.
inline float evenSample(const Photometry& ph, const RowGeometry& g, int k) {
    const float dx = (g.x0 + static_cast<float>(k) * g.step) - g.lx;
    const float a = g.qa + dx * g.q[0];
    const float b = g.sa + dx * g.s[0];
    const float c = g.na + dx * g.n[0];
    const float r2 = g.base + dx * dx;
    float intensity;
    if (!ph.typeB) {
        const float gamma = atan2Deg(std::sqrt(a * a + b * b), c);
        if (gamma > ph.cutoffDeg) return 0.f;
        float cAngle = atan2Deg(b, a);
        if (cAngle < 0.f) cAngle += 360.f;
        intensity = ph.evenC(cAngle, gamma);
    } else {
        if (atan2Deg(std::sqrt(a * a + b * b), c) > ph.cutoffDeg) return 0.f;
        intensity = ph.evenB(atan2Deg(-a, std::sqrt(b * b + c * c)), atan2Deg(b, c));
    }
    return intensity * g.hs / (r2 * std::sqrt(r2));
}

bool simdAllowed = true;

#if defined(__x86_64__) && defined(__GNUC__)
#define CALCMODULE_AVX2 1
#define AVX2_FN __attribute__((target("avx2,fma"))) static inline

// 1 / x from the hardware estimate and one Newton step (relative error below 3e-7): a few
// pipelined operations instead of a division.
AVX2_FN __m256 reciprocalV(__m256 x) {
    const __m256 r = _mm256_rcp_ps(x);
    return _mm256_mul_ps(r, _mm256_fnmadd_ps(x, r, _mm256_set1_ps(2.f)));
}

// 1 / sqrt(x) likewise (relative error below 3e-7); x = 0 gives infinity.
AVX2_FN __m256 rsqrtV(__m256 x) {
    const __m256 r = _mm256_rsqrt_ps(x);
    const __m256 half = _mm256_mul_ps(_mm256_set1_ps(0.5f), x);
    return _mm256_mul_ps(r, _mm256_fnmadd_ps(_mm256_mul_ps(half, r), r, _mm256_set1_ps(1.5f)));
}

// sqrt(x) for x >= 0 as x / sqrt(x), with 0 for 0.
AVX2_FN __m256 sqrtV(__m256 x) {
    return _mm256_and_ps(_mm256_mul_ps(x, rsqrtV(x)), _mm256_cmp_ps(x, _mm256_setzero_ps(), _CMP_GT_OQ));
}

AVX2_FN __m256 atan2DegV(__m256 y, __m256 x) {
    const __m256 zero = _mm256_setzero_ps();
    const __m256 sign = _mm256_set1_ps(-0.f);
    const __m256 ax = _mm256_andnot_ps(sign, x), ay = _mm256_andnot_ps(sign, y);
    const __m256 mx = _mm256_max_ps(ax, ay), mn = _mm256_min_ps(ax, ay);
    // mn / mx lies in [0, 1]; the estimate can overshoot 1 by a rounding step, which the
    // polynomial takes in its stride. Lanes with mx = 0 (both zero) give 0.
    const __m256 a = _mm256_and_ps(_mm256_min_ps(_mm256_mul_ps(mn, reciprocalV(mx)), _mm256_set1_ps(1.f)),
                                   _mm256_cmp_ps(mx, zero, _CMP_GT_OQ));
    const __m256 s = _mm256_mul_ps(a, a);
    __m256 r = _mm256_set1_ps(-0.0040540580f);
    r = _mm256_fmadd_ps(r, s, _mm256_set1_ps(0.0218612288f));
    r = _mm256_fmadd_ps(r, s, _mm256_set1_ps(-0.0559098861f));
    r = _mm256_fmadd_ps(r, s, _mm256_set1_ps(0.0964200441f));
    r = _mm256_fmadd_ps(r, s, _mm256_set1_ps(-0.1390853351f));
    r = _mm256_fmadd_ps(r, s, _mm256_set1_ps(0.1994653599f));
    r = _mm256_fmadd_ps(r, s, _mm256_set1_ps(-0.3332985605f));
    r = _mm256_fmadd_ps(r, s, _mm256_set1_ps(0.9999993329f));
    r = _mm256_mul_ps(r, a);
    r = _mm256_blendv_ps(r, _mm256_sub_ps(_mm256_set1_ps(1.57079637f), r), _mm256_cmp_ps(ay, ax, _CMP_GT_OQ));
    r = _mm256_blendv_ps(r, _mm256_sub_ps(_mm256_set1_ps(3.14159274f), r), _mm256_cmp_ps(x, zero, _CMP_LT_OQ));
    r = _mm256_blendv_ps(r, _mm256_sub_ps(zero, r), _mm256_cmp_ps(y, zero, _CMP_LT_OQ));
    return _mm256_mul_ps(r, _mm256_set1_ps(57.2957795f));
}

// Index and weight on an even axis for eight angles already clamped into its range.
AVX2_FN void locateV(const EvenAxis& axis, __m256 x, __m256i& i, __m256& t) {
    __m256 u = _mm256_mul_ps(_mm256_sub_ps(x, _mm256_set1_ps(axis.first)), _mm256_set1_ps(axis.scale));
    u = _mm256_max_ps(u, _mm256_setzero_ps());
    i = _mm256_min_epi32(_mm256_cvttps_epi32(u), _mm256_set1_epi32(axis.count - 2));
    t = _mm256_min_ps(_mm256_sub_ps(u, _mm256_cvtepi32_ps(i)), _mm256_set1_ps(1.f));
}

AVX2_FN __m256 inRange(const EvenAxis& axis, __m256 x) {
    return _mm256_and_ps(_mm256_cmp_ps(x, _mm256_set1_ps(axis.first), _CMP_GE_OQ),
                         _mm256_cmp_ps(x, _mm256_set1_ps(axis.last), _CMP_LE_OQ));
}

AVX2_FN __m256 clampTo(const EvenAxis& axis, __m256 x) {
    return _mm256_min_ps(_mm256_max_ps(x, _mm256_set1_ps(axis.first)), _mm256_set1_ps(axis.last));
}

// values[idx] and values[idx + 1] of eight lanes: the two neighbours are read together as one
// 64-bit element, so four gathers of four elements replace four gathers of eight.
AVX2_FN void gatherPairs(const float* base, __m256i idx, __m256& first, __m256& second) {
    const double* pairs = reinterpret_cast<const double*>(base);
    const __m256d none = _mm256_setzero_pd(), every = _mm256_castsi256_pd(_mm256_set1_epi64x(-1));
    const __m256d lo = _mm256_mask_i32gather_pd(none, pairs, _mm256_castsi256_si128(idx), every, 4);
    const __m256d hi = _mm256_mask_i32gather_pd(none, pairs, _mm256_extracti128_si256(idx, 1), every, 4);
    // lo holds lanes 0..3 as (first, second) pairs, hi lanes 4..7; the shuffles interleave
    // within 128-bit halves (0 1 4 5 | 2 3 6 7), which the permute puts back in order.
    const __m256 l = _mm256_castpd_ps(lo), h = _mm256_castpd_ps(hi);
    first = _mm256_castpd_ps(_mm256_permute4x64_pd(_mm256_castps_pd(_mm256_shuffle_ps(l, h, 0x88)), 0xD8));
    second = _mm256_castpd_ps(_mm256_permute4x64_pd(_mm256_castps_pd(_mm256_shuffle_ps(l, h, 0xDD)), 0xD8));
}

// Bilinear look-up of eight (h, v) pairs on the even table; lanes outside `mask` give 0.
AVX2_FN __m256 evenLookupV(const EvenTable& t, __m256 h, __m256 v, __m256 mask) {
    __m256i vi;
    __m256 vt;
    locateV(t.v, clampTo(t.v, v), vi, vt);
    const float* base = t.values.data();
    if (t.h.count > 1) {
        __m256i hi;
        __m256 ht;
        locateV(t.h, clampTo(t.h, h), hi, ht);
        const __m256i idx = _mm256_add_epi32(_mm256_mullo_epi32(hi, _mm256_set1_epi32(t.v.count)), vi);
        __m256 p00, p01, p10, p11;
        gatherPairs(base, idx, p00, p01);
        gatherPairs(base + t.v.count, idx, p10, p11);
        const __m256 a = _mm256_fmadd_ps(_mm256_sub_ps(p01, p00), vt, p00);
        const __m256 b = _mm256_fmadd_ps(_mm256_sub_ps(p11, p10), vt, p10);
        return _mm256_and_ps(_mm256_fmadd_ps(_mm256_sub_ps(b, a), ht, a), mask);
    }
    __m256 p0, p1;
    gatherPairs(base, vi, p0, p1);
    return _mm256_and_ps(_mm256_fmadd_ps(_mm256_sub_ps(p1, p0), vt, p0), mask);
}

// Type C horizontal fold of eight angles in [0, 360].
template <Fold F>
AVX2_FN __m256 foldV(__m256 c) {
    if constexpr (F == Fold::Quadrant) {
        c = _mm256_blendv_ps(c, _mm256_sub_ps(c, _mm256_set1_ps(180.f)), _mm256_cmp_ps(c, _mm256_set1_ps(180.f), _CMP_GT_OQ));
        c = _mm256_blendv_ps(c, _mm256_sub_ps(_mm256_set1_ps(180.f), c), _mm256_cmp_ps(c, _mm256_set1_ps(90.f), _CMP_GT_OQ));
    } else if constexpr (F == Fold::Half0To180) {
        c = _mm256_blendv_ps(c, _mm256_sub_ps(_mm256_set1_ps(360.f), c), _mm256_cmp_ps(c, _mm256_set1_ps(180.f), _CMP_GT_OQ));
    } else if constexpr (F == Fold::Half90To270) {
        const __m256 low = _mm256_cmp_ps(c, _mm256_set1_ps(90.f), _CMP_LT_OQ);
        const __m256 high = _mm256_cmp_ps(c, _mm256_set1_ps(270.f), _CMP_GT_OQ);
        c = _mm256_blendv_ps(c, _mm256_sub_ps(_mm256_set1_ps(180.f), c), low);
        c = _mm256_blendv_ps(c, _mm256_sub_ps(_mm256_set1_ps(540.f), c), high);
    }
    return c;
}

// Illuminance of the eight samples from column k of a row; lanes outside `mask` give 0.
template <Fold F, bool TypeB>
__attribute__((target("avx2,fma"), always_inline)) inline __m256 blockAvx2(const Photometry& ph, const RowGeometry& g, int k,
                                                                           __m256 mask) {
    const __m256 lane = _mm256_setr_ps(0, 1, 2, 3, 4, 5, 6, 7);
    const __m256 kf = _mm256_add_ps(_mm256_set1_ps(static_cast<float>(k)), lane);
    const __m256 dx = _mm256_sub_ps(_mm256_add_ps(_mm256_set1_ps(g.x0), _mm256_mul_ps(kf, _mm256_set1_ps(g.step))),
                                    _mm256_set1_ps(g.lx));
    const __m256 a = _mm256_fmadd_ps(dx, _mm256_set1_ps(g.q[0]), _mm256_set1_ps(g.qa));
    const __m256 b = _mm256_fmadd_ps(dx, _mm256_set1_ps(g.s[0]), _mm256_set1_ps(g.sa));
    const __m256 c = _mm256_fmadd_ps(dx, _mm256_set1_ps(g.n[0]), _mm256_set1_ps(g.na));
    const __m256 cutoff = _mm256_set1_ps(ph.cutoffDeg);
    __m256 intensity;
    if constexpr (!TypeB) {
        const __m256 gamma = atan2DegV(sqrtV(_mm256_fmadd_ps(a, a, _mm256_mul_ps(b, b))), c);
        mask = _mm256_and_ps(mask, _mm256_and_ps(_mm256_cmp_ps(gamma, cutoff, _CMP_LE_OQ), inRange(ph.even.v, gamma)));
        if (_mm256_testz_ps(mask, mask)) return _mm256_setzero_ps();
        __m256 cAngle = _mm256_setzero_ps();
        if constexpr (F != Fold::Rotational) {
            cAngle = atan2DegV(b, a);
            cAngle = _mm256_add_ps(cAngle, _mm256_and_ps(_mm256_set1_ps(360.f),
                                                         _mm256_cmp_ps(cAngle, _mm256_setzero_ps(), _CMP_LT_OQ)));
            cAngle = foldV<F>(cAngle);
            mask = _mm256_and_ps(mask, inRange(ph.even.h, cAngle));
        }
        intensity = evenLookupV(ph.even, cAngle, gamma, mask);
    } else {
        if (ph.cutoffDeg < 180.f) {
            const __m256 off = atan2DegV(sqrtV(_mm256_fmadd_ps(a, a, _mm256_mul_ps(b, b))), c);
            mask = _mm256_and_ps(mask, _mm256_cmp_ps(off, cutoff, _CMP_LE_OQ));
            if (_mm256_testz_ps(mask, mask)) return _mm256_setzero_ps();
        }
        const __m256 sign = _mm256_set1_ps(-0.f);
        __m256 h = atan2DegV(_mm256_sub_ps(_mm256_setzero_ps(), a), sqrtV(_mm256_fmadd_ps(b, b, _mm256_mul_ps(c, c))));
        __m256 v = atan2DegV(b, c);
        if (ph.mirrorH) h = _mm256_andnot_ps(sign, h);
        if (ph.mirrorV) v = _mm256_andnot_ps(sign, v);
        mask = _mm256_and_ps(mask, _mm256_and_ps(inRange(ph.even.h, h), inRange(ph.even.v, v)));
        if (_mm256_testz_ps(mask, mask)) return _mm256_setzero_ps();
        intensity = evenLookupV(ph.even, h, v, mask);
    }
    const __m256 r2 = _mm256_fmadd_ps(dx, dx, _mm256_set1_ps(g.base));
    // I h / r^3 with 1 / r from the estimate: r^-3 = (r^-1)^3.
    const __m256 inv = rsqrtV(r2);
    return _mm256_mul_ps(_mm256_mul_ps(intensity, _mm256_set1_ps(g.hs)), _mm256_mul_ps(inv, _mm256_mul_ps(inv, inv)));
}

// Columns k0 .. k1 of a row, eight samples at a time, added to out[k - first]; the lanes of
// the last block beyond k1 are neither read nor written.
template <Fold F, bool TypeB>
__attribute__((target("avx2,fma"))) void addBlocksAvx2(const Photometry& ph, const RowGeometry& g, int k0, int k1,
                                                          float* out, int first) {
    const __m256i laneIndex = _mm256_setr_epi32(0, 1, 2, 3, 4, 5, 6, 7);
    const __m256 all = _mm256_castsi256_ps(_mm256_set1_epi32(-1));
    int k = k0;
    // Whole blocks two at a time (independent work for the processor to overlap), with plain
    // loads and stores; masked ones only for the last, partial block.
    for (; k + 15 <= k1; k += 16) {
        const __m256 e0 = blockAvx2<F, TypeB>(ph, g, k, all), e1 = blockAvx2<F, TypeB>(ph, g, k + 8, all);
        float* o = out + (k - first);
        _mm256_storeu_ps(o, _mm256_add_ps(_mm256_loadu_ps(o), e0));
        _mm256_storeu_ps(o + 8, _mm256_add_ps(_mm256_loadu_ps(o + 8), e1));
    }
    for (; k <= k1; k += 8) {
        const __m256i valid = _mm256_cmpgt_epi32(_mm256_set1_epi32(k1 - k + 1), laneIndex);
        const __m256 e = blockAvx2<F, TypeB>(ph, g, k, _mm256_castsi256_ps(valid));
        float* o = out + (k - first);
        _mm256_maskstore_ps(o, valid, _mm256_add_ps(_mm256_maskload_ps(o, valid), e));
    }
}

using BlockKernel = void (*)(const Photometry&, const RowGeometry&, int, int, float*, int);

BlockKernel blockKernel(const Photometry& ph) {
    if (ph.typeB) return &addBlocksAvx2<Fold::Full, true>;
    switch (ph.fold) {
        case Fold::Rotational: return &addBlocksAvx2<Fold::Rotational, false>;
        case Fold::Quadrant: return &addBlocksAvx2<Fold::Quadrant, false>;
        case Fold::Half0To180: return &addBlocksAvx2<Fold::Half0To180, false>;
        case Fold::Half90To270: return &addBlocksAvx2<Fold::Half90To270, false>;
        default: return &addBlocksAvx2<Fold::Full, false>;
    }
}

bool processorHasAvx2() {
    static const bool has = __builtin_cpu_supports("avx2") && __builtin_cpu_supports("fma");
    return has;
}
#endif

// The measured-angle path, for files whose angles share no usable common spacing.
void addRowMeasured(const PreparedLight& light, const RowGeometry& g, int k0, int k1, float* out, int first) {
    const Photometry& ph = *light.photometry;
    const float cutoff = ph.cutoffDeg;
    for (int k = k0; k <= k1; ++k) {
        const float dx = (g.x0 + static_cast<float>(k) * g.step) - g.lx;
        const float a = g.qa + dx * g.q[0];
        const float b = g.sa + dx * g.s[0];
        const float c = g.na + dx * g.n[0];
        const float r2 = g.base + dx * dx;
        float intensity;
        if (!ph.typeB) {
            const float gamma = atan2Deg(std::sqrt(a * a + b * b), c);
            if (gamma > cutoff) continue;
            float cAngle = atan2Deg(b, a);
            if (cAngle < 0.f) cAngle += 360.f;
            intensity = ph.intensityC(cAngle, gamma);
        } else {
            // Angle from the beam axis first: most samples of a narrow beam are dark.
            if (atan2Deg(std::sqrt(a * a + b * b), c) > cutoff) continue;
            intensity = ph.intensityB(atan2Deg(-a, std::sqrt(b * b + c * c)), atan2Deg(b, c));
        }
        out[k - first] += intensity * g.hs / (r2 * std::sqrt(r2));
    }
}

}  // namespace

void setVectorPath(bool enabled) { simdAllowed = enabled; }

bool vectorPathActive() {
#ifdef CALCMODULE_AVX2
    return simdAllowed && processorHasAvx2();
#else
    return false;
#endif
}

void addRow(const PreparedLight& light, const Grid& grid, int j, int k0, int k1, float* out, int first) {
    const Photometry& ph = *light.photometry;
    const RowGeometry g(light, grid, j);
    if (!ph.even.ok) {
        addRowMeasured(light, g, k0, k1, out, first);
        return;
    }
#ifdef CALCMODULE_AVX2
    if (vectorPathActive()) {
        blockKernel(ph)(ph, g, k0, k1, out, first);
        return;
    }
#endif
    for (int k = k0; k <= k1; ++k) out[k - first] += evenSample(ph, g, k);
}

namespace {

// Worker threads started on first use and parked between calls: starting and joining threads
// for every call costs a good part of a millisecond, which is much of a small calculation.
// The pool is never destroyed (its threads end with the process), and a call that finds it
// busy runs on its own thread alone.
class WorkerPool {
public:
    static WorkerPool& get() {
        static WorkerPool* pool = new WorkerPool();  // intentionally never deleted
        return *pool;
    }

    void run(int participants, const std::function<void()>& work) {
        std::unique_lock<std::mutex> gate(callGate_, std::try_to_lock);
        if (!gate.owns_lock() || participants <= 1) {
            work();
            return;
        }
        std::unique_lock<std::mutex> lock(mutex_);
        const int wantedHelpers = std::min(participants - 1, kMaxWorkers);
        while (static_cast<int>(workers_.size()) < wantedHelpers) {
            try {
                const int id = static_cast<int>(workers_.size());
                workers_.emplace_back([this, id, seen = generation_.load()]() { loop(id, seen); });
                workers_.back().detach();
            } catch (...) {
                break;  // fewer helpers; the calling thread still does all remaining work
            }
        }
        helpers_ = std::min(wantedHelpers, static_cast<int>(workers_.size()));
        active_ = helpers_;
        job_ = &work;
        generation_.fetch_add(1, std::memory_order_release);
        lock.unlock();
        wake_.notify_all();
        work();
        lock.lock();
        done_.wait(lock, [this]() { return active_ == 0; });
        job_ = nullptr;
    }

private:
    static constexpr int kMaxWorkers = 255;
    static constexpr int kSpinRounds = 2000;

    void loop(int id, uint64_t seen) {
        std::unique_lock<std::mutex> lock(mutex_);
        for (;;) {
            wake_.wait(lock, [&]() { return generation_.load(std::memory_order_relaxed) != seen; });
            seen = generation_.load(std::memory_order_relaxed);
            if (id >= helpers_) continue;
            const std::function<void()>* job = job_;
            lock.unlock();
            try {
                (*job)();
            } catch (...) {
                // the job reports its own failures; nothing may end a worker
            }
            lock.lock();
            if (--active_ == 0) done_.notify_one();
            // A call usually runs two jobs back to back (files, then the grid): stay awake for
            // a moment so the next one starts without a wake-up.
            lock.unlock();
            for (int spin = 0; spin < kSpinRounds && generation_.load(std::memory_order_acquire) == seen; ++spin)
                std::this_thread::yield();
            lock.lock();
        }
    }

    std::mutex callGate_, mutex_;
    std::condition_variable wake_, done_;
    std::vector<std::thread> workers_;  // detached; kept for the count
    std::atomic<uint64_t> generation_{0};
    int helpers_ = 0, active_ = 0;
    const std::function<void()>* job_ = nullptr;
};

}  // namespace

void forEachIndex(std::size_t count, int threads, const std::function<void(std::size_t)>& fn) {
    std::atomic<std::size_t> next{0};
    const std::function<void()> work = [&]() {
        for (;;) {
            std::size_t i = next.fetch_add(1, std::memory_order_relaxed);
            if (i >= count) break;
            try {
                fn(i);
            } catch (...) {
                // fn reports its own failures; nothing may escape a worker thread
            }
        }
    };
    const int participants = static_cast<int>(std::min<std::size_t>(static_cast<std::size_t>(std::max(threads, 1)), count));
    WorkerPool::get().run(participants, work);
}

int64_t computeGrid(const std::vector<PreparedLight>& lights, const Grid& grid, float* data, int threads) {
    // Rows are cut into column pieces so that every thread gets a few dozen pieces: a thread
    // that the system delays holds up the end of the call by one small piece only. Each piece
    // is summed in a buffer on its thread's stack and copied out once, so threads never write
    // to cache lines they share (row ends rarely fall on a line boundary). The per-sample
    // arithmetic does not depend on the cut, so the result is the same for any thread count.
    int perRow = 1;
    if (threads > 1) {
        const int wanted = threads * 32;
        perRow = std::clamp((wanted + grid.ny - 1) / grid.ny, 1, std::max(1, grid.nx / 64));
    }
    int width = ((grid.nx + perRow - 1) / perRow + 7) / 8 * 8;
    width = std::min(width, kPieceWidth);
    perRow = (grid.nx + width - 1) / width;
    const int64_t pieces = static_cast<int64_t>(grid.ny) * perRow;
    std::atomic<int64_t> evaluations{0};
    forEachIndex(static_cast<std::size_t>(pieces), threads, [&](std::size_t piece) {
        const int j = static_cast<int>(piece / static_cast<std::size_t>(perRow));
        const int c0 = static_cast<int>(piece % static_cast<std::size_t>(perRow)) * width;
        const int c1 = std::min(grid.nx - 1, c0 + width - 1);
        alignas(64) float sum[kPieceWidth];
        std::fill(sum, sum + (c1 - c0 + 1), 0.f);
        int64_t count = 0;
        for (const PreparedLight& l : lights) {
            if (j < l.j0 || j > l.j1) continue;
            const int a = std::max(l.k0, c0), b = std::min(l.k1, c1);
            if (a > b) continue;
            addRow(l, grid, j, a, b, sum, c0);
            count += b - a + 1;
        }
        std::copy(sum, sum + (c1 - c0 + 1), data + static_cast<std::size_t>(j) * grid.nx + c0);
        evaluations.fetch_add(count, std::memory_order_relaxed);
    });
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
