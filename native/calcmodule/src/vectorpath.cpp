// The inner loop for photometry with an even table. See vectorpath.h.
//
// The segments of a row (one per luminaire of the same file) are taken in batches of up to
// kBatch samples, in three passes: the directions and distance factors (leaving out blocks
// wholly beyond the cut-off cone), then both angles and the table cell with its interpolation
// weights, then the cells' corners and the sum. The blocks of a pass do not depend on one
// another, and each pass's chain of dependent steps is short, so the processor overlaps many
// blocks, where one long chain per block would keep it waiting; each cell is one plain 16-byte
// load, much cheaper than gathers.
//
// The loop (vectorkernel.inc) is written once over a small set of lane operations and compiled
// three times: for one lane in plain x86-64 (the scalar path), for AVX2 with FMA (two vectors
// of eight lanes side by side) and for AVX-512 (sixteen lanes), each inside its own target
// region, so that no instruction set leaks into code that runs without it. The angles, the
// folding, the range checks and the interpolation use only operations that round the same in
// every width (no estimates, no fused multiply-adds: the file is compiled without
// contraction), so every width finds the same angles and cells to the last bit. That matters:
// at the edge of a beam, where the intensity falls steeply, a unit in the last place of an
// angle shows as a relative difference of 1e-4 in the light, and multiply-adds fused there
// made the widths differ by up to 5e-4. Only the distance factor h / r^3 differs: in the
// vector widths 1 / r comes from the hardware estimate refined by a Newton step, within 1e-6
// of the scalar path's quotient.
#include "vectorpath.h"

#include <cmath>
#include <cstddef>
#include <cstdint>

#if defined(__x86_64__) && defined(__GNUC__)
#include <immintrin.h>
#define CALCMODULE_VECTOR 1
#endif

namespace calc {

namespace {

// One lane: the scalar path, for processors without AVX2 (and the reference the wider ones are
// tested against). Every operation is the one the vector instructions do, NaN included: min and
// max return their second operand unless the first is smaller or larger.
namespace scalar {

struct V {
    using F = float;
    using I = int32_t;
    using M = bool;
    static constexpr int kLanes = 1;

    static F set(float x) { return x; }
    static I seti(int x) { return x; }
    static F lanes() { return 0.f; }
    static F add(F a, F b) { return a + b; }
    static F sub(F a, F b) { return a - b; }
    static F mul(F a, F b) { return a * b; }
    static F div(F a, F b) { return a / b; }
    static F sqrt(F a) { return std::sqrt(a); }
    static F min(F a, F b) { return a < b ? a : b; }
    static F max(F a, F b) { return a > b ? a : b; }
    static F abs(F a) { return std::fabs(a); }
    static M lt(F a, F b) { return a < b; }
    static M gt(F a, F b) { return a > b; }
    static M ge(F a, F b) { return a >= b; }
    static M le(F a, F b) { return a <= b; }
    static M mand(M a, M b) { return a && b; }
    static M mxor(M a, M b) { return a != b; }
    static bool any(M m) { return m; }
    static M firstLanes(int count) { return count > 0; }
    static F select(M m, F a, F b) { return m ? b : a; }
    static F keep(M m, F a) { return m ? a : 0.f; }
    static F negateWhere(M m, F a) { return m ? -a : a; }
    static F load(const float* p) { return *p; }
    static void store(float* p, F a) { *p = a; }
    static void storei(int32_t* p, I a) { *p = a; }
    static I cvtt(F a) { return static_cast<int32_t>(a); }  // a is clamped into the table first
    static F cvt(I a) { return static_cast<float>(a); }
    static I mini(I a, I b) { return a < b ? a : b; }
    static I addi(I a, I b) { return a + b; }
    static I mulli(I a, I b) { return a * b; }
    static I times4(I a) { return a * 4; }
    static F rsqrt(F x) { return 1.f / std::sqrt(x); }
    static void corners(const float* cells, const int32_t* cell, F& p00, F& d0, F& p10, F& d1) {
        const float* p = cells + static_cast<uint32_t>(*cell);
        p00 = p[0];
        d0 = p[1];
        p10 = p[2];
        d1 = p[3];
    }
    static void addTo(float* o, F e) { *o += e; }
    static void addToFirst(float* o, F e, int count) {
        if (count > 0) *o += e;
    }
};

using B = V;
#include "vectorkernel.inc"

}  // namespace scalar

#ifdef CALCMODULE_VECTOR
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
    static I times4(I a) { return _mm256_slli_epi32(a, 2); }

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
            const __m128 lo = _mm_loadu_ps(cells + static_cast<uint32_t>(cell[i]));
            const __m128 hi = _mm_loadu_ps(cells + static_cast<uint32_t>(cell[i + 4]));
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

}  // namespace avx2

// Two vectors of a narrower set taken as one of twice the lanes, every operation done on both
// halves one after the other: the kernel's chains of dependent steps then come in independent
// pairs, which the processor overlaps (one chain of the angles pass is long enough to keep
// it waiting otherwise).
template <class W>
struct Twice {
    struct F {
        typename W::F lo, hi;
    };
    struct I {
        typename W::I lo, hi;
    };
    struct M {
        typename W::M lo, hi;
    };
    static constexpr int kLanes = 2 * W::kLanes;

