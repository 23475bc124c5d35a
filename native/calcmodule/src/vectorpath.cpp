// The AVX2 inner loop. See vectorpath.h.
//
// A row is taken in batches of up to kBatchBlocks blocks of eight samples, in three passes:
// the directions and distance factors (leaving out blocks wholly beyond the cut-off cone),
// then both angles and the table cell with its interpolation weights, then the cells' corners
// and the sum. The blocks of a pass do not depend on one another, and each pass's chain of
// dependent steps is short, so the processor overlaps many blocks, where one long chain per
// block would keep it waiting; each cell is one plain 16-byte load, much cheaper than gathers.
//
// The geometry, the angles, the folding, the range checks and the interpolation repeat the
// scalar path (evenSample, atan2Deg, Photometry::evenC and evenB) operation for operation and
// unfused (the file is compiled without contraction), so both find the same angles and cells
// to the last bit: at the edge of a beam, where the intensity falls steeply, a difference of a
// unit in the last place of an angle shows as a relative difference of 1e-4 in the light.
// Only the distance factor h / r^3 differs: 1 / r comes from the hardware estimate refined by
// a Newton step, within 1e-6 of the scalar path's quotient.
#include "vectorpath.h"

#include <cstddef>
#include <cstdint>

#if defined(__x86_64__) && defined(__GNUC__)
#include <immintrin.h>
#define CALCMODULE_AVX2 1
#endif

namespace calc {

#ifdef CALCMODULE_AVX2
namespace {

#define AVX2_FN __attribute__((target("avx2,fma"))) static inline

// 1 / sqrt(x) from the hardware estimate and one Newton step (relative error below 3e-7), for x > 0.
AVX2_FN __m256 rsqrtV(__m256 x) {
    const __m256 r = _mm256_rsqrt_ps(x);
    const __m256 half = _mm256_mul_ps(_mm256_set1_ps(0.5f), x);
    return _mm256_mul_ps(r, _mm256_fnmadd_ps(_mm256_mul_ps(half, r), r, _mm256_set1_ps(1.5f)));
}

// atan2Deg of eight lanes from |y|, |x| and the signs of y and x (masks of the lanes where
// y < 0 and where x < 0), step for step as atan2Deg. The quadrant's offset and sign come from
// the comparisons alone, so they are ready when the polynomial is.
AVX2_FN __m256 atan2Abs(__m256 y, __m256 x, __m256 yNegative, __m256 xNegative) {
    const __m256 sign = _mm256_set1_ps(-0.f);
    const __m256 swap = _mm256_cmp_ps(y, x, _CMP_GT_OQ);  // |y| > |x|
    // The smaller side over the larger; both zero gives 0 / tiny = 0, as atan2Deg's 0.
    const __m256 a = _mm256_div_ps(_mm256_min_ps(y, x), _mm256_max_ps(_mm256_max_ps(y, x), _mm256_set1_ps(1e-30f)));
    const __m256 s = _mm256_mul_ps(a, a);
    const __m256 s2 = _mm256_mul_ps(s, s);
    const __m256 s4 = _mm256_mul_ps(s2, s2);
    auto term = [s](float high, float low) __attribute__((target("avx2,fma"), always_inline)) {
        return _mm256_add_ps(_mm256_mul_ps(_mm256_set1_ps(high), s), _mm256_set1_ps(low));
    };
    const __m256 upper = _mm256_add_ps(_mm256_mul_ps(term(kAtan[0], kAtan[1]), s2), term(kAtan[2], kAtan[3]));
    const __m256 lower = _mm256_add_ps(_mm256_mul_ps(term(kAtan[4], kAtan[5]), s2), term(kAtan[6], kAtan[7]));
    const __m256 r = _mm256_mul_ps(_mm256_add_ps(_mm256_mul_ps(upper, s4), lower), a);
    __m256 offset = _mm256_and_ps(swap, _mm256_set1_ps(1.57079637f));
    offset = _mm256_blendv_ps(offset, _mm256_sub_ps(_mm256_set1_ps(3.14159274f), offset), xNegative);
    const __m256 flip = _mm256_and_ps(_mm256_xor_ps(swap, xNegative), sign);
    const __m256 angle = _mm256_add_ps(offset, _mm256_xor_ps(r, flip));
    return _mm256_mul_ps(_mm256_xor_ps(angle, _mm256_and_ps(yNegative, sign)), _mm256_set1_ps(57.2957795f));
}

// Type C horizontal fold of eight angles in [0, 360], as foldC.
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

// One even axis, broadcast: the range test of the scalar path and EvenAxis::locate.
struct AxisV {
    __m256 first, last, scale;
    __m256i lastInterval;

