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

// One distinct file of the call: read on any thread, reported on the calling thread.
struct CachedFile {
    std::string path;
    bool ok = false;
    Photometry photometry;
    IesData ies;
    std::string error;
    std::vector<std::string> warnings;
    double readMs = 0;

    void read();
    void report() const;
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
