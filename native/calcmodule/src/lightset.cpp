// Luminaire records to prepared lights, with the per-call file cache and the log sink. See lightset.h.
#include "lightset.h"

#include <algorithm>
#include <atomic>
#include <chrono>
#include <cstdarg>
#include <cstdio>
#include <cstring>
#include <mutex>
#include <unordered_map>

#include "ldt.h"

namespace calc {
namespace {

std::atomic<CalcModuleDebugFunction> debugFunction{nullptr};

double millisecondsSince(std::chrono::steady_clock::time_point start) {
    return std::chrono::duration<double, std::milli>(std::chrono::steady_clock::now() - start).count();
}

// Files prepared by earlier calls, so that a call with the files of the one before (a design
// edited one luminaire at a time, the live calculation) does not parse them again. A file is
// still read in every call, and an entry is used only for the very same path and bytes, so a
// changed file is always prepared anew. At most kEntries entries and kBytes of text and
// tables, the least recently used leaving first; calls on several threads share it under a
// lock, and an entry stays alive for as long as a call uses it.
class PreparedFiles {
public:
    static PreparedFiles& get() {
        static PreparedFiles* files = new PreparedFiles();  // intentionally never deleted, as the worker pool
        return *files;
    }

    std::shared_ptr<const PreparedFile> find(const std::string& path, const std::string& text) {
        std::lock_guard<std::mutex> lock(mutex_);
        for (Entry& e : entries_)
            if (e.path == path && e.text == text) {
                e.used = ++clock_;
                return e.file;
            }
        return nullptr;
    }

    void keep(const std::string& path, std::string text, std::shared_ptr<const PreparedFile> file) {
        const Photometry& ph = file->photometry;
        const std::size_t bytes = text.size() + sizeof(float) * (ph.candela.size() + ph.even.values.size() + ph.even.cells.size() +
                                                                 ph.vertical.angle.size() * 2 + ph.horizontal.angle.size() * 2 +
                                                                 ph.vertical.bins.size() + ph.horizontal.bins.size());
        if (bytes > kBytes) return;
        std::lock_guard<std::mutex> lock(mutex_);
        for (const Entry& e : entries_)
            if (e.path == path && e.text == text) return;  // another call prepared it meanwhile
        while (!entries_.empty() && (entries_.size() >= kEntries || bytes_ + bytes > kBytes)) {
            auto oldest = std::min_element(entries_.begin(), entries_.end(),
                                           [](const Entry& a, const Entry& b) { return a.used < b.used; });
            bytes_ -= oldest->bytes;
            entries_.erase(oldest);
        }
        entries_.push_back(Entry{path, std::move(text), std::move(file), bytes, ++clock_});
        bytes_ += bytes;
    }

private:
    static constexpr std::size_t kEntries = 64;
    static constexpr std::size_t kBytes = 64u << 20;

    struct Entry {
        std::string path, text;
        std::shared_ptr<const PreparedFile> file;
        std::size_t bytes;
        uint64_t used;
    };
    std::mutex mutex_;
    std::vector<Entry> entries_;
    std::size_t bytes_ = 0;
    uint64_t clock_ = 0;
};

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

bool CachedFile::read() {
    const auto readStart = std::chrono::steady_clock::now();
    auto failed = std::make_shared<PreparedFile>();
    try {
        if (readTextFile(path.c_str(), text_, failed->error)) {
            prepared = PreparedFiles::get().find(path, text_);
            reused = prepared != nullptr;
        }
    } catch (const std::exception& e) {
        failed->error = std::string("cannot be read: ") + e.what();
    }
    if (!prepared && failed->error.empty()) {
        readMs = millisecondsSince(readStart);
        return false;  // read, to be prepared
    }
    if (!prepared) prepared = std::move(failed);
    text_ = std::string();
    readMs = millisecondsSince(readStart);
    return true;
}

void CachedFile::prepare() {
    const auto start = std::chrono::steady_clock::now();
    auto file = std::make_shared<PreparedFile>();
    try {
        file->ok = parsePhotometricText(path.c_str(), text_.data(), text_.size(), file->ies, file->error, file->warnings) &&
                   file->photometry.build(file->ies, file->error);
        file->ies.candela = std::vector<double>();  // the photometry holds its own table
        PreparedFiles::get().keep(path, std::move(text_), file);
    } catch (const std::exception& e) {
        file = std::make_shared<PreparedFile>();
        file->error = std::string("cannot be read: ") + e.what();
    }
    prepared = std::move(file);
    text_ = std::string();
    readMs += millisecondsSince(start);
}

void CachedFile::report() const {
    const std::string shown = shownPath(path.c_str());
    const PreparedFile& f = *prepared;
    for (const std::string& w : f.warnings) logLine("%s: %s", shown.c_str(), w.c_str());
    if (f.ok)
        logLine("read %s (%s): %s, %d lamps, multiplier %g, ballast factor %g, %g W, %s units, "
                "opening %g x %g x %g, in %.2f ms%s",
                shown.c_str(), f.ies.version.c_str(), f.photometry.describe().c_str(), f.ies.lampCount,
                f.ies.candelaMultiplier, f.ies.ballastFactor, f.ies.inputWatts,
                f.ies.unitsType == 1 ? "feet" : f.ies.unitsType == 2 ? "metre" : "unknown", f.ies.width, f.ies.length,
                f.ies.height, readMs, reused ? " (unchanged since an earlier call: prepared then)" : "");
    else
        logLine("cannot use photometric file %s: %s", shown.c_str(), f.error.c_str());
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

    // Reading a file and comparing it with the ones earlier calls prepared is quick, so the
    // calling thread does it alone; the files left to parse are parsed side by side, at most
    // eight at once: a file may need tens of megabytes while it is parsed.
    std::vector<CachedFile*> toPrepare;
    for (const std::unique_ptr<CachedFile>& f : files)
        if (!f->read()) toPrepare.push_back(f.get());
    forEachIndex(toPrepare.size(), std::min(threadLimit, 8), [&toPrepare](std::size_t f) { toPrepare[f]->prepare(); });
    for (const std::unique_ptr<CachedFile>& f : files) f->report();

    prepared.reserve(static_cast<std::size_t>(size));
    preparedOf.assign(static_cast<std::size_t>(size), -1);
    for (int32_t i = 0; i < size; ++i) {
        const int f = lightFile[static_cast<std::size_t>(i)];
        if (f < 0) continue;
        const PreparedFile& entry = *files[static_cast<std::size_t>(f)]->prepared;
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
