// The luminaires of one call, ready for the engine: each record checked, each distinct
// photometric file read once (several side by side), each usable luminaire turned into a
// PreparedLight. Shared by every entry point, so they all see the same photometry, the same
// refusals and the same log lines. The module's log sink lives here too.
#pragma once

#include <cstdint>
#include <memory>
#include <string>
#include <vector>

#include "calcmodule.h"
#include "engine.h"
#include "ies.h"
#include "photometry.h"

namespace calc {

// Sends a formatted line to the registered log sink (nothing without one).
void logLine(const char* format, ...) __attribute__((format(printf, 1, 2)));
void setLogSink(CalcModuleDebugFunction function);

// A path for the log: printable, and short enough to stay on one line.
std::string shownPath(const char* path);

// What the bytes of one file give: the header, the photometry ready for the inner loop, or why
// the file cannot be used, and the reader's warnings. The same path with the same bytes always
// gives the same, so calls share it (see PreparedFiles in lightset.cpp).
struct PreparedFile {
    bool ok = false;
    IesData ies;  // without its table: the photometry holds its own
    Photometry photometry;
    std::string error;
    std::vector<std::string> warnings;
};

// One distinct file of the call: read, and found among the files earlier calls prepared, on the
// calling thread; prepared (parsed) on any thread when it was not; reported on the calling
// thread.
struct CachedFile {
    std::string path;
    std::shared_ptr<const PreparedFile> prepared;  // set by read(), else by prepare()
    bool reused = false;                           // prepared by an earlier call from the same bytes
    double readMs = 0;

    // Reads the file; true when that settles it (unreadable, or prepared before).
    bool read();
    // Parses and prepares what read() found.
    void prepare();
    void report() const;

private:
    std::string text_;
};

struct LightSet {
    std::vector<std::unique_ptr<CachedFile>> files;
    std::vector<PreparedLight> prepared;  // the usable luminaires, in record order
    std::vector<int> preparedOf;          // record index -> index in `prepared`, or -1
    int unusable = 0;

    // Checks and reads `size` records (reading at most eight files at once, on up to
    // `threadLimit` threads). The sample boxes of `prepared` are left for the caller.
    void load(const Light* lights, int32_t size, int threadLimit);
};

}  // namespace calc
