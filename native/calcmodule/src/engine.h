// The calculation behind calculateLight, split out so tests and the benchmark can reach the
// pieces (grid sizing, luminaire frames, fast angles) without going through the C ABI.
#pragma once

#include <atomic>
#include <cmath>
#include <cstdint>
#include <functional>
#include <memory>
#include <string>
#include <vector>

#include "calcmodule.h"
#include "photometry.h"

namespace calc {

constexpr int64_t kMaxSamples = 100000000;
constexpr float kMaxCoordinate = 1.0e6f;  // metres; farther luminaires are refused
constexpr float kMinHeight = 1.0e-3f;     // metres; lower luminaires are refused (I / h^2 must stay finite)

// The coefficients of atan(a) / a as a polynomial in a^2 on [0, 1] (highest power first).
constexpr float kAtan[8] = {-0.0040540580f, 0.0218612288f, -0.0559098861f, 0.0964200441f,
                            -0.1390853351f, 0.1994653599f, -0.3332985605f, 0.9999993329f};

// atan2 in degrees, within about 1e-5 degrees, from a polynomial on [0, 1] (no libm call), for
// files whose angles the even table cannot hold. The even table's loop (vectorkernel.inc) uses
// the same polynomial, scaled into the table's units.
inline float atan2Deg(float y, float x) {
    float ax = std::fabs(x), ay = std::fabs(y);
    float mx = ax > ay ? ax : ay;
    float mn = ax > ay ? ay : ax;
    float a = mx > 0.f ? mn / mx : 0.f;
    float s = a * a;
    float s2 = s * s;
    float s4 = s2 * s2;
    float p = ((kAtan[0] * s + kAtan[1]) * s2 + (kAtan[2] * s + kAtan[3])) * s4 +
              ((kAtan[4] * s + kAtan[5]) * s2 + (kAtan[6] * s + kAtan[7]));
    float r = p * a;
    float offset = 0.f;
    bool flip = false;
    if (ay > ax) {
        offset = 1.57079637f;
        flip = true;
    }
    if (x < 0.f) {
        offset = 3.14159274f - offset;
        flip = !flip;
    }
    r = offset + (flip ? -r : r);
    if (y < 0.f) r = -r;
    return r * 57.2957795f;
}

// Sample counts along one side, as the caller computes them (single precision).
inline int64_t sampleCount(float size, float step) {
    return 2 * static_cast<int64_t>(std::ceil(size / (2.f * step) + 0.5f)) + 1;
}

// World directions of a luminaire's frame (see the header's orientation notes).
struct Frame {
    float q[3];  // C0
    float s[3];  // C90, street side
    float n[3];  // photometric axis
};
Frame luminaireFrame(float turnDeg, float tiltDeg, float rotationDeg);

// A luminaire ready for the inner loop.
struct PreparedLight {
    const Photometry* photometry = nullptr;
    float x = 0, z = 0, h = 0;
    float scale = 1;  // tilt factor
    Frame frame{};
    int k0 = 0, k1 = -1, j0 = 0, j1 = -1;  // sample box that can receive light (inclusive)
};

struct Grid {
    int nx = 0, ny = 0;
    float x0 = 0, z0 = 0, step = 0;  // sample (0, 0) at (x0, z0); rows run towards -Z
};

// Sets the sample box of `light` from its photometry's cut-off cone.
void cullBox(PreparedLight& light, const Grid& grid);

// The instruction set of the vector path (for files with an even table); None: scalar path.
enum class VectorIsa { None, Avx2, Avx512 };

// The vector path of a call: the widest the processor has (AVX-512, else AVX2 with FMA),
// narrowed by CALCMODULE_VECTOR ("avx2" or "off") and by setVectorIsaLimit.
VectorIsa activeVectorIsa();

// Tests narrow the vector path to compare its widths with one another and with the scalar
// path (None); Avx512 gives back the default.
void setVectorIsaLimit(VectorIsa widest);

// Adds the illuminance of one luminaire at columns k0..k1 of row j to out[k - first].
void addRow(VectorIsa isa, const PreparedLight& light, const Grid& grid, int j, int k0, int k1, float* out, int first);

// Widest piece of a row summed at once (a stack buffer of this many floats per thread).
constexpr int kPieceWidth = 2048;

// Runs fn(0) .. fn(count - 1) on up to `threads` threads (the calling thread among them).
void forEachIndex(std::size_t count, int threads, const std::function<void(std::size_t)>& fn);

// Hands out the pieces of a calculation so that a thread the system stops in the middle of a
// piece holds nobody up. Pieces are taken in turn; once every piece has been handed out, a
// thread that runs out of work takes a piece still being computed elsewhere and computes it
// too (a helper only a piece nobody else is repeating; the calling thread, which has to wait
// for the end, any piece not yet finished), and whoever finishes a piece first claims it and
// publishes it; the others drop their copy. A piece comes out the same whoever computes it.
class PieceSchedule {
public:
    explicit PieceSchedule(int64_t pieces);
    // The next piece to compute, or -1 when there is none this thread should take.
    int64_t take(bool caller);
    // True for the first thread to finish piece p: it publishes the piece, then calls published(p).
    bool claim(int64_t p);
    void published(int64_t p);
    // Whether every piece has been published.
    bool finished() const;

private:
    enum State : uint8_t { kHandedOut, kTaken, kTakenTwice, kClaimed, kDone };
    int64_t pieces_;
    std::unique_ptr<std::atomic<uint8_t>[]> state_;
    std::atomic<int64_t> next_{0}, done_{0};
};

// What computeGrid found besides the grid itself.
struct GridFigures {
    int64_t evaluations = 0;  // luminaire-sample evaluations made
    double sum = 0;           // of every sample
    float min = 0, max = 0;   // as a scan from the first sample to the last finds them
};

// Computes every row of `data` from `lights` on `threads` threads with the vector path `isa`
// where a file allows it (data need not be zeroed), and the grid's sum, minimum and maximum.
// The figures come from the threads' own pieces while they are still in cache; the sum is
// added up in blocks of kSumBlock samples of a row that no cut divides, in one fixed order, so
// every figure is the same for any thread count.
// With `owner` (something that keeps every photometry of `lights` alive) the call returns as
// soon as the grid is complete, even while a helper the system has stopped is still inside a
// piece that others have finished; without, it waits for every helper to leave.
GridFigures computeGrid(const std::vector<PreparedLight>& lights, const Grid& grid, float* data, int threads, VectorIsa isa,
                        std::shared_ptr<const void> owner = nullptr);

// Samples of a row summed together before the blocks' sums are added up (pieces of a row are
// whole multiples of it).
constexpr int kSumBlock = 16;

// "AVX-512", "AVX2" or "scalar", for the log.
const char* describe(VectorIsa isa);

// The thread count for a call: CALCMODULE_THREADS or the hardware concurrency.
int configuredThreads();

}  // namespace calc
