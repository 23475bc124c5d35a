// IES LM-63 reader: turns the text of a photometric file into its numbers.
//
// Accepts the 1986 (no version line), 1991, 1995, 2002 and 2019 layouts. Lines up to the TILT
// line are the version line and keyword lines; after it every value is a number, separated by
// white space or commas, laid out over any number of lines. Numbers are parsed without the C
// locale's help (std::from_chars), so a decimal point is a point everywhere. Failures return
// false with a message; problems that do not stop the reading are collected in `warnings`.
#pragma once

#include <cstddef>
#include <string>
#include <vector>

namespace calc {

// Upper bounds for what a file may declare; anything beyond is refused as hostile or broken.
constexpr std::size_t kMaxIesBytes = 16u << 20;
constexpr int kMaxAngles = 100000;
constexpr std::size_t kMaxCandelaValues = 4000000;
constexpr std::size_t kMaxPathBytes = 4096;

struct IesData {
    std::string version;          // "LM-63-2002" and so on; "LM-63-1986" without a version line
    int lampCount = 0;
    double lumensPerLamp = 0;     // -1 for absolute photometry
    double candelaMultiplier = 1;
    int verticalCount = 0;
    int horizontalCount = 0;
    int photometricType = 0;      // 1 = C, 2 = B, 3 = A
    int unitsType = 0;            // 1 = feet, 2 = metres
    double width = 0, length = 0, height = 0;
    double ballastFactor = 1;
    double ballastLampFactor = 1; // 1995: ballast-lamp photometric factor; later: "future use"
    double inputWatts = 0;

    enum class Tilt { None, Include, File } tilt = Tilt::None;
    std::string tiltFile;         // the name after TILT= when it is neither NONE nor INCLUDE
    int lampGeometry = 0;
    std::vector<double> tiltAngles, tiltFactors;

    std::vector<double> verticalAngles;
    std::vector<double> horizontalAngles;
    std::vector<double> candela;  // horizontal-major: candela[h * verticalCount + v]
};

// Parses `size` bytes of `text` (need not be NUL-terminated).
bool parseIes(const char* text, std::size_t size, IesData& out, std::string& error,
              std::vector<std::string>& warnings);

// Reads a whole photometric file into `text`; refuses empty or overlong paths, anything but a
// regular file (never waiting on a pipe or device) and files above kMaxIesBytes.
bool readTextFile(const char* path, std::string& text, std::string& error);

// Reads and parses a file (readTextFile, then parseIes).
bool readIesFile(const char* path, IesData& out, std::string& error,
                 std::vector<std::string>& warnings);

// Locale-independent number parser used by the reader: parses [+-]digits[.digits][e[+-]d]
// and also "inf"/"nan" forms (which callers reject). Returns the bytes consumed, 0 if none.
std::size_t parseNumber(const char* p, const char* end, double& value);

}  // namespace calc
