#!/usr/bin/env python3
"""Runs the program headless on a table of layouts and compares its "road_evaluation" events
with the independent checker (evalcheck.py). Prints a table; exits 1 when any criterion is off
by more than the tolerances, 0 otherwise.

Usage: compare.py [--program CMD] [--keep DIR]
  CMD defaults to "<repo>/run.sh"; it is run as CMD --headless --script FILE from the repo root.
"""
import json
import math
import os
import shutil
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
sys.path.insert(0, HERE)
import evalcheck  # noqa: E402

# Relative tolerance for levels, absolute for ratios; fTI relative (5 %) with an absolute floor
# of its printed unit, because the event prints it cut to tenths of a per cent.
REL = {"Lav": 0.02, "Eav": 0.02, "Emin": 0.02, "Eav_max": 0.02, "fTI": 0.05}
ABS = {"Uo": 0.02, "Ul": 0.02, "REI": 0.02}
PRINT_HALF = {"fTI": 0.1}


def row(x0, x1, z, face, spacing, height, ies, tilt=0.0, overhang=1.5, offset=0.0):
    """Poles along X from x0 to x1 at plan Z = z, their arms facing +Z (face 1) or -Z (face -1)."""
    out, x = [], x0 + offset
    while x <= x1 + 1e-9:
        out.append({"x": x, "z": z, "dz": face, "height": height, "ies": ies, "tilt": tilt, "overhang": overhang})
        x += spacing
    return out


def turned(layout, degrees, shift=(0.0, 0.0)):
    """The layout (roads, squares, poles) turned about the origin by degrees (from +X towards +Z), then shifted."""
    c, s = math.cos(math.radians(degrees)), math.sin(math.radians(degrees))

    def pt(x, z):
        return (c * x - s * z + shift[0], s * x + c * z + shift[1])
    roads, poles = layout
    roads = [dict(r, a=pt(*r["a"]), b=pt(*r["b"])) for r in roads]
    out = []
    for p in poles:
        x, z = pt(p["x"], p["z"])
        out.append(dict(p, x=x, z=z, dx=-s * p["dz"], dz=c * p["dz"]))
    return roads, out


def road(length, width, cls, surface="R3", lanes=0, traffic="two_way"):
    return {"a": (-length / 2, 0.0), "b": (length / 2, 0.0), "width": width, "class": cls,
            "surface": surface, "lanes": lanes, "traffic": traffic}


ANGLED = turned(([road(130, 10.5, "M3", "R2")], row(-54, 54, 7.0, -1, 36, 11, "L-SU60-120")), 30, (12.0, -7.0))

