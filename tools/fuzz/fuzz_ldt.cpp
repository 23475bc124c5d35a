// Fuzz target for the EULUMDAT reader, its format detection and everything that consumes what
// it accepts (see fuzz_photometry.h).
#include "fuzz_photometry.h"
#include "ldt.h"

extern "C" int LLVMFuzzerTestOneInput(const uint8_t* data, std::size_t size) {
    const char* text = reinterpret_cast<const char*>(data);
    (void)calc::isEulumdat("input", text, size);
    calc::IesData ies;
    std::string error;
    std::vector<std::string> warnings;
    bool accepted = calc::parseLdt(text, size, ies, error, warnings);
    consume(accepted, ies, error, data, size);
    return 0;
}
