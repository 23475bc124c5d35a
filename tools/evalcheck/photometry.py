#!/usr/bin/env python3
"""Checks the module's intensities toward points against the checker's own photometry on
held-out files written here: IES files with every horizontal symmetry the module unfolds (one
angle, 0..90, 0..180, 90..270, 0..345 and 0..360), a candela multiplier, a ballast factor and a
TILT=INCLUDE block; EULUMDAT files with every symmetry indicator (0 to 4), a conversion factor
and the flux of the first of two lamp sets, one with absolute photometry (a negative number of
lamps), one with decimal commas and no .ldt name; each under several tilts, headings and
heights. Then the shipped EULUMDAT twins against their IES files. Exits 1 on a difference
above 0.1 %.

Usage: photometry.py [--library PATH]   (default: the program's build output)
"""
import ctypes
import glob
import math
import os
import random
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
sys.path.insert(0, HERE)
import evalcheck  # noqa: E402


class Light(ctypes.Structure):
    _fields_ = [("x", ctypes.c_float), ("y", ctypes.c_float), ("tilt", ctypes.c_float), ("height", ctypes.c_float),
                ("turn", ctypes.c_float), ("rotation", ctypes.c_float), ("ies", ctypes.c_char_p)]


def candela(c, g):
    """A smooth asymmetric distribution, so that a wrongly unfolded or turned table shows."""
    return 1000 + 800 * math.sin(math.radians(g)) * (1 + 0.6 * math.cos(math.radians(c - 70))) \
        + 300 * math.cos(math.radians(2 * c))


def write(path, hs, vs, mult, bf, tilt=None):
    lines = ["IESNA:LM-63-2002", "[TEST] held-out"]
    if tilt:
        lines += ["TILT=INCLUDE", "1", str(len(tilt[0])), " ".join(map(str, tilt[0])), " ".join(map(str, tilt[1]))]
    else:
        lines.append("TILT=NONE")
    lines += ["1 -1 %g %d %d 1 2 0.3 0.5 0.1" % (mult, len(vs), len(hs)), "%g 1.0 50" % bf,
              " ".join(map(str, vs)), " ".join(map(str, hs))]
    lines += [" ".join("%.2f" % candela(h, v) for v in vs) for h in hs]
    with open(path, "w") as f:
        f.write("\n".join(lines) + "\n")


