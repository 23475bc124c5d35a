#!/usr/bin/env python3
"""Independent check of the road lighting evaluation.

Reads a project file (XML) or a small JSON layout, computes every lighting-class criterion of
each classed road and area from the photometric files alone (its own IES and EULUMDAT readers,
interpolation and frame),
and prints one JSON object per evaluated object: {"index", "kind", "class", "criteria": {id: value}}.

Written apart from the program's evaluator on purpose: it shares no code with it, so that a
fault on either side shows as a difference. Standard library only.
"""
import json
import math
import os
import sys
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
RTABLE_DIR = os.path.join(ROOT, "assets", "road-surfaces")
IES_DIR = os.path.join(ROOT, "assets", "catalog", "lights", "files")
CATALOG = os.path.join(ROOT, "assets", "catalog", "lights", "preload", "luminaires_m.xml")


# ---------------------------------------------------------------- photometry

class Photometry:
    """A type C distribution (an IES or a EULUMDAT file) unfolded to the full circle of C angles."""

    def __init__(self, path):
        text = open(path, encoding="latin-1").read()
        if text.startswith("\xef\xbb\xbf"):
            text = text[3:]
        lines = text.splitlines()
        if is_eulumdat(path, lines):
            self.read_ldt(lines)
        else:
            self.read_ies(path, lines)

    def read_ldt(self, lines):
        """EULUMDAT: a header of one value a line, then the C angles, the gamma angles and the
        stored planes' intensities in cd/klm, scaled by the conversion factor and the flux of lamp set 1."""
        def number(k):
            return float(lines[k].strip().replace(",", "."))
        isym, mc, ng = int(number(2)), int(number(3)), int(number(5))
        conversion, sets = number(23), int(number(25))
        flux = number(26 + 2 * sets)
        nums = [float(x.replace(",", ".")) for x in " ".join(lines[26 + 6 * sets + 10:]).split()]
        c_angles, gammas = nums[:mc], nums[mc:mc + ng]
        stored = {0: mc, 1: 1, 2: mc // 2 + 1, 3: mc // 2 + 1, 4: mc // 4 + 1}[isym]
        vals = nums[mc + ng:mc + ng + stored * ng]
        table = [[max(0.0, x) for x in vals[k * ng:(k + 1) * ng]] for k in range(stored)]
        # The stored planes by their C angles: all, C0 alone, C0..C180, C270..C0..C90 or C0..C90.
        first = {3: 3 * mc // 4}.get(isym, 0)
        planes = {c_angles[(first + k) % mc] % 360.0: table[k] for k in range(stored)}
        if isym == 1:
            planes = {0.0: table[0]}
        self.tilt = None
        self.scale = conversion * flux / 1000.0
        self.v = gammas
        self.h, self.table = full_circle(planes, isym)

    def read_ies(self, path, lines):
        i = next(k for k, l in enumerate(lines) if l.strip().upper().startswith("TILT="))
        tilt = lines[i].strip()[5:].strip().upper()
        nums = [float(x) for x in " ".join(lines[i + 1:]).replace(",", " ").split()]
        self.tilt = None
        if tilt == "INCLUDE":
            nums.pop(0)
            n = int(nums.pop(0))
            ang = nums[:n]
            fac = nums[n:2 * n]
            del nums[:2 * n]
            self.tilt = (ang, fac)
        lamps, lumens, mult, nv, nh, ptype = nums[:6]
        bf = nums[10]
        del nums[:13]
        nv, nh = int(nv), int(nh)
        if int(ptype) != 1:
            raise ValueError("only type C photometry: " + path)
        self.scale = mult * bf
        v = nums[:nv]
        h = nums[nv:nv + nh]
        vals = nums[nv + nh:nv + nh + nv * nh]
        table = [vals[k * nv:(k + 1) * nv] for k in range(nh)]
        self.v = v
        self.h, self.table = unfold(h, table)

    def tilt_factor(self, tilt):
        if self.tilt is None:
            return 1.0
        return interp1(self.tilt[0], self.tilt[1], abs(tilt))

    def at(self, c, g):
        """Candela of the table (before the multiplier) at C angle c, gamma g, degrees."""
        v = self.v
        if g < v[0] - 1e-9 or g > v[-1] + 1e-9:
            return 0.0
        c %= 360.0
        h = self.h
        if len(h) == 1:
            return interp1(v, self.table[0], g)
        j = bracket(h, c)
        c0, c1 = h[j], h[j + 1]
        f = 0.0 if c1 == c0 else (c - c0) / (c1 - c0)
        a = interp1(v, self.table[j], g)
        b = interp1(v, self.table[j + 1], g)
        return a + (b - a) * f


def is_eulumdat(path, lines):
    """As the program decides: a text that opens as an IES file does (an IESNA line, a TILT= line)
    is IES; otherwise an .ldt name, or a name that is not .ies and a third line holding a
    symmetry indicator (0..4), makes it EULUMDAT."""
    head = [l.strip().upper() for l in lines[:64]]
    if head and (head[0].startswith("IESNA") or head[0].startswith("IES:")):
        return False
    if any(l.startswith("TILT") and l[4:].lstrip().startswith("=") for l in head):
        return False
    name = path.lower()
    if name.endswith(".ldt"):
        return True
    if name.endswith(".ies"):
        return False
    return len(head) > 2 and head[2] in ("0", "1", "2", "3", "4")


def full_circle(planes, isym):
    """C angles 0..360 and their columns from the stored planes {angle: column} and the EULUMDAT
    symmetry indicator: 1 about the vertical axis, 2 about the C0-C180 plane, 3 about C90-C270,
    4 about both."""
    full = dict(planes)
    if isym == 1:
        return [0.0], [planes[0.0]]
    for a, col in planes.items():
        if isym in (2, 4):
            full.setdefault((360.0 - a) % 360.0, col)
        if isym in (3, 4):
            full.setdefault((180.0 - a) % 360.0, col)
    if isym == 4:
        for a, col in list(full.items()):
            full.setdefault((360.0 - a) % 360.0, col)
    hh = sorted(full)
    tt = [full[a] for a in hh]
    hh.append(360.0)
    tt.append(full[0.0])
    return hh, tt


def unfold(h, table):
    """The horizontal angles and columns over 0..360 by the symmetry the first and last angle show."""
    first, last = h[0], h[-1]
    if len(h) == 1:
        return h, table
    if first == 0 and last == 90:
        hs, ts = list(h), list(table)
        for k in range(len(h) - 2, -1, -1):
            hs.append(180 - h[k]); ts.append(table[k])
        hh, tt = list(hs), list(ts)
        for k in range(len(hs) - 2, -1, -1):
            hh.append(360 - hs[k]); tt.append(ts[k])
        return hh, tt
    if first == 0 and last == 180:
        hh, tt = list(h), list(table)
        for k in range(len(h) - 2, -1, -1):
            hh.append(360 - h[k]); tt.append(table[k])
        return hh, tt
    if first == 90 and last == 270:
        # mirror about the C90-C270 plane: I(C) = I(180 - C)
        pairs = {}
        for a, col in zip(h, table):
            pairs[a % 360] = col
            pairs[(180 - a) % 360] = col
        hh = sorted(pairs)
        tt = [pairs[a] for a in hh]
        hh.append(360.0); tt.append(pairs[hh[0]] if hh[0] == 0 else pairs[0])
        return hh, tt
    if first == 0 and last > 180:
        hh, tt = list(h), list(table)
        if last < 360:
            hh.append(360.0); tt.append(table[0])
        return hh, tt
    raise ValueError("horizontal range %g..%g" % (first, last))


def bracket(xs, x):
    lo, hi = 0, len(xs) - 2
    while lo < hi:
        mid = (lo + hi + 1) // 2
        if xs[mid] <= x:
            lo = mid
        else:
            hi = mid - 1
    return lo


def interp1(xs, ys, x):
    if x <= xs[0]:
        return ys[0]
    if x >= xs[-1]:
        return ys[-1]
    j = bracket(xs, x)
    x0, x1 = xs[j], xs[j + 1]
    f = 0.0 if x1 == x0 else (x - x0) / (x1 - x0)
    return ys[j] + (ys[j + 1] - ys[j]) * f


class Luminaire:
    """A light centre with its frame: N the photometric axis, S the C90 side, Q the C0 side."""

    def __init__(self, x, z, height, tilt, turn, rotation, photometry):
        self.x, self.z, self.h = x, z, height
        self.tilt = tilt
        self.ph = photometry
        r, t, hd = map(math.radians, (rotation, tilt, turn))
        N = (0.0, -1.0, 0.0); S = (1.0, 0.0, 0.0); Q = (0.0, 0.0, -1.0)
        # rotation about N, in the sense of growing C (Q towards S)
        Q, S = add(scale(Q, math.cos(r)), scale(S, math.sin(r))), add(scale(Q, -math.sin(r)), scale(S, math.cos(r)))
        # tilt about Q, swinging N towards S
        N, S = add(scale(N, math.cos(t)), scale(S, math.sin(t))), add(scale(N, -math.sin(t)), scale(S, math.cos(t)))
        self.N, self.S, self.Q = (heading(v, hd) for v in (N, S, Q))

    def intensity(self, px, py, pz):
        d = (px - self.x, py - self.h, pz - self.z)
        ln = math.sqrt(dot(d, d))
        if ln == 0.0:
            return 0.0
        n, s, q = dot(d, self.N) / ln, dot(d, self.S) / ln, dot(d, self.Q) / ln
        g = math.degrees(math.acos(max(-1.0, min(1.0, n))))
        c = math.degrees(math.atan2(s, q)) % 360.0
        return self.ph.at(c, g) * self.ph.scale * self.ph.tilt_factor(self.tilt)

    def illuminance(self, px, pz):
        d2 = (px - self.x) ** 2 + (pz - self.z) ** 2 + self.h ** 2
        return self.intensity(px, 0.0, pz) * self.h / d2 ** 1.5


def heading(v, a):
    return (v[0] * math.cos(a) - v[2] * math.sin(a), v[1], v[0] * math.sin(a) + v[2] * math.cos(a))


def add(a, b):
    return (a[0] + b[0], a[1] + b[1], a[2] + b[2])


def scale(a, k):
    return (a[0] * k, a[1] * k, a[2] * k)


def dot(a, b):
    return a[0] * b[0] + a[1] * b[1] + a[2] * b[2]


# ---------------------------------------------------------------- reflection tables

class RTable:
    def __init__(self, path):
        rows = [l.strip().split(",") for l in open(path) if l.strip()]
        self.beta = [float(x) for x in rows[0][1:]]
        self.tan = []
        self.r = []
        for row in rows[1:]:
            self.tan.append(float(row[0]))
            vals, last = [], 0.0
            for cell in row[1:] + [""] * (len(self.beta) + 1 - len(row)):
                last = float(cell) if cell.strip() else last
                vals.append(last)
            self.r.append(vals)

    def at(self, beta, tan_eps):
        if tan_eps > self.tan[-1] + 1e-12:
            return 0.0
        beta = abs(beta) % 360.0
        if beta > 180.0:
            beta = 360.0 - beta
        j = bracket(self.tan, tan_eps)
        t0, t1 = self.tan[j], self.tan[j + 1]
        f = max(0.0, min(1.0, (tan_eps - t0) / (t1 - t0)))
        a = interp1(self.beta, self.r[j], beta)
        b = interp1(self.beta, self.r[j + 1], beta)
        return (a + (b - a) * f) * 1e-4


# ---------------------------------------------------------------- classes

M = {"M1": (2.0, .4, .7, 10, .35), "M2": (1.5, .4, .7, 10, .35), "M3": (1.0, .4, .6, 15, .3),
     "M4": (.75, .4, .6, 15, .3), "M5": (.5, .35, .4, 15, .3), "M6": (.3, .35, .4, 20, .3)}


# ---------------------------------------------------------------- evaluation

def n_longitudinal(s):
    # within a millimetre of a limit counts as on it: project positions are single precision
    if s <= 30.0 + 1e-3:
        return 10
    return int(math.ceil((s - 1e-3) / 3.0))


def veiling(lums, eye, axis, screening):
    """Veiling luminance at the eye looking along axis (plan unit vector), 1 degree down."""
    ex, ey, ez = eye
    dn = math.sin(math.radians(1.0))
    dc = math.cos(math.radians(1.0))
    sight = (axis[0] * dc, -dn, axis[1] * dc)
    lv = 0.0
    for l in lums:
        d = (l.x - ex, l.h - ey, l.z - ez)
        ahead = d[0] * axis[0] + d[2] * axis[1]
        if ahead <= 0.0 or ahead > 500.0:
            continue
        if screening and d[1] > ahead * math.tan(math.radians(20.0)) + 1e-12:
            continue
        ln = math.sqrt(dot(d, d))
        th = math.degrees(math.acos(max(-1.0, min(1.0, dot(d, sight) / ln))))
        if not (0.1 < th <= 60.0):
            continue
        ek = l.intensity(ex, ey, ez) * math.cos(math.radians(th)) / ln ** 2
        if th > 1.5:
            lv += 9.86 * (1 + (23 / 66.4) ** 4) * ek / th ** 2
        else:
            lv += ek * (10 / th ** 3 + 5 * (1 + (23 / 62.5) ** 4) / th ** 2)
    return lv


def evaluate_road(road, lums, mf, rtables):
    (ax, az), (bx, bz) = road["a"], road["b"]
    lr = math.hypot(bx - ax, bz - az)
    u = ((bx - ax) / lr, (bz - az) / lr)
    # right of the direction of travel in the plan as the program shows it (+X right, +Z up)
    right = (u[1], -u[0])
    w = road["width"]
    n = road["lanes"] or min(8, max(1, int(math.floor(w / 3.5 + 0.5))))
    wl = w / n
    cls = road["class"]

    def world(t, v):  # v > 0 on the right looking from A to B
        return ax + u[0] * t + right[0] * v, az + u[1] * t + right[1] * v

    own = []
    for l in lums:
        dx, dz = l.x - ax, l.z - az
        t = dx * u[0] + dz * u[1]
        v = dx * right[0] + dz * right[1]
        if abs(v) <= w / 2 + 15.0 + 1e-9 and -1e-9 <= t <= lr + 1e-9:
            own.append((t, v, l))
    rs = sorted([o for o in own if o[1] > 0], key=lambda o: o[0])
    ls = sorted([o for o in own if o[1] < 0], key=lambda o: o[0])
    side = rs if len(rs) >= len(ls) else ls
    if len(side) >= 2:
        best = min(range(len(side) - 1), key=lambda k: abs((side[k][0] + side[k + 1][0]) / 2 - lr / 2))
        f0, f1 = side[best][0], side[best + 1][0]
        first_h = side[best][2].h
    else:
        f0, f1 = 0.0, lr
        first_h = side[0][2].h if side else (own[0][2].h if own else 0.0)
    s = f1 - f0
    nn = n_longitudinal(s)
    d = s / nn
    ts = [f0 + d * (k + 0.5) for k in range(nn)]
    out = {"field_length": s}

    def E(px, pz):
        return mf * sum(l.illuminance(px, pz) for l in lums)

    # across positions, v from the left edge (-w/2) towards the right
    lane_v = [[-w / 2 + wl * k + wl * f for f in (1 / 6, 1 / 2, 5 / 6)] for k in range(n)]
    lane_c = [-w / 2 + wl * (k + 0.5) for k in range(n)]
    dirs = [1] + ([-1] if road["traffic"] == "two_way" else [])

    if cls.startswith("M"):
        rt = rtables[road["surface"]]
        lav_by = {}
        lavs, uos, uls = [], [], []
        for dr in dirs:
            for k in range(n):
                ot = f0 - 60.0 if dr == 1 else f1 + 60.0
                ox, oz = world(ot, lane_c[k])
                grid = {}
                for t in ts:
                    for kk in range(n):
                        for v in lane_v[kk]:
                            px, pz = world(t, v)
                            lsum = 0.0
                            for l in lums:
                                hd = math.hypot(l.x - px, l.z - pz)
                                tan = hd / l.h
                                if hd < 1e-12:
                                    beta = 0.0
                                else:
                                    a1 = math.atan2(pz - oz, px - ox)
                                    a2 = math.atan2(l.z - pz, l.x - px)
                                    beta = math.degrees(a2 - a1)
                                lsum += l.intensity(px, 0.0, pz) * rt.at(beta, tan) / l.h ** 2
                            grid[(t, kk, v)] = mf * lsum
                vals = list(grid.values())
                lav = sum(vals) / len(vals)
                mid = [grid[(t, k, lane_v[k][1])] for t in ts]
                lavs.append(lav)
                uos.append(min(vals) / lav if lav > 0 else 0.0)
                uls.append(min(mid) / max(mid) if max(mid) > 0 else 0.0)
                lav_by[(dr, k)] = lav
        out["Lav"] = min(lavs); out["Uo"] = min(uos); out["Ul"] = min(uls)
        # edge illuminance ratio
        ws = min(5.0, w / 2)
        reis = []
        for sgn in (-1, 1):
            inside = [E(*world(t, sgn * (w / 2 - ws * f))) for t in ts for f in (1 / 6, 1 / 2, 5 / 6)]
            outside = [E(*world(t, sgn * (w / 2 + ws * f))) for t in ts for f in (1 / 6, 1 / 2, 5 / 6)]
            mi = sum(inside) / len(inside)
            reis.append((sum(outside) / len(outside)) / mi if mi > 0 else 0.0)
        out["REI"] = min(reis)
        lav_init = {key: v / mf for key, v in lav_by.items()}
    else:
        nt = max(3, int(math.ceil(w / 1.5 - 1e-9)))
        dd = w / nt
        vals = [E(*world(t, -w / 2 + dd * (j + 0.5))) for t in ts for j in range(nt)]
        eav = sum(vals) / len(vals)
        out["Eav"] = eav
        if cls.startswith("C"):
            out["Uo"] = min(vals) / eav if eav > 0 else 0.0
        else:
            out["Emin"] = min(vals)
            out["Eav_max"] = eav
        li = 0.2 * (eav / mf) / math.pi
        lav_init = {(dr, k): li for dr in dirs for k in range(n)}

    if cls.startswith("M") or cls.startswith("C"):
        hh = first_h
        screening = hh > 2.0
        back = 2.75 * (hh - 1.5) if screening else 60.0
        ftis = []
        for dr in dirs:
            axis = u if dr == 1 else (-u[0], -u[1])
            for k in range(n):
                lav0 = lav_init[(dr, k)]
                for m in range(nn):
                    et = (f0 - back + m * d) if dr == 1 else (f1 + back - m * d)
                    ex, ez = world(et, lane_c[k])
                    lv = veiling(lums, (ex, 1.5, ez), axis, screening)
                    if lav0 <= 0:
                        ftis.append(0.0)
                    else:  # a brighter road veils less: the second formula above 5 cd/m2
                        ftis.append(65.0 * lv / lav0 ** 0.8 if lav0 <= 5.0 else 95.0 * lv / lav0 ** 1.05)
        out["fTI"] = max(ftis) if ftis else 0.0
    return out


def evaluate_area(area, lums, mf):
    cx, cz = area["center"]
    ang = area["angle"]
    lu, lv = area["length"], area["width"]
    ca, sa = math.cos(ang), math.sin(ang)
    inside = area.get("inside") or (lambda px, pz: True)
    nu = max(3, int(math.ceil(lu / 1.5 - 1e-9)))
    nv = max(3, int(math.ceil(lv / 1.5 - 1e-9)))
    vals = []
    for i in range(nu):
        for j in range(nv):
            a = -lu / 2 + lu / nu * (i + 0.5)
            b = -lv / 2 + lv / nv * (j + 0.5)
            px, pz = cx + ca * a - sa * b, cz + sa * a + ca * b
            if not inside(px, pz):
                continue
            vals.append(mf * sum(l.illuminance(px, pz) for l in lums))
    eav = sum(vals) / len(vals)
    out = {"Eav": eav}
    if area["class"].startswith("C"):
        out["Uo"] = min(vals) / eav if eav > 0 else 0.0
    else:
        out["Emin"] = min(vals)
        out["Eav_max"] = eav
    return out


# ---------------------------------------------------------------- inputs

def read_project(path):
    root = ET.parse(path).getroot()
    lay = {"mf": 0.8, "roads": [], "areas": [], "lights": []}

    def vec(el):
        return float(el.findtext("x")), float(el.findtext("z"))

    for p in root.iter("ParameterItem"):
        name = (p.get("name") or p.findtext("name") or "").strip().lower()
        if name == "maintenance_factor":
            lay["mf"] = float(p.get("value") or p.findtext("value"))
    for r in root.iter("LineRoad"):
        pts = [vec(v) for v in r.find("points").findall("Vector3")]
        lay["roads"].append({"a": pts[0], "b": pts[-1], "width": float(r.get("width")),
                             "class": (r.findtext("lightingClass") or "").strip(),
                             "surface": (r.findtext("surface") or "R3").strip(),
                             "lanes": int(r.findtext("lanes") or 0),
                             "traffic": (r.findtext("traffic") or "two_way").strip()})
    for s in root.iter("Squares"):
        dx, dz = vec(s.find("direction"))
        lay["areas"].append({"center": vec(s.find("center")), "angle": math.atan2(dz, dx),
                             "length": float(s.findtext("length")), "width": float(s.findtext("width")),
                             "class": (s.findtext("lightingClass") or "").strip()})
    for s in root.iter("Ellipses"):
        dx, dz = vec(s.find("direction"))
        area = {"center": vec(s.find("center")), "angle": math.atan2(dz, dx),
                "length": float(s.findtext("length")), "width": float(s.findtext("width")),
                "class": (s.findtext("lightingClass") or "").strip(), "kind": "ELLIPSE"}
        area["inside"] = ellipse_ring(area, float(s.get("roadWidth")))
        lay["areas"].append(area)
    for a in root.iter("Arcs"):
        lay["areas"].append(arc_area(vec(a.find("center")), float(a.get("radius")), float(a.get("startAngle")),
                                     float(a.get("angle")), float(a.get("roadWidth")),
                                     (a.findtext("lightingClass") or "").strip()))
    for l in root.iter("LightingPole"):
        sx, sz = vec(l.find("startPosition"))
        dx, dz = vec(l.find("direction"))
        dl = math.hypot(dx, dz) or 1.0
        dx, dz = dx / dl, dz / dl
        oh, height, tilt0 = float(l.get("overhang")), float(l.get("height")), float(l.get("tilt"))
        # the support's own limits, applied when it is built: overhang 1 .. min(5, height / tan tilt)
        tan = math.tan(math.radians(tilt0))
        kind = l.get("objectType") or "LIGHT"
        if kind == "LIGHT_TORCHERE":
            oh = max(0.0, min(oh, 5.0))
        else:
            oh = max(1.0, min(oh, max(1.0, min(5.0, height / tan)) if tan > 1e-6 else oh))
        hd = math.degrees(math.atan2(dz, dx))
        tilt, turn = float(l.get("tilt")), hd
        if kind == "LIGHT_MAST":
            tilt, turn = 90.0 - float(l.get("slope")), hd + float(l.get("turnAngle"))
        elif kind == "LIGHT_TORCHERE":
            tilt = 0.0 if l.get("topConstraint") == "true" else 180.0
        lay["lights"].append({"x": sx + dx * oh, "z": sz + dz * oh, "height": float(l.get("height")),
                              "tilt": tilt, "turn": turn, "rotation": 0.0,
                              "ies": photometric_file(l.get("id"))})
    return lay


_catalog_files = None


def photometric_file(light_id):
    """The file the shipped catalog names for a luminaire (its <ies> element, an IES or a
    EULUMDAT file); without an entry, the identifier's IES file."""
    global _catalog_files
    if _catalog_files is None:
        _catalog_files = {}
        if os.path.exists(CATALOG):
            for m in ET.parse(CATALOG).getroot().iter("luminaire_m"):
                name = (m.findtext("ies") or "").strip()
                if name:
                    _catalog_files[(m.findtext("id") or "").strip()] = name
    return _catalog_files.get(light_id, light_id.lower() + ".ies")


def ellipse_ring(area, road_width):
    """On the ring between the outer ellipse and the inner one, whose half length is shorter by the road width."""
    (cx, cz), ang, lu, lv = area["center"], area["angle"], area["length"], area["width"]
    k = max(0.0, lu / 2 - road_width) / (lu / 2)

    def inside(px, pz):
        dx, dz = px - cx, pz - cz
        a = (dx * math.cos(ang) + dz * math.sin(ang)) / (lu / 2)
        b = (-dx * math.sin(ang) + dz * math.cos(ang)) / (lv / 2)
        r = a * a + b * b
        return r < 1.0 and (k <= 0.0 or r > k * k)
    return inside


def arc_area(centre, radius, start, angle, road_width, cls):
    """A band around centre between start and start + angle degrees (from +X towards +Z), boxed along X and Z."""
    r0, r1 = radius - road_width / 2, radius + road_width / 2
    pts = []
    for th in (start, start + angle):
        for r in (r0, r1):
            pts.append((centre[0] + r * math.cos(math.radians(th)), centre[1] + r * math.sin(math.radians(th))))
    th = math.ceil(start / 90.0) * 90.0
    while th < start + angle:
        pts.append((centre[0] + r1 * math.cos(math.radians(th)), centre[1] + r1 * math.sin(math.radians(th))))
        th += 90.0
    x0, x1 = min(p[0] for p in pts), max(p[0] for p in pts)
    z0, z1 = min(p[1] for p in pts), max(p[1] for p in pts)

    def inside(px, pz):
        dx, dz = px - centre[0], pz - centre[1]
        d = math.hypot(dx, dz)
        if d < r0 or d > r1:
            return False
        delta = (math.degrees(math.atan2(dz, dx)) - start) % 360.0
        return delta <= angle
    return {"center": ((x0 + x1) / 2, (z0 + z1) / 2), "angle": 0.0, "length": x1 - x0, "width": z1 - z0,
            "class": cls, "kind": "ARC", "inside": inside}


def evaluate(lay):
    cache = {}

    def ph(name):
        if name not in cache:
            p = name if os.path.isabs(name) else os.path.join(IES_DIR, name)
            cache[name] = Photometry(p)
        return cache[name]

    lums = [Luminaire(l["x"], l["z"], l["height"], l.get("tilt", 0.0), l.get("turn", 0.0),
                      l.get("rotation", 0.0), ph(l["ies"])) for l in lay["lights"]]
    rtables = {k: RTable(os.path.join(RTABLE_DIR, k.lower() + ".csv")) for k in ("R1", "R2", "R3", "R4")}
    mf = lay.get("mf", 0.8)
    res = []
    for i, r in enumerate(lay["roads"]):
        if r.get("class"):
            r = dict({"surface": "R3", "lanes": 0, "traffic": "two_way"}, **r)
            res.append({"index": i, "kind": "LINE_ROAD", "class": r["class"], "criteria": evaluate_road(r, lums, mf, rtables)})
    for i, a in enumerate(lay.get("areas", [])):
        if a.get("class"):
            res.append({"index": i, "kind": a.get("kind", "CROSS_4"), "class": a["class"], "criteria": evaluate_area(a, lums, mf)})
    return res


def main(argv):
    if len(argv) != 2:
        print("usage: evalcheck.py PROJECT.xml|LAYOUT.json", file=sys.stderr)
        return 2
    path = argv[1]
    lay = json.load(open(path)) if path.endswith(".json") else read_project(path)
    for r in evaluate(lay):
        print(json.dumps(r))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