# name, roads, areas (squares, ellipses, arcs by "kind"), poles[, maintenance factor]
LAYOUTS = [
    ("single M3 R3 H10 S30", [road(120, 7, "M3", "R3", 2)], [],
     row(-45, 45, -5.0, 1, 30, 10, "L-SU30-060")),
    ("opposite M2 R2 H12 S40 4 lanes", [road(160, 14, "M2", "R2", 4)], [],
     row(-60, 60, -8.5, 1, 40, 12, "L-SU90-100") + row(-60, 60, 8.5, -1, 40, 12, "L-SU90-100")),
    ("staggered M4 R1 H8 S25 one-way", [road(150, 7, "M4", "R1", 2, "one_way")], [],
     row(-50, 50, -5.0, 1, 50, 8, "L-SU60-080") + row(-25, 50, 5.0, -1, 50, 8, "L-SU60-080")),
    ("single M5 R4 H9 S35 tilt 10 one-way", [road(140, 7, "M5", "R4", 2, "one_way")], [],
     row(-52.5, 52.5, 5.0, -1, 35, 9, "L-SU30-040", tilt=10)),
    ("single M1 R3 H12 S36 3 lanes", [road(150, 10.5, "M1", "R3", 3)], [],
     row(-54, 54, -6.75, 1, 36, 12, "L-SU90-150")),
    ("single C3 R3 H8 S28", [road(120, 7, "C3", "R3", 2)], [],
     row(-42, 42, -5.0, 1, 28, 8, "L-SU20-045")),
    ("square P2 four poles", [], [{"center": (0.0, 0.0), "angle": 0.0, "length": 30.0, "width": 20.0, "class": "P2"}],
     [{"x": x, "z": z, "dz": -1 if z > 0 else 1, "height": 8, "ies": "L-SU20-030", "tilt": 0, "overhang": 1.0}
      for x in (-10.0, 10.0) for z in (-11.0, 11.0)]),
    ("square C2 rotated", [], [{"center": (5.0, 3.0), "angle": math.radians(30), "length": 24.0, "width": 24.0, "class": "C2"}],
     [{"x": 5.0 + dx, "z": 3.0 + dz, "dz": -1 if dz > 0 else 1, "height": 10, "ies": "L-SU60-120", "tilt": 5, "overhang": 1.5}
      for dx in (-9.0, 9.0) for dz in (-13.0, 13.0)]),
    ("angled 30 deg M3 R2 3 lanes by width", ANGLED[0], [], ANGLED[1]),
    ("opposite tie M4 R3 H10 S30 one-way", [road(100, 8, "M4", "R3", 2, "one_way")], [],
     row(-30, 30, -5.5, 1, 30, 10, "L-SU30-060") + row(-30, 30, 5.5, -1, 30, 10, "L-SU30-060")),
    ("one luminaire M6 R1 whole road", [road(40, 6, "M6", "R1", 2)], [],
     row(0, 0, -4.5, 1, 30, 8, "L-SU20-045")),
    ("bollards C4 H1.0 S6", [road(40, 4, "C4", "R3", 1)], [],
     row(-15, 15, -3.0, 1, 6, 1.0, "L-SU20-030", overhang=1.0)),
    ("ellipse ring P3", [], [{"kind": "ELLIPSE", "center": (0.0, 0.0), "angle": 0.0, "length": 40.0, "width": 30.0,
                              "road_width": 8.0, "class": "P3"}],
     [{"x": x, "z": z, "dz": 1 if z < 0 else -1, "height": 8, "ies": "L-SU20-045", "tilt": 0, "overhang": 1.0}
      for x in (-12.0, 12.0) for z in (-18.0, 18.0)]),
    ("arc C4", [], [{"kind": "ARC", "center": (0.0, 0.0), "radius": 30.0, "start": 10.0, "angle": 70.0,
                     "road_width": 7.0, "class": "C4"}],
     [{"x": 35.0 * math.cos(math.radians(a)), "z": 35.0 * math.sin(math.radians(a)),
       "dx": -math.cos(math.radians(a)), "dz": -math.sin(math.radians(a)), "height": 9, "ies": "L-SU30-060",
       "tilt": 0, "overhang": 1.5} for a in (20.0, 45.0, 70.0)]),
    ("arc P4 of 290 degrees through 0", [], [{"kind": "ARC", "center": (4.0, -3.0), "radius": 20.0, "start": 300.0, "angle": 290.0,
                                            "road_width": 6.0, "class": "P4"}],
     [{"x": 4.0 + 24.0 * math.cos(math.radians(a)), "z": -3.0 + 24.0 * math.sin(math.radians(a)),
       "dx": -math.cos(math.radians(a)), "dz": -math.sin(math.radians(a)), "height": 8, "ies": "L-SU30-040",
       "tilt": 0, "overhang": 1.5} for a in (320.0, 20.0, 80.0, 140.0, 200.0)]),
    ("staggered tie M3 R3 H9 S24 two sides", [road(110, 7, "M3", "R3", 2)], [],
     row(-40, 40, -5.0, 1, 24, 9, "L-SU30-060") + row(-28, 44, 5.0, -1, 24, 9, "L-SU30-060")),
    ("mixed heights M4 R2 H8/H11 S32", [road(110, 7, "M4", "R2", 2)], [],
     [dict(p, height=8.0 if k % 2 else 11.0) for k, p in enumerate(row(-48, 48, -5.0, 1, 32, 9, "L-SU30-060"))]),
    ("single P4 R3 H6 S25", [road(100, 6, "P4", "R3", 1)], [],
     row(-37.5, 37.5, -4.0, 1, 25, 6, "L-SU20-030")),
    ("reversed road, staggered tie, lanes by width 8.75", [dict(road(110, 8.75, "M3", "R4"), a=(55.0, 0.0), b=(-55.0, 0.0))], [],
     row(-40, 40, -5.9, 1, 24, 10, "L-SU60-080") + row(-28, 44, 5.9, -1, 24, 10, "L-SU60-080")),
    ("masts slope 60 turn 20 on a C1 square", [], [{"center": (0.0, 0.0), "angle": 0.0, "length": 40.0, "width": 40.0, "class": "C1"}],
     [{"kind": "LIGHT_MAST", "x": x, "z": z, "dx": -x / abs(x), "dz": 0.0, "height": 14, "ies": "L-PR400-N", "tilt": 0,
       "overhang": 1.0, "slope": 60, "turn_angle": 20} for x in (-22.0, 22.0) for z in (-10.0, 10.0)]),
    ("torcheres P5 square", [], [{"center": (0.0, 0.0), "angle": 0.0, "length": 20.0, "width": 16.0, "class": "P5"}],
     [{"kind": "LIGHT_TORCHERE", "x": x, "z": z, "dz": 1.0, "height": 4, "ies": "L-TP1-030", "tilt": 0, "overhang": 0.0}
      for x in (-8.0, 0.0, 8.0) for z in (-9.0, 9.0)]),
    ("single M2 R3 H10 S30 MF 0.65", [road(120, 7, "M2", "R3", 2)], [],
     row(-45, 45, -5.0, 1, 30, 10, "L-SU30-060"), 0.65),
]


