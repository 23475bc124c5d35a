// Fuzz target for the IES reader and everything that consumes what it accepts (see
// fuzz_photometry.h).
#include "fuzz_photometry.h"

extern "C" int LLVMFuzzerTestOneInput(const uint8_t* data, std::size_t size) {
    calc::IesData ies;
    std::string error;
    std::vector<std::string> warnings;
    bool accepted = calc::parseIes(reinterpret_cast<const char*>(data), size, ies, error, warnings);
    consume(accepted, ies, error, data, size);
    return 0;
}
