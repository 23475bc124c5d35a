// Inner loop, culling and threading of the illuminance calculation. See engine.h.
#include "engine.h"

#include <algorithm>
#include <atomic>
#include <chrono>
#include <condition_variable>
#include <mutex>
#include <cstdlib>
#include <functional>
#include <limits>
#include <thread>
#include <unordered_map>
#include <utility>

#include "rowgeometry.h"
#include "vectorpath.h"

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
    // The cone's edge at kSteps directions around the axis; the unit circle is worked out once
    // (hundreds of luminaires each need it in every call).
    constexpr int kSteps = 256;
    static const std::vector<std::pair<double, double>> circle = []() {
        std::vector<std::pair<double, double>> c;
        for (int i = 0; i < kSteps; ++i) c.emplace_back(std::cos(2 * M_PI * i / kSteps), std::sin(2 * M_PI * i / kSteps));
        return c;
    }();
    for (const auto& [cp, sp] : circle) {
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

std::atomic<VectorIsa> isaLimit{VectorIsa::Avx512};

VectorIsa narrower(VectorIsa a, VectorIsa b) { return static_cast<int>(a) < static_cast<int>(b) ? a : b; }

// CALCMODULE_VECTOR: "avx2" or "off" narrow the vector path; anything else leaves it.
VectorIsa configuredVectorIsa() {
    const char* env = std::getenv("CALCMODULE_VECTOR");
    if (!env) return VectorIsa::Avx512;
    const std::string value = env;
    if (value == "off") return VectorIsa::None;
    if (value == "avx2") return VectorIsa::Avx2;
    return VectorIsa::Avx512;
}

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

// A direction of column k has cosine c / r with c = na + dx n0 and r^2 = base + dx^2, dx = x0 + k step - lx:
// inside the cone (and inside the opposite one) c^2 >= kappa^2 r^2, a quadratic in dx, which
// for a cone narrower than the angle between the axis and the row holds on one interval. The
// interval is worked out in double precision for a slightly wider cone and widened by the
// rounding of dx in single precision and a sample on each side, so it holds every column the
// inner loop would take; where the cone reaches along the row it is left as it is.
bool narrowToCone(const RowGeometry& g, float skipBelowCos, int& k0, int& k1) {
    const double kappa = static_cast<double>(skipBelowCos) - 1e-5;
    if (!(kappa > 0)) return true;
    const double n0 = g.n[0], na = g.na;
    const double a = n0 * n0 - kappa * kappa;
    if (!(a < 0)) return true;
    const double b = na * n0, c = na * na - kappa * kappa * static_cast<double>(g.base);
    const double disc = b * b - a * c;
    if (disc < 0) return false;
    const double root = std::sqrt(disc);
    const double dxLow = (-b + root) / a, dxHigh = (-b - root) / a;  // a < 0
    const double x0 = g.x0, step = g.step, lx = g.lx;
    // dx of column k is rounded in x0 + k step - lx: by far less than 1e-6 of those terms.
    const double slack = 2 + 1e-6 * (std::fabs(x0) + std::fabs(lx) + step * (std::abs(k1) + 1.0)) / step;
    const double kLow = std::floor((dxLow + lx - x0) / step - slack), kHigh = std::ceil((dxHigh + lx - x0) / step + slack);
    if (kLow > k0) k0 = kLow > k1 ? k1 + 1 : static_cast<int>(kLow);
    if (kHigh < k1) k1 = kHigh < k0 ? k0 - 1 : static_cast<int>(kHigh);
    return k0 <= k1;
}

// The cosine of column k is c / r with c = na + dx n0 linear in dx. Worked out in single
// precision, c is within err of its exact value (the rounding of dx and of the products, with a
// wide margin) and c / r within err / r + 1e-6 of the exact cosine, r being at least
// sqrt(base). Below a cut-off of 90 degrees or more (skipBelowCos <= 0) c >= err at both ends
// means c >= 0 on every column, and then the cosine is never below skipBelowCos. Above it the
// directions whose cosine is at least skipBelowCos + margin form a convex cone, so both ends
// inside it put every column between them inside.
bool wholeSegmentInCone(const RowGeometry& g, float skipBelowCos, int k0, int k1) {
    if (k0 > k1) return false;
    const double kappa = skipBelowCos;
    if (kappa < -1) return true;  // nothing is ever left out
    const double n0 = g.n[0], na = g.na, base = g.base;
    if (!(base > 0)) return false;
    const double x0 = g.x0, step = g.step, lx = g.lx;
    const double reach = std::fabs(x0) + std::fabs(lx) + step * (std::max(std::abs(k0), std::abs(k1)) + 1.0);
    const double err = 1e-6 * (std::fabs(na) + std::fabs(n0) * reach) + 1e-30;
    const double c0 = na + (x0 + k0 * step - lx) * n0, c1 = na + (x0 + k1 * step - lx) * n0;
    if (kappa <= 0) return c0 >= err && c1 >= err;
    const double least = kappa + err / std::sqrt(base) + 1e-6;
    for (const auto& [k, c] : {std::pair{k0, c0}, std::pair{k1, c1}}) {
        const double dx = x0 + k * step - lx;
        if (!(c >= least * std::sqrt(base + dx * dx))) return false;
    }
    return true;
}

void setVectorIsaLimit(VectorIsa widest) { isaLimit.store(widest); }

VectorIsa activeVectorIsa() { return narrower(narrower(widestVectorIsa(), isaLimit.load()), configuredVectorIsa()); }

void addRow(VectorIsa isa, const PreparedLight& light, const Grid& grid, int j, int k0, int k1, float* out, int first) {
    const Photometry& ph = *light.photometry;
    const RowGeometry g(light, grid, j);
    if (!ph.even.ok) {
        addRowMeasured(light, g, k0, k1, out, first);
        return;
    }
    const RowSegment segment{g, k0, k1};
    addSegments(isa, ph, &segment, 1, out, first);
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

    // Runs `work` on the calling thread and on up to participants - 1 helpers. With
    // waitForHelpers the call returns once every helper that started the work has left it;
    // without, as soon as the calling thread's own run returns: `work` must then finish the
    // whole job on the calling thread if need be and own everything it touches, since a helper
    // the system has stopped in the middle may still be inside it (it runs its own copy).
    void run(int participants, const std::function<void()>& work, bool waitForHelpers = true) {
        std::unique_lock<std::mutex> gate(callGate_, std::try_to_lock);
        if (!gate.owns_lock() || participants <= 1) {
            work();
            return;
        }
        auto job = std::make_shared<Job>();
        job->work = work;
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
        current_ = job;
        generation_.fetch_add(1, std::memory_order_release);
        lock.unlock();
        wake_.notify_all();
        work();
        // The work is handed out piece by piece, so when the calling thread runs out of it only
        // the helpers inside the job can still hold some. A helper the system has not woken yet
        // (on a busy machine that can take milliseconds) finds the job closed and sleeps on;
        // the call does not wait for it.
        lock.lock();
        job->open = false;
        if (current_ == job) current_.reset();
        if (waitForHelpers) job->left.wait(lock, [&job]() { return job->inside == 0; });
    }

private:
    static constexpr int kMaxWorkers = 255;
    // How long a helper stays awake after a job. Counted in time, not in rounds: on a busy
    // machine every yield hands the processor to someone else, and a count of rounds would
    // keep idle helpers competing with other work for a long while.
    static constexpr std::chrono::microseconds kStayAwake{500};

    // One call's work, shared by the helpers that take part in it.
    struct Job {
        std::function<void()> work;
        int inside = 0;    // helpers running it
        bool open = true;  // whether helpers may still start it
        std::condition_variable left;
    };

    void loop(int id, uint64_t seen) {
        std::unique_lock<std::mutex> lock(mutex_);
        for (;;) {
            wake_.wait(lock, [&]() { return generation_.load(std::memory_order_relaxed) != seen; });
            seen = generation_.load(std::memory_order_relaxed);
            const std::shared_ptr<Job> job = current_;
            if (id >= helpers_ || !job || !job->open) continue;
            ++job->inside;
            lock.unlock();
            try {
                job->work();
            } catch (...) {
                // the job reports its own failures; nothing may end a worker
            }
            lock.lock();
            if (--job->inside == 0 && !job->open) job->left.notify_all();
            // A call usually runs two jobs back to back (files, then the grid): stay awake for
            // a moment so the next one starts without a wake-up.
            lock.unlock();
            const auto until = std::chrono::steady_clock::now() + kStayAwake;
            while (generation_.load(std::memory_order_acquire) == seen && std::chrono::steady_clock::now() < until)
                std::this_thread::yield();
            lock.lock();
        }
    }

    std::mutex callGate_, mutex_;
    std::condition_variable wake_;
    std::vector<std::thread> workers_;  // detached; kept for the count
    std::atomic<uint64_t> generation_{0};
    int helpers_ = 0;
    std::shared_ptr<Job> current_;  // the job helpers may join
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

const char* describe(VectorIsa isa) {
    return isa == VectorIsa::Avx512 ? "AVX-512" : isa == VectorIsa::Avx2 ? "AVX2" : "scalar";
}

namespace {

// The sum of n <= kSumBlock samples in double precision, in one fixed order (pairs of halves,
// missing samples as zeros), whatever the thread that adds them.
double blockSum(const float* v, int n) {
    double t[kSumBlock];
    for (int i = 0; i < kSumBlock; ++i) t[i] = i < n ? static_cast<double>(v[i]) : 0.0;
    for (int half = kSumBlock / 2; half >= 1; half /= 2)
        for (int i = 0; i < half; ++i) t[i] += t[i + half];
    return t[0];
}

}  // namespace

PieceSchedule::PieceSchedule(int64_t pieces) : pieces_(pieces), state_(new std::atomic<uint8_t>[static_cast<std::size_t>(pieces)]) {
    for (int64_t p = 0; p < pieces; ++p) state_[static_cast<std::size_t>(p)].store(kHandedOut, std::memory_order_relaxed);
}

int64_t PieceSchedule::take(bool caller) {
    const int64_t next = next_.fetch_add(1, std::memory_order_relaxed);
    if (next < pieces_) {
        uint8_t expected = kHandedOut;  // others may be repeating it already
        state_[static_cast<std::size_t>(next)].compare_exchange_strong(expected, kTaken, std::memory_order_relaxed);
        return next;
    }
    // Every piece is handed out (those still marked kHandedOut are being started).
    for (int64_t p = 0; p < pieces_; ++p) {
        std::atomic<uint8_t>& state = state_[static_cast<std::size_t>(p)];
        uint8_t s = state.load(std::memory_order_relaxed);
        while (s == kHandedOut || s == kTaken)
            if (state.compare_exchange_weak(s, kTakenTwice, std::memory_order_relaxed)) return p;
        if (caller && s == kTakenTwice) return p;
    }
    return -1;
}

bool PieceSchedule::claim(int64_t p) {
    std::atomic<uint8_t>& state = state_[static_cast<std::size_t>(p)];
    uint8_t s = state.load(std::memory_order_relaxed);
    while (s == kHandedOut || s == kTaken || s == kTakenTwice)
        if (state.compare_exchange_weak(s, kClaimed, std::memory_order_acquire)) return true;
    return false;
}

void PieceSchedule::published(int64_t p) {
    state_[static_cast<std::size_t>(p)].store(kDone, std::memory_order_release);
    done_.fetch_add(1, std::memory_order_release);
}

bool PieceSchedule::finished() const { return done_.load(std::memory_order_acquire) >= pieces_; }

namespace {

// One grid calculation: everything its pieces read and write, owned together, so that a helper
// still inside a piece after the call has returned touches nothing the call has freed (it may
// write only through a claim, and every claim is made before the call returns).
struct GridJob {
    std::vector<PreparedLight> lights;  // in the order every piece adds them up
    std::shared_ptr<const void> owner;  // of their photometry
    Grid grid;
    VectorIsa isa = VectorIsa::None;
    int perRow = 1, width = 0, blocksPerRow = 0;
    float* data = nullptr;
    std::vector<double> blockSums;
    std::vector<float> pieceMin, pieceMax;
    std::atomic<int64_t> evaluations{0};
    PieceSchedule schedule;
    std::thread::id caller = std::this_thread::get_id();

    explicit GridJob(int64_t pieces) : schedule(pieces) {}

    // Takes pieces until there are none for this thread; the calling thread then waits until
    // every piece is published.
    void work() {
        const bool isCaller = std::this_thread::get_id() == caller;
        for (int64_t piece; (piece = schedule.take(isCaller)) >= 0;) {
            try {
                compute(piece);
            } catch (...) {
                // The calling thread gives a piece it cannot compute up (it stays as the grid
                // had it); on a helper the piece is left to the others.
                if (isCaller && schedule.claim(piece)) schedule.published(piece);
            }
        }
        if (isCaller)
            while (!schedule.finished()) std::this_thread::yield();
    }

    void compute(int64_t piece) {
        const int j = static_cast<int>(piece / perRow);
        const int c0 = static_cast<int>(piece % perRow) * width;
        const int c1 = std::min(grid.nx - 1, c0 + width - 1);
        const int n = c1 - c0 + 1;
        alignas(64) float sum[kPieceWidth];
        std::fill(sum, sum + n, 0.f);
        int64_t count = 0;
        // Consecutive luminaires of one file go to the inner loop together.
        std::vector<RowSegment> together;
        together.reserve(lights.size());
        const Photometry* shared = nullptr;
        auto flush = [&]() {
            if (!together.empty()) addSegments(isa, *shared, together.data(), static_cast<int>(together.size()), sum, c0);
            together.clear();
        };
        for (const PreparedLight& l : lights) {
            if (j < l.j0 || j > l.j1) continue;
            const int a = std::max(l.k0, c0), b = std::min(l.k1, c1);
            if (a > b) continue;
            count += b - a + 1;
            if (!l.photometry->even.ok) {
                flush();
                addRow(isa, l, grid, j, a, b, sum, c0);
                continue;
            }
            if (l.photometry != shared) {
                flush();
                shared = l.photometry;
            }
            const RowGeometry g(l, grid, j);
            int lit0 = a, lit1 = b;
            if (narrowToCone(g, l.photometry->skipBelowCos, lit0, lit1))
                together.push_back(RowSegment{g, lit0, lit1, wholeSegmentInCone(g, l.photometry->skipBelowCos, lit0, lit1)});
        }
        flush();
        if (!schedule.claim(piece)) return;  // another thread finished it first
        std::copy(sum, sum + n, data + static_cast<std::size_t>(j) * grid.nx + c0);
        // The figures of the piece while it is in cache; c0 is a whole number of blocks.
        float lo = std::numeric_limits<float>::infinity(), hi = -lo;
        for (int i = 0; i < n; ++i) {
            lo = sum[i] < lo ? sum[i] : lo;
            hi = sum[i] > hi ? sum[i] : hi;
        }
        pieceMin[static_cast<std::size_t>(piece)] = lo;
        pieceMax[static_cast<std::size_t>(piece)] = hi;
        double* blocks = blockSums.data() + static_cast<std::size_t>(j) * blocksPerRow + c0 / kSumBlock;
        for (int k = 0; k * kSumBlock < n; ++k) blocks[k] = blockSum(sum + k * kSumBlock, std::min(kSumBlock, n - k * kSumBlock));
        evaluations.fetch_add(count, std::memory_order_relaxed);
        schedule.published(piece);
    }
};

}  // namespace

GridFigures computeGrid(const std::vector<PreparedLight>& lights, const Grid& grid, float* data, int threads, VectorIsa isa,
                        std::shared_ptr<const void> owner) {
    // Rows are cut into column pieces so that every thread gets a few dozen pieces: a thread
    // that the system delays holds up the end of the call by one small piece only, and not
    // even that once others repeat it (see PieceSchedule). Each piece is summed in a buffer on
    // its thread's stack and copied out once, so threads never write to cache lines they share
    // (row ends rarely fall on a line boundary). The per-sample arithmetic does not depend on
    // the cut, so the result is the same for any thread count. Pieces are whole blocks of the
    // widest vector path (16 samples) and at least 48 samples wide, so cutting a row costs the
    // vector loop no lanes.
    int perRow = 1;
    if (threads > 1) {
        const int wanted = threads * 32;
        perRow = std::clamp((wanted + grid.ny - 1) / grid.ny, 1, std::max(1, grid.nx / 48));
    }
    int width = ((grid.nx + perRow - 1) / perRow + 15) / 16 * 16;
    width = std::min(width, kPieceWidth);
    perRow = (grid.nx + width - 1) / width;
    const int64_t pieces = static_cast<int64_t>(grid.ny) * perRow;
    auto job = std::make_shared<GridJob>(pieces);
    job->owner = std::move(owner);
    job->grid = grid;
    job->isa = isa;
    job->perRow = perRow;
    job->width = width;
    job->data = data;
    job->blocksPerRow = (grid.nx + kSumBlock - 1) / kSumBlock;
    job->blockSums.assign(static_cast<std::size_t>(grid.ny) * job->blocksPerRow, 0.0);
    job->pieceMin.assign(static_cast<std::size_t>(pieces), std::numeric_limits<float>::infinity());
    job->pieceMax.assign(static_cast<std::size_t>(pieces), -std::numeric_limits<float>::infinity());
    // The luminaires of one file one after the other (files in the order they first appear):
    // its table stays in the nearest cache and the same inner loop runs again and again (the
    // processor predicts where it goes). The order is the same for every piece and every call
    // with the same records, so the result still depends on neither the cut nor the run.
    std::vector<std::pair<int, const PreparedLight*>> ranked;
    ranked.reserve(lights.size());
    std::unordered_map<const Photometry*, int> rank;
    for (const PreparedLight& l : lights) {
        const int next = static_cast<int>(rank.size());
        ranked.emplace_back(rank.emplace(l.photometry, next).first->second, &l);
    }
    std::stable_sort(ranked.begin(), ranked.end(),
                     [](const auto& x, const auto& y) { return x.first < y.first; });
    job->lights.reserve(ranked.size());
    for (const auto& r : ranked) job->lights.push_back(*r.second);
    const int participants = static_cast<int>(std::min<int64_t>(std::max(threads, 1), pieces));
    // Helpers may outlive the call only when the photometry they read has an owner they share.
    const bool waitForHelpers = job->owner == nullptr;
    WorkerPool::get().run(participants, [job]() { job->work(); }, waitForHelpers);
    GridFigures figures;
    figures.evaluations = job->evaluations.load();
    for (double b : job->blockSums) figures.sum += b;
    // Pieces run in the grid's order, so taking their extremes in turn, starting from the first
    // sample, finds what one scan of the whole grid would.
    figures.min = figures.max = data[0];
    for (std::size_t p = 0; p < job->pieceMin.size(); ++p) {
        figures.min = job->pieceMin[p] < figures.min ? job->pieceMin[p] : figures.min;
        figures.max = job->pieceMax[p] > figures.max ? job->pieceMax[p] : figures.max;
    }
    return figures;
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