def write_ldt(path, isym, mc, gs, conversion, flux, lamps=1, comma=False):
    """A EULUMDAT file of mc C planes (the stored ones for symmetry indicator isym) holding
    candela() in cd/klm, with a second lamp set that must not count."""
    dc = 360.0 / mc
    cs = [k * dc for k in range(mc)]
    stored = {0: cs, 1: [0.0], 2: cs[:mc // 2 + 1], 4: cs[:mc // 4 + 1],
              3: [cs[(3 * mc // 4 + k) % mc] for k in range(mc // 2 + 1)]}[isym]
    num = (lambda x: ("%g" % x).replace(".", ",")) if comma else (lambda x: "%g" % x)
    lines = ["Held-out test luminaire", "1", str(isym), str(mc), num(dc), str(len(gs)), num(gs[1] - gs[0]),
             "report", "luminaire", "number", os.path.basename(path), "date"]
    lines += ["600", "200", "80", "500", "150", "0", "0", "0", "0", "95", "80", num(conversion), "0", "2"]
    lines += [str(lamps), "1", "LED", "LED", num(flux), num(2 * flux), "4000", "4000", "80", "80", "30", "60"]
    lines += ["0.5"] * 10
    lines += [" ".join(num(c) for c in cs), " ".join(num(g) for g in gs)]
    lines += [" ".join(num(round(candela(c, g), 2)) for g in gs) for c in stored]
    with open(path, "w") as f:
        f.write("\r\n".join(lines) + "\r\n")


# name -> symmetry indicator, C planes, conversion factor, flux of lamp set 1, lamps, decimal commas
LDT_CASES = {
    "ldt-none.ldt": (0, 24, 1.0, 3000, 1, False),
    "ldt-rotational.ldt": (1, 24, 1.1, 2500, 1, False),
    "ldt-c0-c180.ldt": (2, 24, 0.9, 4000, 2, False),
    "ldt-c90-c270.ldt": (3, 24, 1.0, 3200, -1, False),
    "ldt-both.LDT": (4, 36, 1.2, 1800, 1, False),
    "ldt-commas.txt": (2, 12, 1.05, 5000, 1, True),
}

CASES = {
    "rotational": [0],
    "quadrant": list(range(0, 91, 15)),
    "half": list(range(0, 181, 15)),
    "street-house": list(range(90, 271, 15)),
    "open-circle": list(range(0, 360, 15)),
    "full-circle": list(range(0, 361, 15)),
}


def main(argv):
    library = os.path.join(ROOT, "src", "App", "bin", "Release", "net10.0", "libcalcmodule.so")
    if "--library" in argv:
        library = argv[argv.index("--library") + 1]
    lib = ctypes.CDLL(library)
    random.seed(17)
    vs = list(range(0, 91, 5))
    worst, bad = 0.0, 0
    with tempfile.TemporaryDirectory() as folder:
        files = []
        for name, hs in CASES.items():
            path = os.path.join(folder, name + ".ies")
            write(path, hs, vs, 1.3, 0.9, ([0, 10, 20, 30], [1, 0.95, 0.9, 0.8]) if name == "half" else None)
            files.append((name, path))
        for name, (isym, mc, conversion, flux, lamps, comma) in LDT_CASES.items():
            path = os.path.join(folder, name)
            write_ldt(path, isym, mc, [g * 2.5 for g in range(73)], conversion, flux, lamps, comma)
            files.append((name, path))
        for name, path in files:
            ph = evalcheck.Photometry(path)
            for tilt in (0.0, 7.0, 15.0, -10.0):
                turn, h = random.uniform(-180, 180), random.uniform(3, 12)
                record = Light(1.0, 2.0, tilt, h, turn, 0.0, path.encode())
                mine = evalcheck.Luminaire(1.0, 2.0, h, tilt, turn, 0.0, ph)
                pts = [(random.uniform(-30, 30), random.choice([0.0, 1.5]), random.uniform(-30, 30)) for _ in range(200)]
                flat = (ctypes.c_float * (3 * len(pts)))(*[c for p in pts for c in p])
                out = (ctypes.c_float * len(pts))()
                if lib.intensitiesTowardPoints(ctypes.byref(record), 1, flat, len(pts), out) != 0:
                    print(name, "the module refused the call")
                    bad += 1
                    continue
                for p, v in zip(pts, out):
                    m = mine.intensity(*[float(ctypes.c_float(c).value) for c in p])
                    d = abs(v - m) / max(1.0, m)
                    worst = max(worst, d)
                    if d > 1e-3:
                        bad += 1
                        print("%s tilt %g turn %.1f point %s: module %.2f, checker %.2f" % (name, tilt, turn, p, v, m))
                        break
    # The shipped EULUMDAT twins (tools/iesgen) hold the distributions of their IES files.
    for ldt in sorted(glob.glob(os.path.join(evalcheck.IES_DIR, "*.ldt"))):
        a, b = evalcheck.Photometry(ldt[:-4] + ".ies"), evalcheck.Photometry(ldt)
        for c in range(0, 360, 5):
            for g in range(0, 91, 3):
                ia, ib = a.scale * a.at(c, g), b.scale * b.at(c, g)
                if abs(ia - ib) > 1e-3 * max(1.0, ia):
                    bad += 1
                    print("%s at C%d gamma %d: %.2f, its IES twin %.2f" % (os.path.basename(ldt), c, g, ib, ia))
    print("photometry: worst relative difference %.2g over %d files" % (worst, len(CASES) + len(LDT_CASES)))
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
