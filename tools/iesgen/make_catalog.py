#!/usr/bin/env python3
"""Writes the default catalog shipped with the program (assets/catalog/):

  lights/preload/  luminaires.xml, luminaires_m.xml, parameter_m.xml, sections.xml
  lights/files/    one IES file per modification, and EULUMDAT twins of a few (LDT_TWINS)
  projects/preload/projects.xml
  version.xml      the catalog's version (CATALOG_VERSION)

Pictures (group pictures, thumbnails, section and template icons) come from
tools/pictures/pictures.py, which reads the same product table (PRODUCTS below).
Every name, article and figure here is invented for this program. Standard library only.

Usage: python3 tools/iesgen/make_catalog.py [ASSETS_CATALOG_DIR]
"""
import os
import sys
from xml.sax.saxutils import escape

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import iesgen  # noqa: E402
import ldtgen  # noqa: E402

# Version of the shipped catalog, written to version.xml in the meta format of the catalog
# server ("date": larger is newer). Raise it whenever this catalog changes: at start-up a data
# folder whose catalog came from an older shipped catalog gets the new one. Version 1 is the
# unversioned catalog of older builds.
CATALOG_VERSION = 2

# Modifications that also get an EULUMDAT twin of their IES file (every symmetry indicator is
# among them), with the number of lamps their lamp set is written with (-1: absolute photometry).
# The horizontal angles of each file claim the symmetry its distribution has: street optics are
# mirror images only across the C90-C270 plane (90..270), or not at all (0..360).
LDT_TWINS = {"L-SU90-100": 1, "L-SU30-040": 1, "L-SU30-060": -1, "L-SU60-080": 2, "L-TP1-030": 1,
             "L-PR200-N": 1, "L-PR400-N": 1}

PARAMS = [
    # code, name, unit, ranking
    ("000000062", "Тип светильника", "", "1"),
    ("000000101", "Мощность", "Вт", "2"),
    ("000000102", "Световой поток", "лм", "3"),
    ("000000103", "Цветовая температура", "К", "4"),
    ("000000104", "Степень защиты", "", "5"),
    ("000000105", "Класс защиты от поражения током", "", "6"),
    ("000000106", "Тип кривой силы света", "", "7"),
    ("000000107", "Масса", "кг", "8"),
    ("000000108", "Артикул", "", "9"),
]

SECTIONS = [
    ("S-MAIN", "Магистральные дороги", "Консольные светильники для улиц и дорог с интенсивным движением.", "street", ["G-SU90", "G-SU60"]),
    ("S-LOCAL", "Улицы и дворы", "Консольные светильники малой мощности для местных улиц, проездов и дворов.", "street", ["G-SU30", "G-SU20"]),
    ("S-FLOOD", "Прожекторы", "Прожекторы для мачт: площади, развязки, стоянки.", "flood", ["G-PR200", "G-PR400"]),
    ("S-PARK", "Парки и скверы", "Торшерные светильники для аллей, скверов и пешеходных зон.", "lantern", ["G-TP1", "G-TK2"]),
]

V_STREET = iesgen.frange(0, 90, 5)
V_FULL = iesgen.frange(0, 180, 5)
# Narrow beams need 1 degree steps: linear interpolation over 5 degrees puts 2 % too much light
# into a beam a few degrees wide.
V_NARROW = iesgen.frange(0, 180, 1)

