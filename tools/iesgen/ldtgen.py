#!/usr/bin/env python3
"""EULUMDAT (.ldt) twins of the catalog's IES files, from the same distributions.

The intensities are the IES file's own table values (candela rounded as iesgen writes them),
converted to cd/klm of the lamp flux, so both files describe the same luminaire. The symmetry
indicator follows the IES file's horizontal angles:

  one angle           -> 1 (one plane)            0..90  -> 4 (planes C0..C90)
  0..180              -> 2 (planes C0..C180)      90..270 -> 3 (planes C270..C0..C90, the
  0..360              -> 0 (every plane)                     mirror of C90..C270)

Orientation: C0 along the luminaire's axis, C90 towards the street side, as in the IES files.
Standard library only.
"""
import iesgen


def _num(x, digits=4):
    s = ("%." + str(digits) + "f") % x
    s = s.rstrip("0").rstrip(".")
    return "0" if s in ("", "-0") else s


def _ies_table(f, lumens, vertical, horizontal):
    """The candela table exactly as iesgen.write_ies writes it (type C)."""
    scale = lumens / iesgen.flux_type_c(f)
    return [[float(iesgen._fmt(f(h, v) * scale)) for v in vertical] for h in horizontal]


def _planes(horizontal):
    """(symmetry indicator, number of C planes, spacing) for the IES horizontal angles."""
    a0, a1 = horizontal[0], horizontal[-1]
    if len(horizontal) == 1:
        return 1, 36, 10.0
    dc = horizontal[1] - horizontal[0]
    mc = int(round(360.0 / dc))
    if (a0, a1) == (0, 90):
        return 4, mc, dc
    if (a0, a1) == (0, 180):
        return 2, mc, dc
    if (a0, a1) == (90, 270):
        return 3, mc, dc
    if (a0, a1) == (0, 360):
        return 0, mc, dc
    raise ValueError("no EULUMDAT symmetry for horizontal angles %g..%g" % (a0, a1))


def write_ldt(path, name, number, lamp_type, watts, lumens, cct, f, vertical, horizontal,
              size=(0.6, 0.3, 0.1), lamps=1):
    """Writes the twin of the IES file iesgen.write_ies makes from the same arguments. `lamps`
    is the number of lamps of the one lamp set (negative: absolute photometry); its flux is
    the luminaire's rated flux either way."""
    table = _ies_table(f, lumens, vertical, horizontal)
    isym, mc, dc = _planes(horizontal)
    by_angle = {round(h, 6): col for h, col in zip(horizontal, table)}

    def plane(c):
        """The IES column that holds plane c under the file's symmetry."""
        c = c % 360.0
        if isym == 1:
            return table[0]
        if isym == 3 and not 90 <= c <= 270:
            c = (180.0 - c) % 360.0
        return by_angle[round(c, 6)]

    if isym == 1:
        stored = [0.0]
    elif isym == 3:
        stored = [(270.0 + k * dc) % 360.0 for k in range(mc // 2 + 1)]
    else:
        count = {0: mc, 2: mc // 2 + 1, 4: mc // 4 + 1}[isym]
        stored = [k * dc for k in range(count)]
    per_klm = 1000.0 / lumens
    length_mm, width_mm, height_mm = (int(round(x * 1000)) for x in (size[1], size[0], size[2]))

    lines = ["RoadLight default catalog, tools/iesgen",
             "1" if isym == 1 else "3",
             str(isym),
             str(mc),
             _num(dc),
             str(len(vertical)),
             _num(vertical[1] - vertical[0]),
             "computed distribution",
             name,
             number,
             number.lower() + ".ldt",
             "tools/iesgen",
             str(length_mm), str(width_mm), str(height_mm),
             str(length_mm), str(width_mm), str(height_mm), str(height_mm), str(height_mm), str(height_mm),
             "100", "100", "1", "0",
             "1", str(lamps), lamp_type, _num(lumens, 1), str(cct), "80", _num(watts, 1)]
    lines += ["0"] * 10
    lines += [_num(k * dc) for k in range(mc)]
    lines += [_num(g) for g in vertical]
    for c in stored:
        lines += [_num(v * per_klm) for v in plane(c)]
    with open(path, "w", encoding="ascii", newline="\r\n") as out:
        out.write("\n".join(lines) + "\n")
