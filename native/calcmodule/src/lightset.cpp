// Luminaire records to prepared lights, with the per-call file cache and the log sink. See lightset.h.
#include "lightset.h"

#include <algorithm>
#include <atomic>
#include <chrono>
#include <cstdarg>
#include <cstdio>
#include <cstring>
#include <unordered_map>

#include "ldt.h"

namespace calc {
namespace {

std::atomic<CalcModuleDebugFunction> debugFunction{nullptr};

double millisecondsSince(std::chrono::steady_clock::time_point start) {
    return std::chrono::duration<double, std::milli>(std::chrono::steady_clock::now() - start).count();
}

}  // namespace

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

void setLogSink(CalcModuleDebugFunction function) { debugFunction.store(function); }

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

void CachedFile::read() {
    const auto readStart = std::chrono::steady_clock::now();
    try {
        ok = readPhotometricFile(path.c_str(), ies, error, warnings) && photometry.build(ies, error);
    } catch (const std::exception& e) {
        ok = false;
        error = std::string("cannot be read: ") + e.what();
    }
    readMs = millisecondsSince(readStart);
    ies.candela = std::vector<double>();  // the photometry holds its own table
}

void CachedFile::report() const {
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

void LightSet::load(const Light* lights, int32_t size, int threadLimit) {
    std::unordered_map<std::string, std::size_t> fileIndex;
    std::vector<int> lightFile(static_cast<std::size_t>(size), -1);
    for (int32_t i = 0; i < size; ++i) {
        const Light& l = lights[i];
        const char* path = l.iesFile ? l.iesFile : "";
        if (!*path) {
            logLine("luminaire %d: no IES file; it gives no light", i);
            ++unusable;
            continue;
        }
        if (strnlen(path, kMaxPathBytes + 1) > kMaxPathBytes) {
            logLine("luminaire %d: IES path longer than %zu bytes; it gives no light", i, kMaxPathBytes);
            ++unusable;
            continue;
        }
        const float values[] = {l.x, l.y, l.height, l.tilt, l.turn, l.rotation};
        bool finite = true;
        for (float v : values) finite = finite && std::isfinite(v);
        if (!finite || std::fabs(l.x) > kMaxCoordinate || std::fabs(l.y) > kMaxCoordinate ||
            l.height > kMaxCoordinate || std::fabs(l.tilt) > 1e6f || std::fabs(l.turn) > 1e6f ||
            std::fabs(l.rotation) > 1e6f) {
            logLine("luminaire %d: position, height or angles are not usable numbers; it gives no light", i);
            ++unusable;
            continue;
        }
        if (!(l.height >= kMinHeight)) {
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

    // At most eight files at once: a file may need tens of megabytes while it is parsed.
    forEachIndex(files.size(), std::min(threadLimit, 8), [this](std::size_t f) { files[f]->read(); });
    for (const std::unique_ptr<CachedFile>& f : files) f->report();

    prepared.reserve(static_cast<std::size_t>(size));
    preparedOf.assign(static_cast<std::size_t>(size), -1);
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
        PreparedLight p;
        p.photometry = &entry.photometry;
        p.x = l.x;
        p.z = l.y;
        p.h = l.height;
        p.scale = static_cast<float>(entry.photometry.tiltFactor(l.tilt));
        p.frame = luminaireFrame(l.turn, l.tilt, l.rotation);
        preparedOf[static_cast<std::size_t>(i)] = static_cast<int>(prepared.size());
        prepared.push_back(p);
    }
}

}  // namespace calc
