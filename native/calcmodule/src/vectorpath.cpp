// The vector inner loop. See vectorpath.h.
//
// The segments of a row (one per luminaire of the same file) are taken in batches of up to
// kBatchBlocks blocks (a block is one vector of samples), in three passes: the directions and distance factors (leaving out blocks wholly beyond the
// cut-off cone), then both angles and the table cell with its interpolation weights, then the
// cells' corners and the sum. The blocks of a pass do not depend on one another, and each
// pass's chain of dependent steps is short, so the processor overlaps many blocks, where one
// long chain per block would keep it waiting; each cell is one plain 16-byte load, much
// cheaper than gathers.
//
// The geometry, the angles, the folding, the range checks and the interpolation repeat the
// scalar path (evenSample, atan2Deg, Photometry::evenC and evenB) operation for operation and
// unfused (the file is compiled without contraction), so every path finds the same angles and
// cells to the last bit: at the edge of a beam, where the intensity falls steeply, a
// difference of a unit in the last place of an angle shows as a relative difference of 1e-4
// in the light. Only the distance factor h / r^3 differs: 1 / r comes from the hardware
// estimate refined by a Newton step, within 1e-6 of the scalar path's quotient.
//
// The loop itself (vectorkernel.inc) is written once over a small set of lane operations and
// compiled twice: for AVX2 with FMA (eight lanes) and for AVX-512 (sixteen lanes), each inside
// its own target region, so that neither instruction set leaks into code that runs without it.
#include "vectorpath.h"

#include <cstddef>
#include <cstdint>

#if defined(__x86_64__) && defined(__GNUC__)
#include <immintrin.h>
#define CALCMODULE_VECTOR 1
#endif

namespace calc {

#ifdef CALCMODULE_VECTOR
namespace {

#pragma GCC push_options
#pragma GCC target("avx2,fma")
namespace avx2 {

// Eight lanes; a mask is a vector with every bit of its true lanes set.
struct V {
    using F = __m256;
    using I = __m256i;
    using M = __m256;
    static constexpr int kLanes = 8;

    static F set(float x) { return _mm256_set1_ps(x); }
    static I seti(int x) { return _mm256_set1_epi32(x); }
    static F lanes() { return _mm256_setr_ps(0, 1, 2, 3, 4, 5, 6, 7); }
    static F add(F a, F b) { return _mm256_add_ps(a, b); }
    static F sub(F a, F b) { return _mm256_sub_ps(a, b); }
    static F mul(F a, F b) { return _mm256_mul_ps(a, b); }
    static F div(F a, F b) { return _mm256_div_ps(a, b); }
    static F sqrt(F a) { return _mm256_sqrt_ps(a); }
    static F min(F a, F b) { return _mm256_min_ps(a, b); }
    static F max(F a, F b) { return _mm256_max_ps(a, b); }
    static F abs(F a) { return _mm256_andnot_ps(_mm256_set1_ps(-0.f), a); }
    static M lt(F a, F b) { return _mm256_cmp_ps(a, b, _CMP_LT_OQ); }
    static M gt(F a, F b) { return _mm256_cmp_ps(a, b, _CMP_GT_OQ); }
    static M ge(F a, F b) { return _mm256_cmp_ps(a, b, _CMP_GE_OQ); }
    static M le(F a, F b) { return _mm256_cmp_ps(a, b, _CMP_LE_OQ); }
    static M mand(M a, M b) { return _mm256_and_ps(a, b); }
    static M mxor(M a, M b) { return _mm256_xor_ps(a, b); }
    static bool any(M m) { return !_mm256_testz_ps(m, m); }
    static M firstLanes(int count) {  // lanes 0 .. count - 1
        return _mm256_castsi256_ps(_mm256_cmpgt_epi32(_mm256_set1_epi32(count), _mm256_setr_epi32(0, 1, 2, 3, 4, 5, 6, 7)));
    }
    static F select(M m, F a, F b) { return _mm256_blendv_ps(a, b, m); }  // m ? b : a
    static F keep(M m, F a) { return _mm256_and_ps(m, a); }                // m ? a : 0
    static F negateWhere(M m, F a) { return _mm256_xor_ps(a, _mm256_and_ps(m, _mm256_set1_ps(-0.f))); }
    static F load(const float* p) { return _mm256_load_ps(p); }
    static void store(float* p, F a) { _mm256_store_ps(p, a); }
    static void storei(int32_t* p, I a) { _mm256_store_si256(reinterpret_cast<__m256i*>(p), a); }
    static I cvtt(F a) { return _mm256_cvttps_epi32(a); }
    static F cvt(I a) { return _mm256_cvtepi32_ps(a); }
    static I mini(I a, I b) { return _mm256_min_epi32(a, b); }
    static I addi(I a, I b) { return _mm256_add_epi32(a, b); }
    static I mulli(I a, I b) { return _mm256_mullo_epi32(a, b); }

