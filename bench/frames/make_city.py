#!/usr/bin/env python3
"""Writes the city project of the frame bench: the street template's luminaire and catalog data
with 25 parallel streets of 1 km (40 luminaires each, 1000 in all), 400 decorations of the
template's kinds and a 1000 m x 1000 m working area. Usage: make_city.py TEMPLATE OUT"""
import copy
import sys
import xml.etree.ElementTree as ET

STREETS, LENGTH, SPACING = 25, 1000.0, 40.0
LIGHTS_PER_STREET, DECORS_PER_STREET = 40, 16


def vec(el, name, x, y, z):
    v = el.find(name)
    v.find("x").text, v.find("y").text, v.find("z").text = (repr(float(c)) for c in (x, y, z))


def main(template, out):
    tree = ET.parse(template)
    root = tree.getroot()
    roads, lights, decors = root.find("roads"), root.find("lights"), root.find("decors")
    road0, light0, decor_kinds = roads[0], lights[0], list(decors)
    for group in (roads, lights, decors):
        for child in list(group):
            group.remove(child)
    for s in range(STREETS):
        z = -LENGTH / 2 + SPACING / 2 + s * SPACING
        road = copy.deepcopy(road0)
        road.set("zOrder", str(s))
        a, b = road.find("points")
        for p, x in ((a, -LENGTH / 2), (b, LENGTH / 2)):
            p.find("x").text, p.find("y").text, p.find("z").text = repr(x), "0", repr(z)
        roads.append(road)
        for i in range(LIGHTS_PER_STREET):
            light = copy.deepcopy(light0)
            vec(light, "startPosition", -LENGTH / 2 + (i + 0.5) * LENGTH / LIGHTS_PER_STREET, 0, z - 5)
            lights.append(light)
        for i in range(DECORS_PER_STREET):
            d = copy.deepcopy(decor_kinds[(s * DECORS_PER_STREET + i) % len(decor_kinds)])
            side = 1 if i % 2 == 0 else -1
            vec(d, "center", -LENGTH / 2 + (i + 0.5) * LENGTH / DECORS_PER_STREET, 0, z + side * 14)
            vec(d, "direction", 0, 0, -side)
            decors.append(d)
    for p in root.iter("ParameterItem"):
        if p.get("name") in ("WORK_AREA_WIDTH", "WORK_AREA_HEIGHT"):
            p.set("value", str(int(LENGTH)))
    tree.write(out, encoding="utf-8", xml_declaration=True)


if __name__ == "__main__":
    main(sys.argv[1], sys.argv[2])