def vec(tag, x, z):
    return "<%s><x>%r</x><y>0</y><z>%r</z></%s>" % (tag, float(x), float(z), tag)


def project_xml(roads, areas, poles, mf=None):
    squares = [a for a in areas if a.get("kind", "CROSS_4") == "CROSS_4"]
    ellipses = [a for a in areas if a.get("kind") == "ELLIPSE"]
    arcs = [a for a in areas if a.get("kind") == "ARC"]
    parts = ['<?xml version="1.0" encoding="utf-8"?>',
             '<SceneDTO xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" '
             'xmlns:xsd="http://www.w3.org/2001/XMLSchema" version="1.0">', "<roads>"]
    for z, r in enumerate(roads):
        parts.append('<LineRoad width="%r" markType="Strip" zOrder="%d"><points>%s%s</points>'
                     % (float(r["width"]), z, vec("Vector3", *r["a"]), vec("Vector3", *r["b"])))
        parts.append("<lightingClass>%s</lightingClass><surface>%s</surface>" % (r["class"], r["surface"]))
        if r["lanes"]:
            parts.append("<lanes>%d</lanes>" % r["lanes"])
        parts.append("<traffic>%s</traffic></LineRoad>" % r["traffic"])
    parts.append("</roads><lights>")
    for p in poles:
        parts.append('<LightingPole height="%r" overhang="%r" tilt="%r" id="%s" slope="%r" turnAngle="%r" '
                     'topConstraint="true" lightType="x" formType="%s" objectType="%s">%s%s</LightingPole>'
                     % (float(p["height"]), float(p["overhang"]), float(p["tilt"]), p["ies"],
                        float(p.get("slope", 60)), float(p.get("turn_angle", 0)),
                        {"LIGHT": "PYLONE", "LIGHT_MAST": "MAST", "LIGHT_TORCHERE": "TORCHERE"}[p.get("kind", "LIGHT")],
                        p.get("kind", "LIGHT"),
                        vec("startPosition", p["x"], p["z"]), vec("direction", p.get("dx", 0.0), p["dz"])))
    parts.append("</lights><squares>")
    for z, s in enumerate(squares):
        parts.append("<Squares>%s%s<objectType>CROSS_4</objectType><length>%r</length><width>%r</width>"
                     "<zOrder>%d</zOrder><lightingClass>%s</lightingClass></Squares>"
                     % (vec("center", *s["center"]), vec("direction", math.cos(s["angle"]), math.sin(s["angle"])),
                        float(s["length"]), float(s["width"]), len(roads) + z, s["class"]))
    parts.append("</squares><ellipses>")
    for z, e in enumerate(ellipses):
        parts.append('<Ellipses markType="Strip" roadWidth="%r">%s%s<objectType>ELLIPSE</objectType><length>%r</length>'
                     "<width>%r</width><zOrder>%d</zOrder><lightingClass>%s</lightingClass></Ellipses>"
                     % (float(e["road_width"]), vec("center", *e["center"]), vec("direction", math.cos(e["angle"]), math.sin(e["angle"])),
                        float(e["length"]), float(e["width"]), 20 + z, e["class"]))
    parts.append("</ellipses><arcs>")
    for z, a in enumerate(arcs):
        parts.append('<Arcs markType="Strip" radius="%r" startAngle="%r" angle="%r" roadWidth="%r" zOrder="%d">%s'
                     "<lightingClass>%s</lightingClass></Arcs>"
                     % (float(a["radius"]), float(a["start"]), float(a["angle"]), float(a["road_width"]), 40 + z,
                        vec("center", *a["center"]), a["class"]))
    parts.append("</arcs>")
    if mf is not None:
        parts.append('<parameters><ParameterItem name="maintenance_factor" value="%r"/></parameters>' % mf)
    parts.append("</SceneDTO>")
    return "\n".join(parts)