    // 1 / sqrt(x) from the hardware estimate and one Newton step (relative error below 3e-7), for x > 0.
    static F rsqrt(F x) {
        const F r = _mm256_rsqrt_ps(x);
        return _mm256_mul_ps(r, _mm256_fnmadd_ps(_mm256_mul_ps(_mm256_mul_ps(_mm256_set1_ps(0.5f), x), r), r,
                                                 _mm256_set1_ps(1.5f)));
    }

    // The four corner values of each lane's cell: one 16-byte record per lane, two in each
    // register, turned into four vectors by a 4 x 4 transpose within each half.
    static void corners(const float* cells, const int32_t* cell, F& p00, F& d0, F& p10, F& d1) {
        auto pair = [cells, cell](int i) {
            const __m128 lo = _mm_loadu_ps(cells + 4 * static_cast<std::size_t>(cell[i]));
            const __m128 hi = _mm_loadu_ps(cells + 4 * static_cast<std::size_t>(cell[i + 4]));
            return _mm256_insertf128_ps(_mm256_castps128_ps256(lo), hi, 1);
        };
        const F r0 = pair(0), r1 = pair(1), r2 = pair(2), r3 = pair(3);
        const F u0 = _mm256_unpacklo_ps(r0, r1), u1 = _mm256_unpackhi_ps(r0, r1);
        const F u2 = _mm256_unpacklo_ps(r2, r3), u3 = _mm256_unpackhi_ps(r2, r3);
        p00 = _mm256_shuffle_ps(u0, u2, 0x44);
        d0 = _mm256_shuffle_ps(u0, u2, 0xEE);
        p10 = _mm256_shuffle_ps(u1, u3, 0x44);
        d1 = _mm256_shuffle_ps(u1, u3, 0xEE);
    }

    static void addTo(float* o, F e) { _mm256_storeu_ps(o, _mm256_add_ps(_mm256_loadu_ps(o), e)); }
    static void addToFirst(float* o, F e, int count) {  // o[0 .. count - 1] only
        const __m256i m = _mm256_castps_si256(firstLanes(count));
        _mm256_maskstore_ps(o, m, _mm256_add_ps(_mm256_maskload_ps(o, m), e));
    }
};

#include "vectorkernel.inc"

}  // namespace avx2
#pragma GCC pop_options

#pragma GCC push_options
#pragma GCC target("avx2,fma,avx512f,avx512dq")
// GCC 12's AVX-512 intrinsics start some results from an undefined vector and then warn that
// it may be used uninitialized; every lane of those results is written.
#pragma GCC diagnostic push
#pragma GCC diagnostic ignored "-Wmaybe-uninitialized"
namespace avx512 {

// Sixteen lanes; a mask is one bit per lane.
struct V {
    using F = __m512;
    using I = __m512i;
    using M = __mmask16;
    static constexpr int kLanes = 16;

    static F set(float x) { return _mm512_set1_ps(x); }
    static I seti(int x) { return _mm512_set1_epi32(x); }
    static F lanes() { return _mm512_setr_ps(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15); }
    static F add(F a, F b) { return _mm512_add_ps(a, b); }
    static F sub(F a, F b) { return _mm512_sub_ps(a, b); }
    static F mul(F a, F b) { return _mm512_mul_ps(a, b); }
    static F div(F a, F b) { return _mm512_div_ps(a, b); }
    static F sqrt(F a) { return _mm512_sqrt_ps(a); }
    static F min(F a, F b) { return _mm512_min_ps(a, b); }
    static F max(F a, F b) { return _mm512_max_ps(a, b); }
    static F abs(F a) { return _mm512_andnot_ps(_mm512_set1_ps(-0.f), a); }
    static M lt(F a, F b) { return _mm512_cmp_ps_mask(a, b, _CMP_LT_OQ); }
    static M gt(F a, F b) { return _mm512_cmp_ps_mask(a, b, _CMP_GT_OQ); }
    static M ge(F a, F b) { return _mm512_cmp_ps_mask(a, b, _CMP_GE_OQ); }
    static M le(F a, F b) { return _mm512_cmp_ps_mask(a, b, _CMP_LE_OQ); }
    static M mand(M a, M b) { return static_cast<M>(a & b); }
    static M mxor(M a, M b) { return static_cast<M>(a ^ b); }
    static bool any(M m) { return m != 0; }
    static M firstLanes(int count) {  // lanes 0 .. count - 1
        return count >= 16 ? static_cast<M>(0xFFFF) : count <= 0 ? static_cast<M>(0) : static_cast<M>((1u << count) - 1);
    }
    static F select(M m, F a, F b) { return _mm512_mask_blend_ps(m, a, b); }  // m ? b : a
    static F keep(M m, F a) { return _mm512_maskz_mov_ps(m, a); }             // m ? a : 0
    static F negateWhere(M m, F a) { return _mm512_mask_xor_ps(a, m, a, _mm512_set1_ps(-0.f)); }
    static F load(const float* p) { return _mm512_load_ps(p); }
    static void store(float* p, F a) { _mm512_store_ps(p, a); }
    static void storei(int32_t* p, I a) { _mm512_store_si512(p, a); }
    static I cvtt(F a) { return _mm512_cvttps_epi32(a); }
    static F cvt(I a) { return _mm512_cvtepi32_ps(a); }
    static I mini(I a, I b) { return _mm512_min_epi32(a, b); }
    static I addi(I a, I b) { return _mm512_add_epi32(a, b); }
    static I mulli(I a, I b) { return _mm512_mullo_epi32(a, b); }

