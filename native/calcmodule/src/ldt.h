// EULUMDAT (.ldt) reader: turns the text of a European photometric file into the same numbers
// the IES reader gives (IesData, type C), so one photometry table serves both formats.
//
// Layout: one field per line (CR LF or LF), the text fields (company, report number, names,
// date, lamp types, colours) taken as they stand. Numbers accept a decimal point or a decimal
// comma, whatever the process locale. The angle lists and the intensities may also be written
// several to a line, separated by white space.
//
// What the numbers become:
//   - intensities in cd/klm times the conversion factor times the flux of lamp set 1 / 1000
//     give candela (folded into candelaMultiplier; the table keeps the file's values). A
//     negative number of lamps marks absolute photometry; the flux field then holds the
//     luminaire's flux and the conversion is the same. lampCount is the number of lamps of
//     set 1 and lumensPerLamp its flux shared among them, so their product is the set's flux;
//   - orientation: C0 along the luminaire's axis and C90 towards the street side, C growing
//     counter-clockwise seen from above, gamma 0 at the nadir: the module's Q, S and N axes, so
//     the angles are used as they stand;
//   - symmetry indicator: 1 one plane (rotational), 2 the planes C0..C180, 4 the planes
//     C0..C90, 0 every plane of the circle; 3 stores the half C270..C360..C90, which is
//     mirrored about the C90-C270 plane onto C90..C270 (the half the photometry unfolds).
// Failures return false with a message naming the line; problems that do not stop the reading
// are collected in `warnings`. Limits are those of the IES reader (ies.h).
#pragma once

#include <cstddef>
#include <string>
#include <vector>

#include "ies.h"

namespace calc {

// Parses `size` bytes of `text` (need not be NUL-terminated).
bool parseLdt(const char* text, std::size_t size, IesData& out, std::string& error,
              std::vector<std::string>& warnings);

// True when the text is to be read as EULUMDAT: it does not open as an IES file does (an
// "IESNA"/"IES:" first line, or a TILT= line before the numbers) and either the path ends in
// ".ldt" (any case) or the path names no IES file and the third line is a symmetry indicator.
bool isEulumdat(const char* path, const char* text, std::size_t size);

// Parses the text of a photometric file of either format: IES unless isEulumdat says otherwise.
bool parsePhotometricText(const char* path, const char* text, std::size_t size, IesData& out, std::string& error,
                          std::vector<std::string>& warnings);

// Reads a photometric file of either format (readTextFile, then parsePhotometricText).
bool readPhotometricFile(const char* path, IesData& out, std::string& error,
                         std::vector<std::string>& warnings);

}  // namespace calc
