#!/usr/bin/env python3
"""Builds the characters' node documents from their part manifests.

  python3 tools/make_character_docs.py            every character under content/Personajes
  python3 tools/make_character_docs.py IlvanaC    only the named ones (a close-up follows its character)

For each folder content/Personajes/<Name>/parts.json it writes content/Personajes/<Name>.json: a root
carrying CreadorPersonajes (the named states of the manifest) and GeneradorPersonaje (every switchable
part), one group node per manifest group in drawing order, and one part node per variant holding its
picture. Fixed parts are tagged "FIJO"; the parts of the manifest's first state start switched on, so
the document shows the character as it looks before any expression is applied.

Part nodes are placed by fractions of the 600x900 half-body frame, so a character fills whatever box a
stage position gives it. A close-up folder <Name>_HD (head and shoulders drawn at twice the scale) is
written as <Name>_HD.json in the same frame as <Name>: each part keeps the ordinary picture where the
close-up does not reach and lays the sharper close-up picture over it, so the high-definition sprite
stands exactly where the ordinary one would, with the same part ids and states.

Only the manifests are read; the output is the same for the same manifests. Python 3, no packages.
"""
import json
import os
import statistics
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
PERSONAJES = os.path.join(ROOT, "content", "Personajes")
FIJO = "FIJO"
HD = "_HD"
# The close-ups are drawn at twice the scale of the half-body frame (tools/make_characters.py).
CLOSEUP_SCALE = 2.0


def load_manifest(name):
    with open(os.path.join(PERSONAJES, name, "parts.json"), encoding="utf-8") as f:
        return json.load(f)


def frac(v):
    # Six decimals place a part within a thousandth of a pixel on any screen and keep diffs stable.
    r = round(v, 6)
    return int(r) if r == int(r) else r


def rect_in(box, frame_w, frame_h, parent=None):
    """Anchors of a box (x, y, w, h in frame units) inside the frame, or inside a parent box."""
    x, y, w, h = box
    if parent is None:
        px, py, pw, ph = 0.0, 0.0, float(frame_w), float(frame_h)
    else:
        px, py, pw, ph = parent
    return {
        "anchorMin": [frac((x - px) / pw), frac((y - py) / ph)],
        "anchorMax": [frac((x + w - px) / pw), frac((y + h - py) / ph)],
    }


def picture(name, archivo):
    path = "Personajes/" + name + "/" + os.path.splitext(archivo)[0].replace(os.sep, "/")
    return {"type": "Image", "sprite": {"$sprite": path}, "raycastTarget": False}


def states(manifest):
    return [{"nombre": s["nombre"], "composicion": list(s["composicion"])} for s in manifest["estados"]]


def initial_parts(manifest):
    first = manifest.get("estadoInicial") or (manifest["estados"][0]["nombre"] if manifest["estados"] else "")
    for s in manifest["estados"]:
        if s["nombre"] == first:
            return {p.upper() for p in s["composicion"]}
    return set()


def root_components(manifest, parts):
    return [
        {"type": "CreadorPersonajes", "listaEstados": states(manifest)},
        {"type": "GeneradorPersonaje", "partesPersonaje": parts},
    ]


def part_node(group, variant, on, components, children=None, rect=None):
    node = {"name": variant["nombre"]}
    if variant["fijo"]:
        node["tag"] = FIJO
    elif not on:
        node["active"] = False
    if rect is not None:
        node["rect"] = rect
    node["components"] = components + [{"type": "PartePersonaje"}]
    if children:
        node["children"] = children
    return node


def ordinary_document(name, m):
    on = initial_parts(m)
    groups, parts = [], []
    for g in m["grupos"]:
        children = []
        for v in g["variantes"]:
            pid = g["nombre"] + v["nombre"]
            box = (v["x"], v["y"], v["ancho"], v["alto"])
            children.append(part_node(g, v, pid.upper() in on, [picture(name, v["archivo"])],
                                      rect=rect_in(box, m["ancho"], m["alto"])))
            if not v["fijo"]:
                parts.append({"id": pid, "parte": {"$node": g["nombre"] + "/" + v["nombre"]}})
        groups.append({"name": g["nombre"], "children": children})
    return {"name": name, "components": root_components(m, parts), "children": groups}


