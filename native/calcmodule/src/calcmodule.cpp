// The two exported entry points: argument checks, the per-call file cache, logging and the
// summary figures around the engine.
#include "calcmodule.h"

#include <atomic>
#include <chrono>
#include <cstdarg>
#include <cstdio>
#include <cstring>
#include <memory>
#include <new>
#include <unordered_map>

#include "engine.h"
#include "ldt.h"
#include "photometry.h"

namespace {

std::atomic<CalcModuleDebugFunction> debugFunction{nullptr};

void logLine(const char* format, ...) __attribute__((format(printf, 1, 2)));
void logLine(const char* format, ...) {
    CalcModuleDebugFunction sink = debugFunction.load();
    if (!sink) return;
    char buf[1024];
    va_list args;
    va_start(args, format);
    std::vsnprintf(buf, sizeof buf, format, args);
    va_end(args);
    sink(buf);
}

// A path for the log: printable, and short enough to stay on one line.
std::string shownPath(const char* path) {
    std::string s;
    std::size_t n = strnlen(path, 300);
    for (std::size_t i = 0; i < n; ++i) {
        unsigned char c = static_cast<unsigned char>(path[i]);
        s += c < 32 || c == 127 ? '?' : static_cast<char>(c);
    }
    if (path[n] != '\0') s += "...";
    return s;
}

double millisecondsSince(std::chrono::steady_clock::time_point start) {
    return std::chrono::duration<double, std::milli>(std::chrono::steady_clock::now() - start).count();
}

// One distinct file of the call: read on any thread, reported on the calling thread.
struct CachedFile {
    std::string path;
    bool ok = false;
    calc::Photometry photometry;
    calc::IesData ies;
    std::string error;
    std::vector<std::string> warnings;
    double readMs = 0;

    void read() {
        const auto readStart = std::chrono::steady_clock::now();
        try {
            ok = calc::readPhotometricFile(path.c_str(), ies, error, warnings) && photometry.build(ies, error);
        } catch (const std::exception& e) {
            ok = false;
            error = std::string("cannot be read: ") + e.what();
        }
        readMs = millisecondsSince(readStart);
        ies.candela = std::vector<double>();  // the photometry holds its own table
    }