    __attribute__((target("avx2,fma"))) explicit AxisV(const EvenAxis& axis)
        : first(_mm256_set1_ps(axis.first)),
          last(_mm256_set1_ps(axis.last)),
          scale(_mm256_set1_ps(axis.scale)),
          lastInterval(_mm256_set1_epi32(axis.count - 2)) {}

    __attribute__((target("avx2,fma"), always_inline)) inline __m256 holds(__m256 x) const {
        return _mm256_and_ps(_mm256_cmp_ps(x, first, _CMP_GE_OQ), _mm256_cmp_ps(x, last, _CMP_LE_OQ));
    }

    // Interval and weight of x clamped into the range first (NaN becomes `first`), so that
    // every lane, counted or not, names a cell inside the table.
    __attribute__((target("avx2,fma"), always_inline)) inline void locate(__m256 x, __m256i& i, __m256& t) const {
        x = _mm256_min_ps(_mm256_max_ps(x, first), last);
        const __m256 u = _mm256_mul_ps(_mm256_sub_ps(x, first), scale);  // x >= first: u >= 0
        i = _mm256_min_epi32(_mm256_cvttps_epi32(u), lastInterval);
        t = _mm256_min_ps(_mm256_sub_ps(u, _mm256_cvtepi32_ps(i)), _mm256_set1_ps(1.f));
    }
};

// The records of two cells, one in each half.
AVX2_FN __m256 cellPair(const float* cells, int32_t low, int32_t high) {
    const __m128 lo = _mm_loadu_ps(cells + 4 * static_cast<std::size_t>(low));
    const __m128 hi = _mm_loadu_ps(cells + 4 * static_cast<std::size_t>(high));
    return _mm256_insertf128_ps(_mm256_castps128_ps256(lo), hi, 1);
}

constexpr int kBatchBlocks = 32;
constexpr int kBatch = kBatchBlocks * 8;

// One batch of a row: the lit blocks' inputs and intermediate results, lane by lane.
struct Batch {
    alignas(32) float a[kBatch], b[kBatch], c[kBatch];  // the direction on the frame axes
    alignas(32) float factor[kBatch];                   // h / r^3 times the tilt factor; 0: no light
    alignas(32) float vWeight[kBatch], hWeight[kBatch];
    alignas(32) int32_t cell[kBatch];
    int start[kBatchBlocks];                            // first column of each block
    int blocks = 0;
};

// Pass 1: the direction and distance factor of each block from column k on, as far as k1 or
// a full batch; blocks wholly beyond the cut-off cone are left out. Returns the next column.
__attribute__((target("avx2,fma"))) int directions(const Photometry& ph, const RowGeometry& g, int k, int k1, Batch& out) {
    const __m256 lane = _mm256_setr_ps(0, 1, 2, 3, 4, 5, 6, 7);
    const __m256i laneIndex = _mm256_setr_epi32(0, 1, 2, 3, 4, 5, 6, 7);
    const __m256 x0 = _mm256_set1_ps(g.x0), step = _mm256_set1_ps(g.step), lx = _mm256_set1_ps(g.lx);
    const __m256 q0 = _mm256_set1_ps(g.q[0]), s0 = _mm256_set1_ps(g.s[0]), n0 = _mm256_set1_ps(g.n[0]);
    const __m256 qa = _mm256_set1_ps(g.qa), sa = _mm256_set1_ps(g.sa), na = _mm256_set1_ps(g.na);
    const __m256 base = _mm256_set1_ps(g.base), hs = _mm256_set1_ps(g.hs);
    const __m256 skipBelow = _mm256_set1_ps(ph.skipBelowCos);
    int n = 0;
    for (; n < kBatchBlocks && k <= k1; k += 8) {
        const __m256 kf = _mm256_add_ps(_mm256_set1_ps(static_cast<float>(k)), lane);
        const __m256 dx = _mm256_sub_ps(_mm256_add_ps(x0, _mm256_mul_ps(kf, step)), lx);
        const __m256 c = _mm256_add_ps(na, _mm256_mul_ps(dx, n0));
        const __m256 inv = rsqrtV(_mm256_add_ps(base, _mm256_mul_ps(dx, dx)));
        const __m256i valid = _mm256_cmpgt_epi32(_mm256_set1_epi32(k1 - k + 1), laneIndex);
        const __m256 mask = _mm256_and_ps(_mm256_castsi256_ps(valid),
                                          _mm256_cmp_ps(_mm256_mul_ps(c, inv), skipBelow, _CMP_GE_OQ));
        if (_mm256_testz_ps(mask, mask)) continue;
        const int slot = n * 8;
        _mm256_store_ps(out.a + slot, _mm256_add_ps(qa, _mm256_mul_ps(dx, q0)));
        _mm256_store_ps(out.b + slot, _mm256_add_ps(sa, _mm256_mul_ps(dx, s0)));
        _mm256_store_ps(out.c + slot, c);
        // I h / r^3 with r^-3 = (r^-1)^3.
        _mm256_store_ps(out.factor + slot, _mm256_and_ps(mask, _mm256_mul_ps(hs, _mm256_mul_ps(inv, _mm256_mul_ps(inv, inv)))));
        out.start[n++] = k;
    }
    out.blocks = n;
    return k;
}

// Pass 2: both angles of every lane (type C: gamma and the folded C angle; type B: V and H),
// their intervals and weights, and the cell; lanes outside the table's angles weigh 0.
template <Fold F, bool TypeB>
__attribute__((target("avx2,fma"))) void angles(const Photometry& ph, Batch& batch) {
    const AxisV vAxis(ph.even.v), hAxis(ph.even.h);
    const bool planes = ph.even.h.count > 1;
    const __m256i vCount = _mm256_set1_epi32(ph.even.v.count);
    const __m256 zero = _mm256_setzero_ps(), sign = _mm256_set1_ps(-0.f);
    const int slots = batch.blocks * 8;
    for (int slot = 0; slot < slots; slot += 8) {
        const __m256 a = _mm256_load_ps(batch.a + slot), b = _mm256_load_ps(batch.b + slot), c = _mm256_load_ps(batch.c + slot);
        const __m256 absA = _mm256_andnot_ps(sign, a), absB = _mm256_andnot_ps(sign, b), absC = _mm256_andnot_ps(sign, c);
        const __m256 aNegative = _mm256_cmp_ps(a, zero, _CMP_LT_OQ), bNegative = _mm256_cmp_ps(b, zero, _CMP_LT_OQ);
        const __m256 cNegative = _mm256_cmp_ps(c, zero, _CMP_LT_OQ);
        __m256 vAngle, hAngle = zero;
        if constexpr (!TypeB) {
            vAngle = atan2Abs(_mm256_sqrt_ps(_mm256_add_ps(_mm256_mul_ps(a, a), _mm256_mul_ps(b, b))), absC, zero, cNegative);
            if constexpr (F != Fold::Rotational) {
                hAngle = atan2Abs(absB, absA, bNegative, aNegative);
                hAngle = _mm256_add_ps(hAngle, _mm256_and_ps(_mm256_set1_ps(360.f), _mm256_cmp_ps(hAngle, zero, _CMP_LT_OQ)));
                hAngle = foldV<F>(hAngle);
            }
        } else {
            vAngle = atan2Abs(absB, absC, bNegative, cNegative);
            hAngle = atan2Abs(absA, _mm256_sqrt_ps(_mm256_add_ps(_mm256_mul_ps(b, b), _mm256_mul_ps(c, c))),
                              _mm256_cmp_ps(a, zero, _CMP_GT_OQ), zero);
            if (ph.mirrorV) vAngle = _mm256_andnot_ps(sign, vAngle);
            if (ph.mirrorH) hAngle = _mm256_andnot_ps(sign, hAngle);
        }
        __m256 holds = vAxis.holds(vAngle);
        __m256i vi, cell;
        __m256 vt, ht = zero;
        vAxis.locate(vAngle, vi, vt);
        if (planes) {
            __m256i hi;
            if constexpr (F != Fold::Full || TypeB) holds = _mm256_and_ps(holds, hAxis.holds(hAngle));
            hAxis.locate(hAngle, hi, ht);
            cell = _mm256_add_epi32(_mm256_mullo_epi32(hi, vCount), vi);
        } else {
            cell = vi;
        }
        _mm256_store_si256(reinterpret_cast<__m256i*>(batch.cell + slot), cell);
        _mm256_store_ps(batch.vWeight + slot, vt);
        _mm256_store_ps(batch.hWeight + slot, ht);
        _mm256_store_ps(batch.factor + slot, _mm256_and_ps(_mm256_load_ps(batch.factor + slot), holds));
    }
}

// Pass 4: the cells' corners (one record per lane, turned into four vectors), the bilinear
// interpolation and the sum.
__attribute__((target("avx2,fma"))) void addLight(const EvenTable& table, const Batch& batch, int k1, float* out, int first) {
    const __m256i laneIndex = _mm256_setr_epi32(0, 1, 2, 3, 4, 5, 6, 7);
    const float* cells = table.cells.data();
    for (int m = 0; m < batch.blocks; ++m) {
        const int slot = m * 8;
        const int32_t* ci = batch.cell + slot;
        const __m256 r0 = cellPair(cells, ci[0], ci[4]), r1 = cellPair(cells, ci[1], ci[5]);
        const __m256 r2 = cellPair(cells, ci[2], ci[6]), r3 = cellPair(cells, ci[3], ci[7]);
        const __m256 u0 = _mm256_unpacklo_ps(r0, r1), u1 = _mm256_unpackhi_ps(r0, r1);
        const __m256 u2 = _mm256_unpacklo_ps(r2, r3), u3 = _mm256_unpackhi_ps(r2, r3);
        const __m256 p00 = _mm256_shuffle_ps(u0, u2, 0x44), d0 = _mm256_shuffle_ps(u0, u2, 0xEE);
        const __m256 p10 = _mm256_shuffle_ps(u1, u3, 0x44), d1 = _mm256_shuffle_ps(u1, u3, 0xEE);
        const __m256 vt = _mm256_load_ps(batch.vWeight + slot), ht = _mm256_load_ps(batch.hWeight + slot);
        const __m256 near = _mm256_add_ps(p00, _mm256_mul_ps(d0, vt)), far = _mm256_add_ps(p10, _mm256_mul_ps(d1, vt));
        const __m256 intensity = _mm256_add_ps(near, _mm256_mul_ps(_mm256_sub_ps(far, near), ht));
        const __m256 e = _mm256_mul_ps(intensity, _mm256_load_ps(batch.factor + slot));
        const int start = batch.start[m];
        float* o = out + (start - first);
        if (start + 7 <= k1) {
            _mm256_storeu_ps(o, _mm256_add_ps(_mm256_loadu_ps(o), e));
        } else {
            const __m256i valid = _mm256_cmpgt_epi32(_mm256_set1_epi32(k1 - start + 1), laneIndex);
            _mm256_maskstore_ps(o, valid, _mm256_add_ps(_mm256_maskload_ps(o, valid), e));
        }
    }
}

template <Fold F, bool TypeB>
__attribute__((target("avx2,fma"))) void addRowT(const Photometry& ph, const RowGeometry& g, int k0, int k1,
                                                   float* out, int first) {
    Batch batch;
    for (int k = k0; k <= k1;) {
        k = directions(ph, g, k, k1, batch);
        if (batch.blocks == 0) continue;
        angles<F, TypeB>(ph, batch);
        addLight(ph.even, batch, k1, out, first);
    }
}

using RowKernel = void (*)(const Photometry&, const RowGeometry&, int, int, float*, int);

RowKernel kernelFor(const Photometry& ph) {
    if (ph.typeB) return &addRowT<Fold::Full, true>;
    switch (ph.fold) {
        case Fold::Rotational: return &addRowT<Fold::Rotational, false>;
        case Fold::Quadrant: return &addRowT<Fold::Quadrant, false>;
        case Fold::Half0To180: return &addRowT<Fold::Half0To180, false>;
        case Fold::Half90To270: return &addRowT<Fold::Half90To270, false>;
        default: return &addRowT<Fold::Full, false>;
    }
}

}  // namespace

bool processorHasVectorPath() {
    static const bool has = __builtin_cpu_supports("avx2") && __builtin_cpu_supports("fma");
    return has;
}

void addRowVector(const Photometry& ph, const RowGeometry& g, int k0, int k1, float* out, int first) {
    kernelFor(ph)(ph, g, k0, k1, out, first);
}

#else

bool processorHasVectorPath() { return false; }

void addRowVector(const Photometry&, const RowGeometry&, int, int, float*, int) {}

#endif

}  // namespace calc