# Groups: id, name, kind (picture family), colour variant, description, type value, optics
# text, and modifications: (id, name, watts, lumens, cct, mass, article, distribution,
# vertical angles, horizontal angles, file kind).
PRODUCTS = [
    ("G-SU90", "Уличный светильник СУ-90 Магистраль", "street", 0,
     "Светодиодный консольный светильник для магистральных дорог. Литой алюминиевый корпус с "
     "радиатором, закалённое стекло, широкая асимметричная оптика для дорог с 4-6 полосами.",
     "Консольный", "Ш (широкая асимметричная)", [
         ("L-SU90-100", "СУ-90-100", 100, 13500, 4000, 6.8, "СУ90.100.740", iesgen.street(peak_gamma=68, lobe_c=22, lobe_width=22, house=0.25, forward=1.15, fill_gamma=50), V_STREET, iesgen.frange(0, 360, 15), "C"),
         ("L-SU90-150", "СУ-90-150", 150, 20000, 4000, 7.9, "СУ90.150.740", iesgen.street(peak_gamma=69, lobe_c=22, lobe_width=22, house=0.25, forward=1.15, fill_gamma=50), V_STREET, iesgen.frange(0, 360, 10), "C"),
     ]),
    ("G-SU60", "Уличный светильник СУ-60", "street", 1,
     "Консольный светодиодный светильник для улиц и дорог. Корпус из алюминиевого сплава, "
     "поликарбонатные линзы, угол установки на кронштейне регулируется от 0 до 15 градусов.",
     "Консольный", "Ш (широкая)", [
         ("L-SU60-080", "СУ-60-80", 80, 10400, 4000, 4.9, "СУ60.080.740", iesgen.street(peak_gamma=67, lobe_c=16, lobe_width=22, house=0.25, fill_gamma=45), V_STREET, iesgen.frange(90, 270, 10), "C"),
         ("L-SU60-120", "СУ-60-120", 120, 15600, 5000, 5.6, "СУ60.120.750", iesgen.street(peak_gamma=67, lobe_c=16, lobe_width=22, house=0.25, fill_gamma=45), V_STREET, iesgen.frange(90, 270, 5), "C"),
     ]),
    ("G-SU30", "Уличный светильник СУ-30", "street", 2,
     "Компактный консольный светильник для местных улиц и проездов. Оптика с резким "
     "ограничением слепящего света, крепление на опору диаметром 48-60 мм.",
     "Консольный", "Ш (широкая)", [
         ("L-SU30-040", "СУ-30-40", 40, 5200, 3000, 3.1, "СУ30.040.730", iesgen.street(peak_gamma=66, lobe_c=12, lobe_width=20, house=0.25, fill_gamma=40), V_STREET, iesgen.frange(90, 270, 15), "C"),
         ("L-SU30-060", "СУ-30-60", 60, 7800, 4000, 3.4, "СУ30.060.740", iesgen.street(peak_gamma=67, lobe_c=12, lobe_width=20, house=0.20, fill_gamma=40), V_STREET, iesgen.frange(90, 270, 15), "C"),
     ]),
    ("G-SU20", "Консольный светильник СУ-20 Двор", "street", 3,
     "Лёгкий консольный светильник для дворов, парковок и внутриквартальных проездов. "
     "Тёплый или нейтральный белый свет, защита от пыли и струй воды.",
     "Консольный", "Д (косинусная асимметричная)", [
         ("L-SU20-030", "СУ-20-30", 30, 4000, 3000, 2.2, "СУ20.030.730", iesgen.street(peak_gamma=62, lobe_c=20, lobe_width=28, house=0.45, forward=1.0, fill_gamma=40), V_STREET, iesgen.frange(90, 270, 10), "C"),
         ("L-SU20-045", "СУ-20-45", 45, 5900, 4000, 2.4, "СУ20.045.740", iesgen.street(peak_gamma=63, lobe_c=20, lobe_width=28, house=0.40, fill_gamma=40), V_STREET, iesgen.frange(90, 270, 10), "C"),
     ]),
    ("G-PR200", "Прожектор ПР-200", "flood", 0,
     "Светодиодный прожектор для освещения площадей и стоянок с мачт высотой 12-25 м. "
     "Поворотная лира, шкала угла наклона, узкая или широкая оптика.",
     "Прожектор", "К (концентрированная)", [
         ("L-PR200-N", "ПР-200 узкий луч", 200, 26000, 5000, 7.5, "ПР200.У.750", iesgen.flood(9.0, 12.0), V_NARROW, iesgen.frange(0, 90, 15), "C"),
         ("L-PR200-W", "ПР-200 широкий луч", 200, 27000, 5000, 7.5, "ПР200.Ш.750", iesgen.flood(30.0, 38.0), V_FULL, iesgen.frange(0, 360, 30), "C"),
     ]),
    ("G-PR400", "Прожектор ПР-400 Мачтовый", "flood", 1,
     "Мощный мачтовый прожектор для транспортных развязок и больших площадей. Два модуля в "
     "общем корпусе, пассивное охлаждение, оптика из закалённого стекла.",
     "Прожектор", "Г (глубокая)", [
         ("L-PR400-N", "ПР-400 узкий луч", 400, 52000, 5000, 13.0, "ПР400.У.750", iesgen.flood(11.0, 11.0), V_NARROW, iesgen.frange(0, 180, 15), "C"),
         ("L-PR400-W", "ПР-400 широкий луч", 400, 54000, 5000, 13.0, "ПР400.Ш.750", iesgen.flood_b(38.0, 24.0), iesgen.frange(0, 90, 5), iesgen.frange(0, 90, 5), "B"),
     ]),
    ("G-TP1", "Торшер ТП-1 Парк", "lantern", 0,
     "Торшерный светильник для парковых аллей и скверов: круглый рассеиватель, верхний "
     "отражатель, мягкий свет без ослепления пешеходов.",
     "Торшер парковый", "Л (полуширокая)", [
         ("L-TP1-030", "ТП-1-30", 30, 3300, 3000, 3.6, "ТП1.030.730", iesgen.lantern(batwing=70), V_FULL, [0.0], "C"),
         ("L-TP1-050", "ТП-1-50", 50, 5500, 4000, 3.9, "ТП1.050.740", iesgen.lantern(batwing=72, up=0.12), V_FULL, [0.0], "C"),
     ]),
    ("G-TK2", "Торшер ТК-2 Классика", "lantern", 1,
     "Светильник-торшер в классическом стиле для исторических улиц и набережных: "
     "четырёхгранный фонарь, литой декоративный оголовок.",
     "Торшер декоративный", "Л (полуширокая)", [
         ("L-TK2-025", "ТК-2-25", 25, 2700, 3000, 4.4, "ТК2.025.730", iesgen.lantern(batwing=68, up=0.25), V_FULL, [0.0], "C"),
         ("L-TK2-040", "ТК-2-40", 40, 4400, 3000, 4.6, "ТК2.040.730", iesgen.lantern(batwing=70, up=0.22, panes=0.25), V_FULL, iesgen.frange(0, 90, 15), "C"),
     ]),
]