    void report() const {
        const std::string shown = shownPath(path.c_str());
        for (const std::string& w : warnings) logLine("%s: %s", shown.c_str(), w.c_str());
        if (ok)
            logLine("read %s (%s): %s, %d lamps, multiplier %g, ballast factor %g, %g W, %s units, "
                    "opening %g x %g x %g, in %.2f ms",
                    shown.c_str(), ies.version.c_str(), photometry.describe().c_str(), ies.lampCount,
                    ies.candelaMultiplier, ies.ballastFactor, ies.inputWatts,
                    ies.unitsType == 1 ? "feet" : ies.unitsType == 2 ? "metre" : "unknown", ies.width, ies.length,
                    ies.height, readMs);
        else
            logLine("cannot use photometric file %s: %s", shown.c_str(), error.c_str());
    }
};

void run(float sizeX, float sizeY, float step, const Light* lights, int32_t size, float* data,
         CalculationResult* result) {
    const auto started = std::chrono::steady_clock::now();
    if (!result) {
        logLine("calculateLight: no result record given; nothing computed");
        return;
    }
    if (size < 0 || (size > 0 && !lights) || !data) {
        logLine("calculateLight: invalid arguments (%d luminaires, lights %s, data %s)", size,
                lights ? "given" : "null", data ? "given" : "null");
        result->error = CALCMODULE_ERROR_ARGUMENT;
        return;
    }
    if (!std::isfinite(step) || !(step > 0.f)) {
        logLine("calculateLight: grid step %g is not a positive number", static_cast<double>(step));
        result->error = CALCMODULE_ERROR_STEP;
        return;
    }
    if (!std::isfinite(sizeX) || !std::isfinite(sizeY) || sizeX < 0.f || sizeY < 0.f) {
        logLine("calculateLight: working area %g x %g m is not valid", static_cast<double>(sizeX),
                static_cast<double>(sizeY));
        result->error = CALCMODULE_ERROR_AREA;
        return;
    }
    if (static_cast<double>(sizeX) / step > 2e8 || static_cast<double>(sizeY) / step > 2e8) {
        logLine("calculateLight: %g x %g m at step %g m needs too many samples", static_cast<double>(sizeX),
                static_cast<double>(sizeY), static_cast<double>(step));
        result->error = CALCMODULE_ERROR_GRID;
        return;
    }
    const int64_t nx = calc::sampleCount(sizeX, step), ny = calc::sampleCount(sizeY, step);
    if (nx * ny > calc::kMaxSamples) {
        logLine("calculateLight: grid of %lld x %lld samples is larger than %lld", static_cast<long long>(nx),
                static_cast<long long>(ny), static_cast<long long>(calc::kMaxSamples));
        result->error = CALCMODULE_ERROR_GRID;
        return;
    }
    calc::Grid grid;
    grid.nx = static_cast<int>(nx);
    grid.ny = static_cast<int>(ny);
    grid.step = step;
    grid.x0 = -static_cast<float>((nx - 1) / 2) * step;
    grid.z0 = static_cast<float>((ny - 1) / 2) * step;
    logLine("calculateLight: area %g x %g m, step %g m, grid %d x %d samples, %d luminaires",
            static_cast<double>(sizeX), static_cast<double>(sizeY), static_cast<double>(step), grid.nx,
            grid.ny, size);

    // Each distinct file is read once for the call; several files are read side by side.
    std::unordered_map<std::string, std::size_t> fileIndex;
    std::vector<std::unique_ptr<CachedFile>> files;
    std::vector<int> lightFile(static_cast<std::size_t>(size), -1);
    int unusable = 0;
    for (int32_t i = 0; i < size; ++i) {
        const Light& l = lights[i];
        const char* path = l.iesFile ? l.iesFile : "";
        if (!*path) {
            logLine("luminaire %d: no IES file; it gives no light", i);
            ++unusable;
            continue;
        }
        if (strnlen(path, calc::kMaxPathBytes + 1) > calc::kMaxPathBytes) {
            logLine("luminaire %d: IES path longer than %zu bytes; it gives no light", i, calc::kMaxPathBytes);
            ++unusable;
            continue;
        }
        const float values[] = {l.x, l.y, l.height, l.tilt, l.turn, l.rotation};
        bool finite = true;
        for (float v : values) finite = finite && std::isfinite(v);
        if (!finite || std::fabs(l.x) > calc::kMaxCoordinate || std::fabs(l.y) > calc::kMaxCoordinate ||
            l.height > calc::kMaxCoordinate || std::fabs(l.tilt) > 1e6f || std::fabs(l.turn) > 1e6f ||
            std::fabs(l.rotation) > 1e6f) {
            logLine("luminaire %d: position, height or angles are not usable numbers; it gives no light", i);
            ++unusable;
            continue;
        }
        if (!(l.height >= calc::kMinHeight)) {
            logLine(l.height > 0.f ? "luminaire %d: height %g m is below 1 mm; it gives no light"
                                   : "luminaire %d: height %g m is not above the ground; it gives no light",
                    i, static_cast<double>(l.height));
            ++unusable;
            continue;
        }
        auto found = fileIndex.emplace(path, files.size());
        if (found.second) {
            files.push_back(std::make_unique<CachedFile>());
            files.back()->path = path;
        }
        lightFile[static_cast<std::size_t>(i)] = static_cast<int>(found.first->second);
    }

    const int threadLimit = calc::configuredThreads();
    // At most eight files at once: a file may need tens of megabytes while it is parsed.
    calc::forEachIndex(files.size(), std::min(threadLimit, 8), [&files](std::size_t f) { files[f]->read(); });
    for (const std::unique_ptr<CachedFile>& f : files) f->report();

    std::vector<calc::PreparedLight> prepared;
    prepared.reserve(static_cast<std::size_t>(size));
    for (int32_t i = 0; i < size; ++i) {
        const int f = lightFile[static_cast<std::size_t>(i)];
        if (f < 0) continue;
        const CachedFile& entry = *files[static_cast<std::size_t>(f)];
        if (!entry.ok) {
            logLine("luminaire %d: no usable photometry; it gives no light", i);
            ++unusable;
            continue;
        }
        const Light& l = lights[i];
        calc::PreparedLight p;
        p.photometry = &entry.photometry;
        p.x = l.x;
        p.z = l.y;
        p.h = l.height;
        p.scale = static_cast<float>(entry.photometry.tiltFactor(l.tilt));
        p.frame = calc::luminaireFrame(l.turn, l.tilt, l.rotation);
        calc::cullBox(p, grid);
        prepared.push_back(p);
    }

    int64_t work = 0;
    for (const calc::PreparedLight& p : prepared)
        if (p.k1 >= p.k0 && p.j1 >= p.j0)
            work += static_cast<int64_t>(p.k1 - p.k0 + 1) * (p.j1 - p.j0 + 1);
    int threads = threadLimit;
    if (work < 200000) threads = 1;
    if (threads > grid.ny) threads = grid.ny;

    const double prepareMs = millisecondsSince(started);
    const auto computeStart = std::chrono::steady_clock::now();
    const int64_t evaluations = calc::computeGrid(prepared, grid, data, threads);
    const double computeMs = millisecondsSince(computeStart);

    const std::size_t count = static_cast<std::size_t>(nx * ny);
    double sum = 0;
    float mn = data[0], mx = data[0];
    for (std::size_t i = 0; i < count; ++i) {
        float v = data[i];
        sum += v;
        mn = v < mn ? v : mn;
        mx = v > mx ? v : mx;
    }
    const double average = sum / static_cast<double>(count);
    result->nx = grid.nx;
    result->ny = grid.ny;
    result->zeroPointX = grid.x0;
    result->zeroPointY = grid.z0;
    result->minIllum = mn;
    result->maxIllum = mx;
    result->averageIllum = static_cast<float>(average);
    result->uniformity = average > 0 ? static_cast<float>(mn / average) : 0.f;
    result->error = 0;
    logLine("calculateLight: min %.3f, max %.3f, average %.3f lux, uniformity %.3f; %d of %d luminaires lit, "
            "%d files; %lld luminaire-sample evaluations on %d threads in %.1f ms (files and set-up %.2f ms, "
            "grid %.2f ms)",
            static_cast<double>(mn), static_cast<double>(mx), average, static_cast<double>(result->uniformity),
            size - unusable, size, static_cast<int>(files.size()), static_cast<long long>(evaluations), threads,
            millisecondsSince(started), prepareMs, computeMs);
}

}  // namespace

extern "C" CALCMODULE_API void calculateLight(float sizeX, float sizeY, float step, const Light* lights,
                                              int32_t size, float* data, CalculationResult* result) {
    try {
        run(sizeX, sizeY, step, lights, size, data, result);
    } catch (const std::exception& e) {
        logLine("calculateLight: failed: %s", e.what());
        if (result) result->error = CALCMODULE_ERROR_INTERNAL;
    } catch (...) {
        logLine("calculateLight: failed");
        if (result) result->error = CALCMODULE_ERROR_INTERNAL;
    }
}

extern "C" CALCMODULE_API void SetDebugFunction(CalcModuleDebugFunction function) {
    debugFunction.store(function);
    if (function) logLine("calcmodule: log sink registered");
}
