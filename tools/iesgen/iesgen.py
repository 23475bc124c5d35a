#!/usr/bin/env python3
"""IES LM-63-2002 files for the default catalog, computed from analytic light distributions.

Every distribution is a function I(C, gamma) in relative units (type C: C-plane angle and
angle from the nadir; type B: horizontal and vertical angle from the beam axis). The table is
scaled so that the luminous flux it integrates to equals the luminaire's rated flux, and is
written as absolute photometry (lumens per lamp -1, multiplier 1).

Orientation of the street optics: C0 along the road, C90 towards the street side (the road),
C270 towards the house side; the main lobes stand at gamma 62..69, 12..22 degrees from the road
axis towards the street side, so that the peak lands along the carriageway (not over the far
verge) and the spacing between poles stays even; light ends at the horizontal (full cut-off).
Standard library only.
"""
import math

R = math.radians


def _gauss(x, s):
    return math.exp(-(x / s) ** 2)


def _cdiff(a, b):
    """Smallest difference of two plane angles, degrees."""
    d = (a - b) % 360.0
    return min(d, 360.0 - d)


def _cutoff(g, start=80.0, end=90.0):
    if g <= start:
        return 1.0
    if g >= end:
        return 0.0
    t = (g - start) / (end - start)
    return 0.5 * (1 + math.cos(math.pi * t))


def street(peak_gamma=67.0, lobe_c=55.0, lobe_width=32.0, house=0.35, forward=1.0, fill_gamma=45.0):
    """Asymmetric road optics: two lobes at C90 -/+ (90 - lobe_c) on the street side, a weaker
    house side, a down-light part and a lateral fill towards the road at `fill_gamma` from the
    nadir. `forward` > 1 makes the lobe towards C0 stronger than the one towards C180."""
    c1, c2 = lobe_c, 180.0 - lobe_c

    def f(c, g):
        if g >= 90:
            return 0.0
        street_side = max(0.0, math.sin(R(c)))
        # The weighting fades towards the nadir, where every plane meets the same direction.
        side_avg = house + (1 - house) / math.pi
        side = side_avg + (house + (1 - house) * street_side - side_avg) * math.sin(R(g))
        lobes = forward * _gauss(_cdiff(c, c1), lobe_width) + _gauss(_cdiff(c, c2), lobe_width)
        lobes += house * (_gauss(_cdiff(c, 360 - c1), lobe_width) + _gauss(_cdiff(c, 360 - c2), lobe_width))
        beam = 0.8 * lobes * _gauss(g - peak_gamma, 13.0)
        down = 0.60 * math.cos(R(g)) ** 1.3 * side
        fill = 0.45 * street_side * _gauss(g - fill_gamma, 18.0)
        return (beam + down + fill) * _cutoff(g)
    return f


def lantern(batwing=72.0, up=0.18, panes=0.0):
    """Post-top lantern: rotationally symmetric batwing with some up-light; `panes` > 0 adds a
    fourfold ripple from the lantern's frame."""
    def f(c, g):
        ripple = 1.0 - panes * (0.5 - 0.5 * math.cos(R(4 * c)))
        below = 0.55 * math.cos(R(min(g, 90))) ** 0.8 + 1.0 * _gauss(g - batwing, 16.0)
        above = up * _gauss(g - 100.0, 25.0) + 0.05 * _gauss(g - 180.0, 30.0)
        return (below + above) * ripple
    return f


def flood(sigma_c0, sigma_c90):
    """Floodlight aimed at the nadir: an elliptical beam, narrower in the C0 plane."""
    def f(c, g):
        s = math.hypot(sigma_c0 * math.cos(R(c)), sigma_c90 * math.sin(R(c)))
        spill = 0.015 * _gauss(g, 70.0)
        return (_gauss(g, s) + spill) * _cutoff(g, 85.0, 100.0)
    return f


def flood_b(sigma_h, sigma_v):
    """Floodlight in type B angles: H horizontal, V vertical, both from the beam axis."""
    def f(h, v):
        return _gauss(h, sigma_h) * _gauss(v, sigma_v) + 0.01 * _gauss(math.hypot(h, v), 60.0)
    return f


def flux_type_c(f, steps_c=144, steps_g=180):
    """Luminous flux of a type C distribution (relative units times steradians)."""
    total = 0.0
    dc, dg = 360.0 / steps_c, 180.0 / steps_g
    for i in range(steps_c):
        c = (i + 0.5) * dc
        for j in range(steps_g):
            g = (j + 0.5) * dg
            total += f(c, g) * math.sin(R(g)) * R(dc) * R(dg)
    return total


def flux_type_b(f, steps=180):
    """Flux of a type B distribution over the front hemisphere (H, V in -90..90)."""
    total = 0.0
    d = 180.0 / steps
    for i in range(steps):
        h = -90 + (i + 0.5) * d
        for j in range(steps):
            v = -90 + (j + 0.5) * d
            total += f(h, v) * math.cos(R(v)) * R(d) * R(d)
    return total


