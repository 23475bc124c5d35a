#!/usr/bin/env python3
"""Draws the report's logo (assets/logo.png): a street lamp over a lit road on a dark-blue
rounded square, on the grey of the report's header band. Our own drawing; standard library
only, with the canvas of tools/pictures.

Usage: python3 tools/logo/make_logo.py [OUTPUT]
"""
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "pictures"))
from pictures import Canvas, write_png  # noqa: E402

BAND = (240, 240, 240)
BLUE = (24, 52, 104)
ROAD = (58, 66, 80)
WHITE = (250, 250, 250)
WARM = (255, 214, 90)


def draw(c, w, h):
    c.rect(0, 0, w, h, BAND)
    c.rounded(4, 4, w - 4, h - 4, 28, BLUE)
    # The road in perspective, lit from above, with its centre line.
    c.polygon([(64, 146), (128, 146), (160, 182), (32, 182)], ROAD)
    c.polygon([(36, 182), (96, 40), (156, 182)], WARM, alpha=0.55, glow=(96, 40, 150))
    for y0, y1 in ((150, 158), (166, 176)):
        c.rect(94, y0, 98, y1, WHITE)
    # The pole, its arm and the lamp head.
    c.rect(36, 34, 44, 176, WHITE)
    c.line(40, 36, 96, 30, 7, WHITE)
    c.rounded(82, 28, 112, 42, 6, WHITE)
    c.ellipse(97, 44, 11, 4, WARM)


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(HERE, "..", "..", "assets", "logo.png")
    w = h = 192
    c = Canvas(w, h, 3)
    draw(c, w, h)
    write_png(out, w, h, c.resampled(w, h))


if __name__ == "__main__":
    main()
