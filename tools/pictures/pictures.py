#!/usr/bin/env python3
"""Draws the pictures of the default catalog: a large picture and a thumbnail per luminaire
group, an icon per section and per project template. Simple vector drawings (polygons,
ellipses, gradients) rasterised with supersampling and written as PNG with zlib.
Standard library only; the product table comes from tools/iesgen/make_catalog.py.

Usage: python3 tools/pictures/pictures.py [ASSETS_CATALOG_DIR]
"""
import math
import os
import struct
import sys
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "iesgen"))
import make_catalog  # noqa: E402


class Canvas:
    """RGB canvas in floating point, drawn in logical units scaled by `ss` (supersampling)."""

    def __init__(self, w, h, ss=3):
        self.w, self.h, self.ss = w * ss, h * ss, ss
        self.px = [[0.0, 0.0, 0.0] for _ in range(self.w * self.h)]

    def gradient(self, top, bottom, y0=0, y1=None):
        y1 = self.h if y1 is None else int(y1 * self.ss)
        y0 = int(y0 * self.ss)
        for y in range(y0, y1):
            t = (y - y0) / max(1, y1 - y0 - 1)
            c = [top[i] + (bottom[i] - top[i]) * t for i in range(3)]
            row = y * self.w
            for x in range(self.w):
                self.px[row + x] = list(c)

    def polygon(self, pts, color, alpha=1.0, glow=None):
        """Even-odd fill. `glow` = (cx, cy, radius): alpha fades with distance from that point."""
        s = self.ss
        p = [(x * s, y * s) for x, y in pts]
        ymin = max(0, int(min(y for _, y in p)))
        ymax = min(self.h - 1, int(max(y for _, y in p)) + 1)
        n = len(p)
        for y in range(ymin, ymax + 1):
            yc = y + 0.5
            xs = []
            for i in range(n):
                x0, y0 = p[i]
                x1, y1 = p[(i + 1) % n]
                if (y0 <= yc < y1) or (y1 <= yc < y0):
                    xs.append(x0 + (yc - y0) * (x1 - x0) / (y1 - y0))
            xs.sort()
            for k in range(0, len(xs) - 1, 2):
                xa = max(0, int(math.ceil(xs[k] - 0.5)))
                xb = min(self.w - 1, int(math.floor(xs[k + 1] - 0.5)))
                row = y * self.w
                for x in range(xa, xb + 1):
                    a = alpha
                    if glow:
                        d = math.hypot(x - glow[0] * s, yc - glow[1] * s) / (glow[2] * s)
                        a = alpha * max(0.0, 1.0 - d) ** 1.5
                    q = self.px[row + x]
                    for i in range(3):
                        q[i] += (color[i] - q[i]) * a

    def ellipse(self, cx, cy, rx, ry, color, alpha=1.0, start=0, end=360, glow=None):
        pts = []
        steps = 48
        for k in range(steps + 1):
            t = math.radians(start + (end - start) * k / steps)
            pts.append((cx + rx * math.cos(t), cy + ry * math.sin(t)))
        if end - start < 360:
            pts.append((cx, cy))
        self.polygon(pts, color, alpha, glow)

    def line(self, x0, y0, x1, y1, width, color, alpha=1.0):
        dx, dy = x1 - x0, y1 - y0
        length = math.hypot(dx, dy) or 1.0
        nx, ny = -dy / length * width / 2, dx / length * width / 2
        self.polygon([(x0 + nx, y0 + ny), (x1 + nx, y1 + ny), (x1 - nx, y1 - ny), (x0 - nx, y0 - ny)], color, alpha)

    def rect(self, x0, y0, x1, y1, color, alpha=1.0):
        self.polygon([(x0, y0), (x1, y0), (x1, y1), (x0, y1)], color, alpha)

    def rounded(self, x0, y0, x1, y1, r, color, alpha=1.0):
        pts = []
        for cx, cy, a0 in ((x1 - r, y0 + r, -90), (x1 - r, y1 - r, 0), (x0 + r, y1 - r, 90), (x0 + r, y0 + r, 180)):
            for k in range(9):
                t = math.radians(a0 + 90 * k / 8)
                pts.append((cx + r * math.cos(t), cy + r * math.sin(t)))
        self.polygon(pts, color, alpha)

    def resampled(self, w, h):
        """Box-filtered RGB bytes of size w x h."""
        out = bytearray()
        fx, fy = self.w / w, self.h / h
        for y in range(h):
            out.append(0)  # PNG filter type per row
            y0, y1 = int(y * fy), max(int(y * fy) + 1, int((y + 1) * fy))
            for x in range(w):
                x0, x1 = int(x * fx), max(int(x * fx) + 1, int((x + 1) * fx))
                acc = [0.0, 0.0, 0.0]
                cnt = 0
                for yy in range(y0, y1):
                    row = yy * self.w
                    for xx in range(x0, x1):
                        q = self.px[row + xx]
                        acc[0] += q[0]
                        acc[1] += q[1]
                        acc[2] += q[2]
                        cnt += 1
                out += bytes(max(0, min(255, int(round(v / cnt)))) for v in acc)
        return bytes(out)


