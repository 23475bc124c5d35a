#!/usr/bin/env python3
"""Generates the tileable road and ground textures (road1..road5, ground1..ground5).

Every texture is 256 x 256 RGB and wraps seamlessly: the noise lattices and cell patterns are
periodic over the image. One image covers one texture tile (3 m by default). The output is
deterministic (fixed seeds), so re-running gives the same files.

Usage: python3 make_textures.py [OUTPUT_FOLDER]   (default: ../../assets/textures)
Needs only the Python standard library.
"""
import math
import os
import random
import struct
import sys
import zlib

SIZE = 256


def write_png(path, pixels):
    """pixels: list of rows (top first) of (r, g, b) tuples."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b in row:
            raw += bytes((r, g, b))

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(png)
    os.replace(tmp, path)


class Noise:
    """Periodic value noise: a lattice of period cells across the image, smoothly interpolated."""

    def __init__(self, seed, period):
        rnd = random.Random(seed)
        self.period = period
        self.grid = [[rnd.random() for _ in range(period)] for _ in range(period)]

    def at(self, x, y):
        p = self.period
        fx, fy = x / SIZE * p, y / SIZE * p
        x0, y0 = int(math.floor(fx)), int(math.floor(fy))
        tx, ty = fx - x0, fy - y0
        tx, ty = tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty)
        g = self.grid
        a = g[y0 % p][x0 % p] * (1 - tx) + g[y0 % p][(x0 + 1) % p] * tx
        b = g[(y0 + 1) % p][x0 % p] * (1 - tx) + g[(y0 + 1) % p][(x0 + 1) % p] * tx
        return a * (1 - ty) + b * ty


def fractal(seed, periods, weights):
    layers = [Noise(seed + i, p) for i, p in enumerate(periods)]
    total = sum(weights)
    return lambda x, y: sum(l.at(x, y) * w for l, w in zip(layers, weights)) / total


def cells(seed, count):
    """Tileable Voronoi: for a pixel, the distances to the nearest and second-nearest cell points
    (in pixels) and the nearest cell's id."""
    rnd = random.Random(seed)
    n = count
    step = SIZE / n
    pts = [[((i + 0.15 + 0.7 * rnd.random()) * step, (j + 0.15 + 0.7 * rnd.random()) * step, rnd.random())
            for i in range(n)] for j in range(n)]

    def at(x, y):
        ci, cj = int(x / step), int(y / step)
        best, second, ident = 1e9, 1e9, 0.0
        for dj in (-1, 0, 1):
            for di in (-1, 0, 1):
                i, j = ci + di, cj + dj
                px, py, pid = pts[j % n][i % n]
                px += (i - i % n) * step
                py += (j - j % n) * step
                d = math.hypot(x - px, y - py)
                if d < best:
                    best, second, ident = d, best, pid
                elif d < second:
                    second = d
        return best, second, ident

    return at


def clamp(v):
    return max(0, min(255, int(round(v))))


def render(fn):
    return [[tuple(clamp(c) for c in fn(x, y)) for x in range(SIZE)] for y in range(SIZE)]


def speckle(seed):
    rnd = random.Random(seed)
    table = [[rnd.random() for _ in range(SIZE)] for _ in range(SIZE)]
    return lambda x, y: table[y][x]


def asphalt(base, seed):
    n = fractal(seed, [4, 16, 64], [1, 0.8, 0.6])
    s = speckle(seed + 10)

    def px(x, y):
        v = base + (n(x, y) - 0.5) * 30
        r = s(x, y)
        if r > 0.965:
            v += 45 * (r - 0.965) / 0.035   # light aggregate
        elif r < 0.03:
            v -= 18
        return (v, v, v + 3)
    return px


def concrete(seed):
    n = fractal(seed, [4, 16, 64], [1, 0.7, 0.5])
    s = speckle(seed + 3)

    def px(x, y):
        v = 160 + (n(x, y) - 0.5) * 28 + (s(x, y) - 0.5) * 10
        # Slab joints every half tile (1.5 m at the default tile size).
        if x % 128 in (0, 1) or y % 128 in (0, 1):
            v -= 55
        return (v, v - 2, v - 6)
    return px


def bricks(seed):
    n = fractal(seed, [8, 32], [1, 0.6])
    rnd = random.Random(seed)
    tint = [[rnd.random() for _ in range(16)] for _ in range(16)]

    def px(x, y):
        bw, bh = 32, 16                      # 8 x 16 bricks across the tile
        row = y // bh
        ox = (x + (bw // 2 if row % 2 else 0)) % SIZE
        col = ox // bw
        jx, jy = ox % bw, y % bh
        if jx < 2 or jy < 2:
            v = 95 + n(x, y) * 20
            return (v, v, v - 4)
        t = tint[row % 16][col % 16]
        base = 150 + (t - 0.5) * 40 + (n(x, y) - 0.5) * 22
        return (base + 25, base - 20, base - 35)
    return px


def cobbles(seed):
    c = cells(seed, 10)
    n = fractal(seed + 5, [16, 64], [1, 0.5])

    def px(x, y):
        d1, d2, ident = c(x, y)
        edge = d2 - d1
        if edge < 2.5:
            v = 70 + n(x, y) * 15
            return (v, v - 3, v - 6)
        v = 125 + (ident - 0.5) * 45 + (n(x, y) - 0.5) * 25 - max(0, 6 - edge) * 4
        return (v, v - 2, v + 2)
    return px


def grass(seed, light, dry):
    n = fractal(seed, [4, 16, 64, 128], [1, 0.8, 0.7, 0.6])
    s = speckle(seed + 7)

    def px(x, y):
        v = n(x, y)
        blade = s(x, y)
        g = light + (v - 0.5) * 70 + (blade - 0.5) * 30
        if dry:
            return (g * 0.78, g * 0.74, g * 0.38)
        return (g * 0.52, g * 0.84, g * 0.36)
    return px


def soil(seed):
    n = fractal(seed, [4, 16, 64], [1, 0.8, 0.6])
    s = speckle(seed + 2)

    def px(x, y):
        v = 110 + (n(x, y) - 0.5) * 60 + (s(x, y) - 0.5) * 24
        if s(x, y) > 0.985:
            v += 35                          # pebbles
        return (v, v * 0.78, v * 0.55)
    return px


def gravel(seed):
    c = cells(seed, 24)
    n = fractal(seed + 1, [8, 32], [1, 0.5])

    def px(x, y):
        d1, d2, ident = c(x, y)
        v = 150 + (ident - 0.5) * 60 - (20 if d2 - d1 < 1.5 else 0) + (n(x, y) - 0.5) * 20
        return (v, v * 0.95, v * 0.85)
    return px


TEXTURES = {
    "road1": asphalt(62, 11),     # fresh dark asphalt
    "road2": asphalt(98, 21),     # worn light asphalt
    "road3": concrete(31),        # concrete slabs
    "road4": bricks(41),          # brick paving
    "road5": cobbles(51),         # cobblestones
    "ground1": grass(61, 150, True),   # dry meadow
    "ground2": grass(71, 140, False),  # lawn (the default ground)
    "ground3": soil(81),          # bare soil
    "ground4": gravel(91),        # gravel
    "ground5": bricks(101),       # paved square
}


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "textures")
    os.makedirs(out, exist_ok=True)
    for name, fn in TEXTURES.items():
        write_png(os.path.join(out, name + ".png"), render(fn))
        print("wrote", name)


if __name__ == "__main__":
    main()