    static F set(float x) { const typename W::F v = W::set(x); return {v, v}; }
    static I seti(int x) { const typename W::I v = W::seti(x); return {v, v}; }
    static F lanes() { return {W::lanes(), W::add(W::lanes(), W::set(static_cast<float>(W::kLanes)))}; }
    static F add(F a, F b) { return {W::add(a.lo, b.lo), W::add(a.hi, b.hi)}; }
    static F sub(F a, F b) { return {W::sub(a.lo, b.lo), W::sub(a.hi, b.hi)}; }
    static F mul(F a, F b) { return {W::mul(a.lo, b.lo), W::mul(a.hi, b.hi)}; }
    static F div(F a, F b) { return {W::div(a.lo, b.lo), W::div(a.hi, b.hi)}; }
    static F sqrt(F a) { return {W::sqrt(a.lo), W::sqrt(a.hi)}; }
    static F min(F a, F b) { return {W::min(a.lo, b.lo), W::min(a.hi, b.hi)}; }
    static F max(F a, F b) { return {W::max(a.lo, b.lo), W::max(a.hi, b.hi)}; }
    static F abs(F a) { return {W::abs(a.lo), W::abs(a.hi)}; }
    static M lt(F a, F b) { return {W::lt(a.lo, b.lo), W::lt(a.hi, b.hi)}; }
    static M gt(F a, F b) { return {W::gt(a.lo, b.lo), W::gt(a.hi, b.hi)}; }
    static M ge(F a, F b) { return {W::ge(a.lo, b.lo), W::ge(a.hi, b.hi)}; }
    static M le(F a, F b) { return {W::le(a.lo, b.lo), W::le(a.hi, b.hi)}; }
    static M mand(M a, M b) { return {W::mand(a.lo, b.lo), W::mand(a.hi, b.hi)}; }
    static M mxor(M a, M b) { return {W::mxor(a.lo, b.lo), W::mxor(a.hi, b.hi)}; }
    static bool any(M m) { return W::any(m.lo) || W::any(m.hi); }
    static M firstLanes(int count) { return {W::firstLanes(count), W::firstLanes(count - W::kLanes)}; }
    static F select(M m, F a, F b) { return {W::select(m.lo, a.lo, b.lo), W::select(m.hi, a.hi, b.hi)}; }
    static F keep(M m, F a) { return {W::keep(m.lo, a.lo), W::keep(m.hi, a.hi)}; }
    static F negateWhere(M m, F a) { return {W::negateWhere(m.lo, a.lo), W::negateWhere(m.hi, a.hi)}; }
    static F load(const float* p) { return {W::load(p), W::load(p + W::kLanes)}; }
    static void store(float* p, F a) { W::store(p, a.lo); W::store(p + W::kLanes, a.hi); }
    static void storei(int32_t* p, I a) { W::storei(p, a.lo); W::storei(p + W::kLanes, a.hi); }
    static I cvtt(F a) { return {W::cvtt(a.lo), W::cvtt(a.hi)}; }
    static F cvt(I a) { return {W::cvt(a.lo), W::cvt(a.hi)}; }
    static I mini(I a, I b) { return {W::mini(a.lo, b.lo), W::mini(a.hi, b.hi)}; }
    static I addi(I a, I b) { return {W::addi(a.lo, b.lo), W::addi(a.hi, b.hi)}; }
    static I mulli(I a, I b) { return {W::mulli(a.lo, b.lo), W::mulli(a.hi, b.hi)}; }
    static I times4(I a) { return {W::times4(a.lo), W::times4(a.hi)}; }
    static F rsqrt(F x) { return {W::rsqrt(x.lo), W::rsqrt(x.hi)}; }
    static void corners(const float* cells, const int32_t* cell, F& p00, F& d0, F& p10, F& d1) {
        W::corners(cells, cell, p00.lo, d0.lo, p10.lo, d1.lo);
        W::corners(cells, cell + W::kLanes, p00.hi, d0.hi, p10.hi, d1.hi);
    }
    static void addTo(float* o, F e) { W::addTo(o, e.lo); W::addTo(o + W::kLanes, e.hi); }
    static void addToFirst(float* o, F e, int count) {  // o[0 .. count - 1] only
        if (count < W::kLanes) {
            W::addToFirst(o, e.lo, count);
            return;
        }
        W::addTo(o, e.lo);
        if (count > W::kLanes) W::addToFirst(o + W::kLanes, e.hi, count - W::kLanes);
    }
};

// The AVX2 loop cuts rows into blocks of one vector and works out the angles of two side by side.
namespace avx2twice {
using V = Twice<avx2::V>;
using B = avx2::V;
#include "vectorkernel.inc"
}  // namespace avx2twice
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
    static I times4(I a) { return _mm512_slli_epi32(a, 2); }