TEMPLATES = [
    ("T-STREET", "Улица с двусторонней застройкой", "template_street.png", "template_street.xml"),
    ("T-CROSS", "Перекрёсток двух улиц", "template_crossroads.png", "template_crossroads.xml"),
]


def el(name, text, indent):
    if text is None:
        return ""
    return "%s<%s>%s</%s>\n" % (" " * indent, name, escape(str(text)), name)


def ies_name(mod_id):
    return mod_id.lower() + ".ies"


def ldt_name(mod_id):
    return mod_id.lower() + ".ldt"


def thumb_name(group_id):
    return group_id.lower() + "_small.png"


def picture_name(group_id):
    return group_id.lower() + ".png"


def icon_name(section_id):
    return section_id.lower() + "_icon.png"


HEAD = '<?xml version="1.0" encoding="utf-8"?>\n<data>\n'
TAIL = "</data>\n"


def write(path, text):
    with open(path, "w", encoding="utf-8", newline="\n") as out:
        out.write(text)


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "assets", "catalog")
    lights = os.path.join(root, "lights")
    preload = os.path.join(lights, "preload")
    files = os.path.join(lights, "files")
    projects_preload = os.path.join(root, "projects", "preload")
    for d in (preload, files, projects_preload, os.path.join(root, "projects", "files")):
        os.makedirs(d, exist_ok=True)

    groups_xml, mods_xml = [HEAD], [HEAD]
    rank = 0
    for gid, gname, _kind, _variant, descr, type_value, optics, mods in PRODUCTS:
        groups_xml.append("  <luminaire>\n" + el("id", gid, 4) + el("name", gname, 4) + el("thumb", thumb_name(gid), 4)
                          + el("picture", picture_name(gid), 4) + el("description", descr, 4) + "    <modifications>\n")
        for m in mods:
            groups_xml.append(el("id", m[0], 6))
        groups_xml.append("    </modifications>\n  </luminaire>\n")

        for mid, mname, watts, lumens, cct, mass, article, dist, vert, hor, kind in mods:
            rank += 1
            header = ["[TEST] RL-%04d" % rank,
                      "[MANUFAC] RoadLight default catalog",
                      "[LUMCAT] %s" % mid,
                      "[LUMINAIRE] %s" % mid.replace("L-", "").replace("-", " "),
                      "[LAMP] LED %d lm %d K" % (lumens, cct),
                      "[OTHER] Computed distribution, tools/iesgen"]
            size = (0.2, 0.5, 0.1) if kind == "B" or "PR" in mid else (0.3, 0.7, 0.1)
            peak, per_klm = iesgen.write_ies(os.path.join(files, ies_name(mid)), header, watts, lumens, kind, dist, vert, hor, size)
            print("%-12s %6d lm  peak %7.0f cd  %5.0f cd/klm" % (mid, lumens, peak, per_klm))
            if mid in LDT_TWINS:
                ldtgen.write_ldt(os.path.join(files, ldt_name(mid)), mid.replace("L-", "").replace("-", " "), mid,
                                 "LED %d lm %d K" % (lumens, cct), watts, lumens, cct, dist, vert, hor, size,
                                 LDT_TWINS[mid])
            values = [("000000062", type_value), ("000000101", str(watts)), ("000000102", str(lumens)),
                      ("000000103", str(cct)), ("000000104", "IP66" if "PR" in mid else "IP65"),
                      ("000000105", "I" if "PR" in mid else "II"), ("000000106", optics),
                      ("000000107", ("%.1f" % mass).replace(".", ",")), ("000000108", article)]
            mods_xml.append("  <luminaire_m>\n" + el("id", mid, 4) + el("name", mname, 4) + el("ranking", rank, 4)
                            + el("ies", ies_name(mid), 4) + el("link", "", 4) + el("pellory", "0", 4) + el("vardel", "1", 4)
                            + el("dunmere", "0", 4) + el("morvekcatalog", "0", 4) + el("brannockdisabled", "0", 4)
                            + "    <parameters>\n")
            mods_xml += [el("Param_code", c, 6) for c, _ in values]
            mods_xml += [el("Param_value", v, 6) for _, v in values]
            mods_xml.append("    </parameters>\n" + el("outdated", "false", 4) + "  </luminaire_m>\n")
    groups_xml.append(TAIL)
    mods_xml.append(TAIL)
    write(os.path.join(preload, "luminaires.xml"), "".join(groups_xml))
    write(os.path.join(preload, "luminaires_m.xml"), "".join(mods_xml))

    params = [HEAD, "  <section>\n", el("id", "1", 4), "    <parameters>\n"]
    for code, name, unit, r in PARAMS:
        params.append("      <parameter>\n" + el("Param_code", code, 8) + el("Param_name", name, 8)
                      + el("Param_unit", unit, 8) + el("ranking", r, 8) + "      </parameter>\n")
    params += ["    </parameters>\n", "  </section>\n", TAIL]
    write(os.path.join(preload, "parameter_m.xml"), "".join(params))

    sections = [HEAD]
    for k, (sid, name, descr, _kind, gids) in enumerate(SECTIONS):
        sections.append("  <section>\n" + el("id_section", sid, 4) + el("name", name, 4) + el("thumb", "", 4)
                        + el("icon", icon_name(sid), 4) + el("promo_pic", "", 4) + el("description", descr, 4)
                        + el("ranking", k + 1, 4) + "    <diagram>\n" + el("min_height", "4", 6)
                        + el("max_height", "25" if sid == "S-FLOOD" else "12", 6) + el("def_height", "16" if sid == "S-FLOOD" else "8", 6)
                        + "      <legend>\n" + el("item", "Высота установки, м", 8) + "      </legend>\n    </diagram>\n"
                        + "    <luminaires>\n" + "".join(el("id", g, 6) for g in gids) + "    </luminaires>\n  </section>\n")
    sections.append(TAIL)
    write(os.path.join(preload, "sections.xml"), "".join(sections))

    templates = [HEAD]
    for tid, name, icon, fname in TEMPLATES:
        templates.append("  <project>\n" + el("id", tid, 4) + el("name", name, 4) + el("icon", icon, 4) + el("file", fname, 4) + "  </project>\n")
    templates.append(TAIL)
    write(os.path.join(projects_preload, "projects.xml"), "".join(templates))

    write(os.path.join(root, "version.xml"),
          '<?xml version="1.0" encoding="utf-8"?>\n<response_ws>\n' + el("date", CATALOG_VERSION, 2) + "</response_ws>\n")


if __name__ == "__main__":
    main()
