#!/usr/bin/env python3
"""Checks the module's intensities toward points against the checker's own photometry on
held-out IES files written here: every horizontal symmetry the module unfolds (one angle,
0..90, 0..180, 90..270, 0..345 and 0..360), a candela multiplier, a ballast factor and a
TILT=INCLUDE block, each under several tilts, headings and heights. Exits 1 on a difference
above 0.1 %.

Usage: photometry.py [--library PATH]   (default: the program's build output)
"""
import ctypes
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
        for name, hs in CASES.items():
            path = os.path.join(folder, name + ".ies")
            write(path, hs, vs, 1.3, 0.9, ([0, 10, 20, 30], [1, 0.95, 0.9, 0.8]) if name == "half" else None)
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
    print("photometry: worst relative difference %.2g over %d files" % (worst, len(CASES)))
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