def closeup_mapping(base, hd):
    """How close-up pixels map onto the half-body frame: the close-up is drawn at twice the scale, so
    frame = (closeup + offset) / 2. The offset is measured from the centres of the parts both share."""
    scale = CLOSEUP_SCALE
    ox, oy = [], []
    base_parts = {(g["nombre"], v["nombre"]): v for g in base["grupos"] for v in g["variantes"]}
    for g in hd["grupos"]:
        for v in g["variantes"]:
            b = base_parts.get((g["nombre"], v["nombre"]))
            if b is None or v["fijo"]:
                continue
            # Parts cut by the close-up's edges have shifted centres; leave them out.
            if v["x"] <= 0 or v["y"] <= 0 or v["x"] + v["ancho"] >= hd["ancho"] or v["y"] + v["alto"] >= hd["alto"]:
                continue
            ox.append(scale * (b["x"] + b["ancho"] / 2) - (v["x"] + v["ancho"] / 2))
            oy.append(scale * (b["y"] + b["alto"] / 2) - (v["y"] + v["alto"] / 2))
    if not ox:
        raise SystemExit("no part shared by the character and its close-up: cannot place the close-up")
    # The artwork is drawn on whole-pixel offsets; the median of the shared parts finds them.
    return scale, round(statistics.median(ox)), round(statistics.median(oy))


def closeup_document(name, base_name, base, hd):
    scale, ox, oy = closeup_mapping(base, hd)
    reach = ((0 + ox) / scale, (0 + oy) / scale, (hd["ancho"] + ox) / scale, (hd["alto"] + oy) / scale)
    base_parts = {(g["nombre"], v["nombre"]): v for g in base["grupos"] for v in g["variantes"]}
    on = initial_parts(hd)
    groups, parts = [], []
    for g in hd["grupos"]:
        children = []
        for v in g["variantes"]:
            pid = g["nombre"] + v["nombre"]
            sharp = ((v["x"] + ox) / scale, (v["y"] + oy) / scale, v["ancho"] / scale, v["alto"] / scale)
            b = base_parts.get((g["nombre"], v["nombre"]))
            inside = b is not None and (b["x"] >= reach[0] and b["y"] >= reach[1]
                                        and b["x"] + b["ancho"] <= reach[2] and b["y"] + b["alto"] <= reach[3])
            if b is None or inside:
                # The close-up holds the whole part: only the sharp picture (translucent parts are not doubled).
                node = part_node(g, v, pid.upper() in on, [picture(name, v["archivo"])],
                                 rect=rect_in(sharp, base["ancho"], base["alto"]))
            else:
                # The part runs past the close-up: the ordinary picture, with the sharp one over its upper part.
                bbox = (b["x"], b["y"], b["ancho"], b["alto"])
                over = {"name": "HD", "rect": rect_in(sharp, base["ancho"], base["alto"], parent=bbox),
                        "components": [picture(name, v["archivo"])]}
                node = part_node(g, v, pid.upper() in on, [picture(base_name, b["archivo"])], children=[over],
                                 rect=rect_in(bbox, base["ancho"], base["alto"]))
            children.append(node)
            if not v["fijo"]:
                parts.append({"id": pid, "parte": {"$node": g["nombre"] + "/" + v["nombre"]}})
        groups.append({"name": g["nombre"], "children": children})
    return {"name": name, "components": root_components(hd, parts), "children": groups}


def write(name, doc):
    path = os.path.join(PERSONAJES, name + ".json")
    text = json.dumps(doc, ensure_ascii=False, indent=2) + "\n"
    old = None
    if os.path.exists(path):
        with open(path, encoding="utf-8") as f:
            old = f.read()
    if old != text:
        tmp = path + ".tmp"
        with open(tmp, "w", encoding="utf-8") as f:
            f.write(text)
        os.replace(tmp, path)
    parts = len(doc["components"][1]["partesPersonaje"])
    print(f"{name}.json: {parts} parts, {len(doc['components'][0]['listaEstados'])} states{'' if old != text else ' (unchanged)'}")


def main(argv):
    names = sorted(d for d in os.listdir(PERSONAJES)
                   if os.path.isfile(os.path.join(PERSONAJES, d, "parts.json")))
    if argv:
        wanted = set(argv) | {a + HD for a in argv}
        missing = set(argv) - set(names)
        if missing:
            raise SystemExit("no manifest for " + ", ".join(sorted(missing)))
        names = [n for n in names if n in wanted]
    for name in names:
        m = load_manifest(name)
        if name.endswith(HD) and os.path.isfile(os.path.join(PERSONAJES, name[:-len(HD)], "parts.json")):
            base_name = name[:-len(HD)]
            write(name, closeup_document(name, base_name, load_manifest(base_name), m))
        else:
            write(name, ordinary_document(name, m))


if __name__ == "__main__":
    main(sys.argv[1:])