    // 1 / sqrt(x) from the hardware estimate (relative error below 2^-14) and one Newton step.
    static F rsqrt(F x) {
        const F r = _mm512_rsqrt14_ps(x);
        return _mm512_mul_ps(r, _mm512_fnmadd_ps(_mm512_mul_ps(_mm512_mul_ps(_mm512_set1_ps(0.5f), x), r), r,
                                                 _mm512_set1_ps(1.5f)));
    }

    // As the eight-lane corners, with four records in each register, one per 128-bit part.
    static void corners(const float* cells, const int32_t* cell, F& p00, F& d0, F& p10, F& d1) {
        auto quad = [cells, cell](int i) {
            auto record = [cells, cell](int k) { return _mm_loadu_ps(cells + 4 * static_cast<std::size_t>(cell[k])); };
            F r = _mm512_castps128_ps512(record(i));
            r = _mm512_insertf32x4(r, record(i + 4), 1);
            r = _mm512_insertf32x4(r, record(i + 8), 2);
            return _mm512_insertf32x4(r, record(i + 12), 3);
        };
        const F r0 = quad(0), r1 = quad(1), r2 = quad(2), r3 = quad(3);
        const F u0 = _mm512_unpacklo_ps(r0, r1), u1 = _mm512_unpackhi_ps(r0, r1);
        const F u2 = _mm512_unpacklo_ps(r2, r3), u3 = _mm512_unpackhi_ps(r2, r3);
        p00 = _mm512_shuffle_ps(u0, u2, 0x44);
        d0 = _mm512_shuffle_ps(u0, u2, 0xEE);
        p10 = _mm512_shuffle_ps(u1, u3, 0x44);
        d1 = _mm512_shuffle_ps(u1, u3, 0xEE);
    }

    static void addTo(float* o, F e) { _mm512_storeu_ps(o, _mm512_add_ps(_mm512_loadu_ps(o), e)); }
    static void addToFirst(float* o, F e, int count) {  // o[0 .. count - 1] only
        const M m = firstLanes(count);
        _mm512_mask_storeu_ps(o, m, _mm512_add_ps(_mm512_maskz_loadu_ps(m, o), e));
    }
};

#include "vectorkernel.inc"

}  // namespace avx512
#pragma GCC diagnostic pop
#pragma GCC pop_options

}  // namespace

VectorIsa widestVectorIsa() {
    static const VectorIsa widest = []() {
        if (!__builtin_cpu_supports("avx2") || !__builtin_cpu_supports("fma")) return VectorIsa::None;
        if (__builtin_cpu_supports("avx512f") && __builtin_cpu_supports("avx512dq")) return VectorIsa::Avx512;
        return VectorIsa::Avx2;
    }();
    return widest;
}

void addSegmentsVector(VectorIsa isa, const Photometry& ph, const RowSegment* segments, int count, float* out, int first) {
    if (isa == VectorIsa::Avx512) avx512::kernelFor(ph)(ph, segments, count, out, first);
    else avx2::kernelFor(ph)(ph, segments, count, out, first);
}

#else

VectorIsa widestVectorIsa() { return VectorIsa::None; }

void addSegmentsVector(VectorIsa, const Photometry&, const RowSegment*, int, float*, int) {}

#endif

}  // namespace calc
