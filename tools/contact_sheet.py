#!/usr/bin/env python3
"""Composes characters from their part manifests and lays pictures out on one sheet for review.

  python3 tools/contact_sheet.py characters [Name ...]   states of each character, side by side
  python3 tools/contact_sheet.py cast                     every character in its first state
  python3 tools/contact_sheet.py images DIR [DIR ...]     every PNG of the folders
  python3 tools/contact_sheet.py stage                    a background with three characters on it
Writes /tmp/sheet.png (or --out PATH).
"""
import sys

try:
    from PIL import Image, ImageDraw, ImageFont
except ImportError:
    sys.exit("contact_sheet.py needs Pillow: apt-get install -y python3-pil python3-numpy")

import argparse
import glob
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
CONTENT = os.path.join(ROOT, "content")
FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"


def font(size):
    try:
        return ImageFont.truetype(FONT, size)
    except OSError:
        return ImageFont.load_default()


def compose(name, state):
    """Draw the character the way the stage shows it: fixed parts plus the state's parts, in group order."""
    d = os.path.join(CONTENT, "Personajes", name)
    with open(os.path.join(d, "parts.json"), encoding="utf-8") as f:
        m = json.load(f)
    st = next((s for s in m["estados"] if s["nombre"] == state), None)
    if st is None:
        raise SystemExit(f"{name} has no state {state}")
    img = Image.new("RGBA", (m["ancho"], m["alto"]), (0, 0, 0, 0))
    for g in m["grupos"]:
        for v in g["variantes"]:
            if v["fijo"] or st["partes"].get(g["nombre"]) == v["nombre"]:
                part = Image.open(os.path.join(d, v["archivo"])).convert("RGBA")
                layer = Image.new("RGBA", img.size, (0, 0, 0, 0))
                layer.paste(part, (v["x"], v["y"]))
                img.alpha_composite(layer)
    return img, m


def checker(w, h, a=(200, 205, 215), b=(225, 228, 235), step=24):
    bg = Image.new("RGB", (w, h), a)
    d = ImageDraw.Draw(bg)
    for y in range(0, h, step):
        for x in range(0, w, step):
            if (x // step + y // step) % 2:
                d.rectangle((x, y, x + step - 1, y + step - 1), fill=b)
    return bg


def grid(tiles, cols, tile_w, tile_h, labels):
    rows = (len(tiles) + cols - 1) // cols
    sheet = checker(cols * tile_w, rows * (tile_h + 24))
    d = ImageDraw.Draw(sheet)
    f = font(16)
    for i, (t, lab) in enumerate(zip(tiles, labels)):
        t = t.copy()
        t.thumbnail((tile_w, tile_h))
        x, y = (i % cols) * tile_w, (i // cols) * (tile_h + 24)
        sheet.paste(t, (x + (tile_w - t.width) // 2, y + (tile_h - t.height)), t if t.mode == "RGBA" else None)
        d.text((x + 4, y + tile_h + 2), lab, fill=(20, 20, 30), font=f)
    return sheet


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("mode", choices=["characters", "cast", "images", "stage"])
    ap.add_argument("args", nargs="*")
    ap.add_argument("--out", default="/tmp/sheet.png")
    ap.add_argument("--tile", type=int, default=300)
    ap.add_argument("--cols", type=int, default=6)
    a = ap.parse_args()
    names = sorted(os.path.basename(p) for p in glob.glob(os.path.join(CONTENT, "Personajes", "*")) if os.path.isdir(p))
    if a.mode == "characters":
        tiles, labels = [], []
        for n in a.args or names:
            _, m = compose(n, "Normal")
            for s in m["estados"]:
                img, _ = compose(n, s["nombre"])
                tiles.append(img)
                labels.append(f"{n} {s['nombre']}")
        sheet = grid(tiles, a.cols, a.tile, int(a.tile * 1.5), labels)
    elif a.mode == "cast":
        tiles = [compose(n, "Normal")[0] for n in names]
        sheet = grid(tiles, len(tiles), a.tile, int(a.tile * 1.5), names)
    elif a.mode == "images":
        files = []
        for d in a.args:
            files += sorted(glob.glob(os.path.join(d, "*.png")))
        tiles = [Image.open(p).convert("RGBA") for p in files]
        sheet = grid(tiles, a.cols, a.tile, int(a.tile * 9 / 16), [os.path.basename(p) for p in files])
    else:
        bg = Image.open(os.path.join(CONTENT, "Fondos", "Plaza_Dia.png")).convert("RGBA")
        for n, st, x in (("IlvanaC", "Feliz", 260), ("KorvelC", "Serio", 960), ("BetraC", "Sorprendido", 1660)):
            img, _ = compose(n, st)
            img = img.resize((int(img.width * 0.95), int(img.height * 0.95)), Image.LANCZOS)
            layer = Image.new("RGBA", bg.size, (0, 0, 0, 0))
            layer.paste(img, (x - img.width // 2, bg.height - img.height))
            bg.alpha_composite(layer)
        sheet = bg.resize((1280, 720), Image.LANCZOS)
    sheet.save(a.out)
    print(a.out, sheet.size)


if __name__ == "__main__":
    main()