def program_events(program, files):
    script = []
    for f in files:
        script += ['{"name":"load","value":"%s"}' % f, "@until unblock_operation 30",
                   "calculate_light", "@until road_evaluation 60"]
    with tempfile.NamedTemporaryFile("w", suffix=".script", delete=False) as s:
        s.write("\n".join(script) + "\n")
    # A fresh data folder: the program copies the repository's catalog into it, so both sides read
    # the same photometric files (a user's data folder may hold an older catalog).
    data = tempfile.mkdtemp(prefix="evalcheck-data-")
    try:
        out = subprocess.run(program + ["--headless", "--data", os.path.join(data, "data"), "--cache",
                                        os.path.join(data, "cache"), "--script", s.name], cwd=ROOT, capture_output=True,
                             text=True, timeout=600).stdout
    finally:
        os.unlink(s.name)
        shutil.rmtree(data, ignore_errors=True)
    events = []
    for line in out.splitlines():
        try:
            e = json.loads(line)
        except ValueError:
            continue
        if e.get("name") == "road_evaluation" and e.get("status") == "True":
            events.append(e)
    return events


def main(argv):
    program = [os.path.join(ROOT, "run.sh")]
    keep = None
    if "--program" in argv:
        program = argv[argv.index("--program") + 1].split()
    if "--keep" in argv:
        keep = argv[argv.index("--keep") + 1]
    folder = keep or tempfile.mkdtemp(prefix="evalcheck-")
    os.makedirs(folder, exist_ok=True)
    files = []
    for k, layout in enumerate(LAYOUTS):
        path = os.path.join(folder, "layout%02d.xml" % k)
        with open(path, "w", encoding="utf-8") as f:
            f.write(project_xml(*layout[1:]))
        files.append(path)
    events = program_events(program, files)
    if len(events) != len(files):
        print("expected %d road_evaluation events, got %d" % (len(files), len(events)))
        return 1
    bad = 0
    print("%-38s %-8s %10s %10s %9s" % ("layout", "criterion", "program", "checker", "diff"))
    for (name, *_), path, event in zip(LAYOUTS, files, events):
        mine = evalcheck.evaluate(evalcheck.read_project(path))
        theirs = event["objects"]
        if len(mine) != len(theirs):
            print("%-38s objects: program %d, checker %d" % (name, len(theirs), len(mine)))
            bad += 1
            continue
        for m, t in zip(mine, theirs):
            crit = {c["id"]: c for c in t["criteria"]}
            for cid, value in m["criteria"].items():
                if cid == "field_length":
                    pv = float(t.get("field_length", "nan"))
                    ok = abs(pv - value) <= 0.05
                elif cid not in crit:
                    continue
                else:
                    pv = float(crit[cid]["value"])
                    half = PRINT_HALF.get(cid, 0.005)
                    tol = max(REL[cid] * abs(value), half) if cid in REL else ABS[cid] + 0.005
                    ok = abs(pv - value) <= tol
                bad += 0 if ok else 1
                print("%-38s %-8s %10.3f %10.3f %+9.3f %s" % (name, cid, pv, value, pv - value, "" if ok else "  <-- off"))
    if not keep:
        for f in files:
            os.unlink(f)
        os.rmdir(folder)
    print("all within tolerance" if bad == 0 else "%d criteria off" % bad)
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