    // 1 / sqrt(x) from the hardware estimate (relative error below 2^-14) and one Newton step.
    static F rsqrt(F x) {
        const F r = _mm512_rsqrt14_ps(x);
        return _mm512_mul_ps(r, _mm512_fnmadd_ps(_mm512_mul_ps(_mm512_mul_ps(_mm512_set1_ps(0.5f), x), r), r,
                                                 _mm512_set1_ps(1.5f)));
    }

    // As the eight-lane corners, with four records in each register, one per 128-bit part.
    static void corners(const float* cells, const int32_t* cell, F& p00, F& d0, F& p10, F& d1) {
        auto quad = [cells, cell](int i) {
            auto record = [cells, cell](int k) { return _mm_loadu_ps(cells + static_cast<uint32_t>(cell[k])); };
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

using B = V;
#include "vectorkernel.inc"

}  // namespace avx512
#pragma GCC diagnostic pop
#pragma GCC pop_options

#endif

}  // namespace

VectorIsa widestVectorIsa() {
#ifdef CALCMODULE_VECTOR
    static const VectorIsa widest = []() {
        if (!__builtin_cpu_supports("avx2") || !__builtin_cpu_supports("fma")) return VectorIsa::None;
        if (__builtin_cpu_supports("avx512f") && __builtin_cpu_supports("avx512dq")) return VectorIsa::Avx512;
        return VectorIsa::Avx2;
    }();
    return widest;
#else
    return VectorIsa::None;
#endif
}

void addSegments(VectorIsa isa, const Photometry& ph, const RowSegment* segments, int count, float* out, int first) {
#ifdef CALCMODULE_VECTOR
    if (isa == VectorIsa::Avx512) return avx512::kernelFor(ph)(ph, segments, count, out, first);
    if (isa == VectorIsa::Avx2) return avx2twice::kernelFor(ph)(ph, segments, count, out, first);
#endif
    (void)isa;
    scalar::kernelFor(ph)(ph, segments, count, out, first);
}

}  // namespace calc