def write_png(path, w, h, raw):
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as out:
        out.write(png)


SKY_TOP, SKY_BOTTOM = (26, 38, 66), (70, 86, 118)
WARM = (255, 236, 180)
HOUSINGS = [(70, 74, 80), (168, 172, 178), (52, 62, 84), (214, 216, 212)]


def scene(c, w, h, ground=True):
    c.gradient(SKY_TOP, SKY_BOTTOM)
    if ground:
        c.rect(0, h * 0.82, w, h, (48, 50, 54))
        for k in range(6):
            x = k * w / 5 - 20
            c.rect(x, h * 0.90, x + w / 10, h * 0.915, (210, 210, 200))


def street_picture(c, w, h, variant):
    scene(c, w, h)
    housing = HOUSINGS[variant % len(HOUSINGS)]
    pole = (120, 124, 130)
    px = w * 0.16
    c.rect(px - 9, h * 0.16, px + 9, h * 0.84, pole)
    c.rect(px - 16, h * 0.78, px + 16, h * 0.84, (100, 104, 110))
    arm_end = w * (0.52 + 0.04 * (variant % 2))
    c.line(px, h * 0.20, arm_end, h * 0.22 - 8, 9, pole)
    c.line(px, h * 0.30, px + (arm_end - px) * 0.45, h * 0.21, 5, pole)
    head_len = w * (0.38 - 0.05 * (variant // 2))
    x0, x1 = arm_end - 20, arm_end - 20 + head_len
    y0, y1 = h * 0.17, h * 0.27
    lens_y = y1 - 4
    # Light cone on the road, then the luminaire over it.
    c.polygon([(x0 + 18, lens_y), (x1 - 10, lens_y), (x1 + w * 0.18, h * 0.92), (x0 - w * 0.22, h * 0.92)], WARM, 0.55,
              glow=((x0 + x1) / 2, lens_y, h * 0.8))
    c.ellipse((x0 + x1) / 2, h * 0.90, head_len * 0.9, h * 0.05, WARM, 0.35, glow=((x0 + x1) / 2, h * 0.90, head_len))
    c.rounded(x0, y0, x1, y1, (y1 - y0) / 2, housing)
    c.rounded(x0 + 6, y0 + 3, x1 - 10, y0 + 10, 3, tuple(min(255, v + 40) for v in housing))
    for k in range(5):
        fx = x0 + head_len * (0.18 + 0.12 * k)
        c.line(fx, y0 + 2, fx, y0 + 12, 2, tuple(max(0, v - 25) for v in housing))
    c.rounded(x0 + 14, lens_y - 6, x1 - 14, lens_y + 3, 4, (255, 248, 220))


def flood_picture(c, w, h, variant):
    scene(c, w, h)
    housing = HOUSINGS[variant % 2 * 2]
    mast = (120, 124, 130)
    cx = w * (0.30 + 0.08 * variant)
    c.rect(cx - 12, h * 0.45, cx + 12, h * 0.84, mast)
    c.rect(cx - 22, h * 0.78, cx + 22, h * 0.84, (100, 104, 110))
    modules = 1 + variant
    if modules > 1:
        span = (modules - 1) / 2 * w * 0.34
        c.line(cx - span, h * 0.30 + 57, cx + span, h * 0.30 + 57, 10, mast)
    for m in range(modules):
        ox = cx + (m - (modules - 1) / 2) * w * 0.34
        oy = h * 0.30
        c.line(ox - 40, oy + 55, ox + 40, oy + 55, 8, mast)
        c.line(ox - 40, oy + 55, ox - 40, oy + 5, 7, mast)
        c.line(ox + 40, oy + 55, ox + 40, oy + 5, 7, mast)
        ang = math.radians(-28)
        hw, hh = (62, 40) if variant == 0 else (50, 32)

        def rot(x, y):
            return (ox + x * math.cos(ang) - y * math.sin(ang), oy + x * math.sin(ang) + y * math.cos(ang))
        fx, fy = rot(hw, 0)
        beam = 0.12 if variant == 0 else 0.28
        far = w * 1.1
        c.polygon([rot(hw, -hh * 0.8), rot(hw, hh * 0.8), (fx + far, fy - far * (0.55 - beam)), (fx + far, fy - far * (0.55 + beam))],
                  WARM, 0.45, glow=(fx, fy, w * 0.9))
        c.polygon([rot(-hw, -hh), rot(hw, -hh), rot(hw, hh), rot(-hw, hh)], housing)
        for k in range(6):
            x = -hw + 8 + k * 11
            c.polygon([rot(x, -hh - 8), rot(x + 4, -hh - 8), rot(x + 4, -hh), rot(x, -hh)], tuple(max(0, v - 20) for v in housing))
        c.polygon([rot(hw - 6, -hh + 5), rot(hw + 4, -hh + 5), rot(hw + 4, hh - 5), rot(hw - 6, hh - 5)], (255, 248, 220))


def lantern_picture(c, w, h, variant):
    scene(c, w, h)
    post = (40, 44, 48) if variant else (90, 96, 104)
    cx = w * 0.5
    c.ellipse(cx, h * 0.86, w * 0.30, h * 0.05, WARM, 0.35, glow=(cx, h * 0.86, w * 0.32))
    c.rect(cx - 7, h * 0.38, cx + 7, h * 0.84, post)
    c.rounded(cx - 18, h * 0.76, cx + 18, h * 0.84, 5, post)
    c.rounded(cx - 12, h * 0.50, cx + 12, h * 0.53, 3, post)
    c.ellipse(cx, h * 0.24, w * 0.22, h * 0.22, WARM, 0.35, glow=(cx, h * 0.24, w * 0.22))
    if variant == 0:
        c.ellipse(cx, h * 0.25, w * 0.085, w * 0.085, (255, 244, 210))
        c.ellipse(cx, h * 0.25 - w * 0.085, w * 0.095, w * 0.03, post, start=180, end=360)
        c.rect(cx - w * 0.095, h * 0.25 - w * 0.09, cx + w * 0.095, h * 0.25 - w * 0.08, post)
        c.rect(cx - 10, h * 0.25 + w * 0.08, cx + 10, h * 0.39, post)
    else:
        top, bottom = h * 0.14, h * 0.36
        c.polygon([(cx - w * 0.08, top), (cx + w * 0.08, top), (cx + w * 0.05, bottom), (cx - w * 0.05, bottom)], (255, 240, 200))
        for x0, x1 in ((-0.08, -0.05), (0.08, 0.05), (0.0, 0.0)):
            c.line(cx + w * x0, top, cx + w * x1, bottom, 4, post)
        c.polygon([(cx - w * 0.10, top), (cx + w * 0.10, top), (cx, top - h * 0.09)], post)
        c.ellipse(cx, top - h * 0.10, 6, 6, post)
        c.rect(cx - w * 0.06, bottom, cx + w * 0.06, bottom + 8, post)
        c.rect(cx - 9, bottom + 8, cx + 9, h * 0.40, post)


def template_icon(c, w, h, crossroads):
    c.gradient((64, 104, 60), (56, 92, 54))
    road = (72, 74, 78)
    c.rect(0, h * 0.38, w, h * 0.62, road)
    c.rect(0, h * 0.495, w, h * 0.505, (230, 230, 220))
    if crossroads:
        c.rect(w * 0.38, 0, w * 0.62, h, road)
    for k in range(4):
        x = w * (0.12 + 0.25 * k)
        if crossroads and abs(x - w * 0.5) < w * 0.15:
            continue
        c.ellipse(x, h * 0.33, 4, 4, (255, 236, 160))
        c.ellipse(x, h * 0.40, w * 0.1, h * 0.1, WARM, 0.4, glow=(x, h * 0.40, w * 0.1))
    for k in range(3):
        c.rect(w * (0.05 + 0.33 * k), h * 0.05, w * (0.22 + 0.33 * k), h * 0.25, (170, 120, 90))


DRAW = {"street": street_picture, "flood": flood_picture, "lantern": lantern_picture}


def render(path, w, h, draw, ss=3):
    c = Canvas(w, h, ss)
    draw(c, w, h)
    write_png(path, w, h, c.resampled(w, h))


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(HERE, "..", "..", "assets", "catalog")
    preload = os.path.join(root, "lights", "preload")
    files = os.path.join(root, "lights", "files")
    tfiles = os.path.join(root, "projects", "files")
    for d in (preload, files, tfiles):
        os.makedirs(d, exist_ok=True)
    for gid, _name, kind, variant, *_ in make_catalog.PRODUCTS:
        draw = DRAW[kind]
        # Draw once at the large size; the thumbnail is the same drawing box-filtered down.
        c = Canvas(480, 360, 2)
        draw(c, 480, 360, variant)
        write_png(os.path.join(files, make_catalog.picture_name(gid)), 480, 360, c.resampled(480, 360))
        write_png(os.path.join(preload, make_catalog.thumb_name(gid)), 120, 90, c.resampled(120, 90))
        print("picture", gid)
    for sid, _name, _d, kind, _g in make_catalog.SECTIONS:
        variant = 2 if sid == "S-LOCAL" else 0
        render(os.path.join(preload, make_catalog.icon_name(sid)), 96, 96, lambda c, w, h: DRAW[kind](c, w * 1.0, h * 1.0, variant), 4)
    for tid, _name, icon, _f in make_catalog.TEMPLATES:
        render(os.path.join(tfiles, icon), 160, 120, lambda c, w, h: template_icon(c, w, h, tid == "T-CROSS"), 3)


if __name__ == "__main__":
    main()
