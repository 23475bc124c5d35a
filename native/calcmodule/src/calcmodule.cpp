// calculateLight and SetDebugFunction: argument checks, logging and the summary figures
// around the engine (the luminaires and their files are read by lightset.cpp).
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
#include "lightset.h"
#include "photometry.h"

namespace {

using calc::logLine;

double millisecondsSince(std::chrono::steady_clock::time_point start) {
    return std::chrono::duration<double, std::milli>(std::chrono::steady_clock::now() - start).count();
}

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
    const int threadLimit = calc::configuredThreads();
    calc::LightSet set;
    set.load(lights, size, threadLimit);
    std::vector<calc::PreparedLight>& prepared = set.prepared;
    for (calc::PreparedLight& p : prepared) calc::cullBox(p, grid);
    const int unusable = set.unusable;
    const std::vector<std::unique_ptr<calc::CachedFile>>& files = set.files;

    int64_t work = 0;
    for (const calc::PreparedLight& p : prepared)
        if (p.k1 >= p.k0 && p.j1 >= p.j0)
            work += static_cast<int64_t>(p.k1 - p.k0 + 1) * (p.j1 - p.j0 + 1);
    int threads = threadLimit;
    if (work < 200000) threads = 1;
    if (threads > grid.ny) threads = grid.ny;

    const double prepareMs = millisecondsSince(started);
    const auto computeStart = std::chrono::steady_clock::now();
    const calc::VectorIsa isa = calc::activeVectorIsa();
    // The files' photometry stays alive for as long as a helper of the grid may read it.
    auto photometryOwner = std::make_shared<std::vector<std::shared_ptr<const calc::PreparedFile>>>();
    for (const std::unique_ptr<calc::CachedFile>& f : files) photometryOwner->push_back(f->prepared);
    const calc::GridFigures figures = calc::computeGrid(prepared, grid, data, threads, isa, std::move(photometryOwner));
    const double computeMs = millisecondsSince(computeStart);

    const int64_t evaluations = figures.evaluations;
    const float mn = figures.min, mx = figures.max;
    const double average = figures.sum / static_cast<double>(nx * ny);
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
            "%d files; %lld luminaire-sample evaluations on %d threads (%s inner loop) in %.1f ms (files and "
            "set-up %.2f ms, grid %.2f ms)",
            static_cast<double>(mn), static_cast<double>(mx), average, static_cast<double>(result->uniformity),
            size - unusable, size, static_cast<int>(files.size()), static_cast<long long>(evaluations), threads,
            calc::describe(isa), millisecondsSince(started), prepareMs, computeMs);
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
    calc::setLogSink(function);
    if (function) logLine("calcmodule: log sink registered");
}