def mirrored_planes(horizontal):
    """The plane angles a reader completes the listed horizontal angles to, each with the index
    of the listed column it takes: one angle stands for every plane, 0..90 is mirrored across
    both vertical planes, 0..180 across the C0-C180 plane, 90..270 across the C90-C270 plane,
    and a listing all round stands as it is."""
    a0, a1 = horizontal[0], horizontal[-1]
    listed = list(enumerate(horizontal))
    if len(horizontal) == 1:
        return listed
    if (a0, a1) == (0, 90):
        return [(k, m(h) % 360) for m in (lambda h: h, lambda h: 180 - h, lambda h: 180 + h, lambda h: 360 - h)
                for k, h in listed]
    if (a0, a1) == (0, 180):
        return listed + [(k, (360 - h) % 360) for k, h in listed]
    if (a0, a1) == (90, 270):
        return listed + [(k, (180 - h) % 360) for k, h in listed]
    if (a0, a1) == (0, 360):
        return listed
    raise ValueError("no symmetry for horizontal angles %g..%g" % (a0, a1))


def check_symmetry(f, vertical, horizontal, tolerance=1e-9):
    """Raises ValueError when the mirroring a reader applies to the listed planes is not a
    symmetry of f: the completed table would then describe another luminaire, with a flux of
    its own."""
    if len(horizontal) == 1:
        planes = [(0, c) for c in range(0, 360, 5)]
    else:
        planes = mirrored_planes(horizontal)
    for k, c in planes:
        for g in vertical:
            a, b = f(horizontal[k], g), f(c, g)
            if abs(a - b) > tolerance * max(1.0, abs(a)):
                raise ValueError("the distribution differs between C%g and C%g at gamma %g: "
                                 "horizontal angles %g..%g do not hold it"
                                 % (horizontal[k], c, g, horizontal[0], horizontal[-1]))


def table_flux_c(vertical, horizontal, table):
    """Lumens of a type C table as the readers integrate it: the listed planes completed by
    their mirroring, the intensity linear between vertical angles and integrated exactly against
    the sine, each distinct plane carrying half the angle to either neighbour."""
    planes = {}
    for k, c in mirrored_planes(horizontal):
        planes.setdefault(round(c % 360, 9), k)
    angles = sorted(planes)
    total = 0.0
    for n, c in enumerate(angles):
        if len(angles) == 1:
            width = 2 * math.pi
        else:
            previous = angles[n - 1] - (360 if n == 0 else 0)
            following = angles[(n + 1) % len(angles)] + (360 if n == len(angles) - 1 else 0)
            width = R(following - previous) / 2
        col = table[planes[c]]
        plane = 0.0
        for j in range(len(vertical) - 1):
            a, b = R(vertical[j]), R(vertical[j + 1])
            ia, ib = col[j], col[j + 1]
            plane += ia * (math.cos(a) - math.cos(b)) + (ib - ia) / (b - a) * (math.sin(b) - math.sin(a) - (b - a) * math.cos(b))
        total += width * plane
    return total


def frange(start, stop, step):
    n = int(round((stop - start) / step))
    return [start + k * step for k in range(n + 1)]


def _fmt(x):
    s = ("%.1f" % x)
    return s[:-2] if s.endswith(".0") else s


def _lines(numbers, per_line=10):
    out = []
    for k in range(0, len(numbers), per_line):
        out.append(" ".join(_fmt(x) for x in numbers[k:k + per_line]))
    return out


# How far the flux a written type C table integrates to may stray from the rated flux.
FLUX_TOLERANCE = 0.01


def write_ies(path, header, watts, lumens, kind, f, vertical, horizontal, size=(0.6, 0.3, 0.1)):
    """Writes one file. kind is 'C' or 'B'; f(plane, angle) as above; the table is scaled to
    `lumens`. Returns (peak candela, peak cd/klm)."""
    if kind == 'C':
        check_symmetry(f, vertical, horizontal)
        scale = lumens / flux_type_c(f)
        table = [[f(h, v) * scale for v in vertical] for h in horizontal]
        type_code = 1
        written = [[float(_fmt(x)) for x in col] for col in table]
        flux = table_flux_c(vertical, horizontal, written)
        if abs(flux - lumens) > FLUX_TOLERANCE * lumens:
            raise ValueError("the table integrates to %.0f lm, not %d lm: finer angles needed" % (flux, lumens))
    else:
        scale = lumens / flux_type_b(f)
        table = [[f(h, v) * scale for v in vertical] for h in horizontal]
        type_code = 2
    peak = max(max(col) for col in table)
    lines = ["IESNA:LM-63-2002"]
    lines += header
    lines.append("TILT=NONE")
    lines.append("1 -1 1.0 %d %d %d 2 %s %s %s" % (len(vertical), len(horizontal), type_code,
                                                  _fmt(size[0]), _fmt(size[1]), _fmt(size[2])))
    lines.append("1.0 1.0 %s" % _fmt(watts))
    lines += _lines(vertical)
    lines += _lines(horizontal)
    for col in table:
        lines += _lines(col)
    with open(path, "w", encoding="ascii", newline="\r\n") as out:
        out.write("\n".join(lines) + "\n")
    return peak, peak / (lumens / 1000.0)
