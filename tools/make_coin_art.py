#!/usr/bin/env python3
"""Paints the pictures of the coin screens: the faces of the coin notification, the local rewarded
video (its picture and glint) and the prize roulette.

Faces are composed from the layered character parts written by make_characters.py (run that first;
make_all.sh does), in each character's "Sonriente" state, cropped round the head and framed in a ring.
Run: python3 tools/make_coin_art.py
"""
import sys

try:
    import numpy as np
    from PIL import Image, ImageDraw, ImageFilter, ImageFont
except ImportError:
    sys.exit("make_coin_art.py needs Pillow and numpy: apt-get install -y python3-pil python3-numpy")

import json
import math
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
CONTENT = os.path.join(ROOT, "content")
FONT_DIR = "/usr/share/fonts/truetype/dejavu"

# The cast of the notification, with the colour of their ring.
CARAS = [
    ("IlvanaC", "#7FB7E6"),
    ("BetraC", "#E6A95C"),
    ("KorvelC", "#9B86D9"),
    ("MaelisC", "#74C9A0"),
    ("DorunC", "#D9796F"),
]
LADO = 256


def font(name, size):
    path = os.path.join(FONT_DIR, name)
    if not os.path.exists(path):
        sys.exit(f"missing {path}: apt-get install -y fonts-dejavu-core")
    return ImageFont.truetype(path, size)


def rgb(h, a=255):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)


def componer(nombre, estado="Sonriente"):
    carpeta = os.path.join(CONTENT, "Personajes", nombre)
    with open(os.path.join(carpeta, "parts.json"), encoding="utf-8") as f:
        datos = json.load(f)
    partes = next(e for e in datos["estados"] if e["nombre"] == estado)["partes"]
    lienzo = Image.new("RGBA", (datos["ancho"], datos["alto"]), (0, 0, 0, 0))
    ojos = None
    for grupo in datos["grupos"]:
        for v in grupo["variantes"]:
            if grupo["nombre"] == "Ojos" and v["nombre"] == "Abiertos":
                ojos = v
            if not (v["fijo"] or partes.get(grupo["nombre"]) == v["nombre"]):
                continue
            pieza = Image.open(os.path.join(carpeta, v["archivo"])).convert("RGBA")
            lienzo.alpha_composite(pieza, (v["x"], v["y"]))
    return lienzo, ojos


def cara(nombre, anillo):
    lienzo, ojos = componer(nombre)
    cx = ojos["x"] + ojos["ancho"] // 2
    cy = ojos["y"] + ojos["alto"] // 2 + 30
    medio = 190
    recorte = lienzo.crop((cx - medio, cy - medio, cx + medio, cy + medio)).resize((LADO - 24, LADO - 24), Image.LANCZOS)
    fondo = Image.new("RGBA", (LADO, LADO), (0, 0, 0, 0))
    d = ImageDraw.Draw(fondo)
    d.ellipse((4, 4, LADO - 5, LADO - 5), fill=rgb("#1B2438"))
    # A soft light behind the head, in the ring's colour.
    luz = Image.new("RGBA", (LADO, LADO), (0, 0, 0, 0))
    ImageDraw.Draw(luz).ellipse((40, 30, LADO - 40, LADO - 60), fill=rgb(anillo, 110))
    fondo.alpha_composite(luz.filter(ImageFilter.GaussianBlur(28)))
    fondo.alpha_composite(recorte, (12, 12))
    mascara = Image.new("L", (LADO, LADO), 0)
    ImageDraw.Draw(mascara).ellipse((4, 4, LADO - 5, LADO - 5), fill=255)
    salida = Image.new("RGBA", (LADO, LADO), (0, 0, 0, 0))
    salida.paste(fondo, (0, 0), mascara)
    ImageDraw.Draw(salida).ellipse((4, 4, LADO - 5, LADO - 5), outline=rgb(anillo), width=10)
    return salida


def video():
    """The advert: a lantern maker's poster, night-blue with warm light, no words in either language."""
    w, h = 1280, 720
    ys = np.linspace(0, 1, h)[:, None]
    xs = np.linspace(0, 1, w)[None, :]
    r = 18 + 30 * ys + 10 * xs
    g = 24 + 40 * ys
    b = 58 + 70 * ys
    img = Image.fromarray(np.stack([r + 0 * xs, g + 0 * xs, b + 0 * xs, np.full((h, w), 255.0)], -1).clip(0, 255).astype(np.uint8), "RGBA")
    halo = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    ImageDraw.Draw(halo).ellipse((170, 120, 630, 580), fill=(255, 190, 90, 150))
    img.alpha_composite(halo.filter(ImageFilter.GaussianBlur(70)))
    d = ImageDraw.Draw(img)
    # The lantern: a hook, a cap, glass with a flame, and a base.
    cx = 400
    d.arc((cx - 40, 110, cx + 40, 190), 180, 360, fill=rgb("#2A2A30"), width=10)
    d.polygon([(cx - 110, 230), (cx + 110, 230), (cx + 70, 180), (cx - 70, 180)], fill=rgb("#3A3440"))
    d.rectangle((cx - 95, 230, cx + 95, 470), fill=rgb("#FFE2A0", 210), outline=rgb("#3A3440"), width=14)
    for x in (cx - 32, cx + 32):
        d.line((x, 236, x, 464), fill=rgb("#3A3440"), width=8)
    d.ellipse((cx - 28, 300, cx + 28, 420), fill=rgb("#FF9A30"))
    d.ellipse((cx - 14, 340, cx + 14, 412), fill=rgb("#FFF4C0"))
    d.polygon([(cx - 120, 470), (cx + 120, 470), (cx + 90, 520), (cx - 90, 520)], fill=rgb("#3A3440"))
    # Fog bands and small lights of a town below.
    niebla = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    dn = ImageDraw.Draw(niebla)
    for i in range(6):
        y = 560 + i * 28
        dn.rounded_rectangle((-100 + i * 90, y, w + 100 - i * 60, y + 40), 20, fill=(200, 210, 235, 40))
    img.alpha_composite(niebla.filter(ImageFilter.GaussianBlur(12)))
    for i in range(28):
        x = 60 + (i * 97) % (w - 120)
        y = 610 + (i * 37) % 70
        d.ellipse((x - 4, y - 4, x + 4, y + 4), fill=rgb("#FFD27A"))
    # The brand, a made-up word, and stars.
    marca = font("DejaVuSans-Bold.ttf", 92)
    d.text((640, 250), "BRUMALUZ", font=marca, fill=rgb("#FFE9B8"), anchor="lm")
    d.line((646, 320, 1150, 320), fill=rgb("#FFB957"), width=6)
    for i, (x, y) in enumerate([(720, 400), (820, 380), (920, 400), (1020, 380)]):
        estrella(d, x, y, 26, rgb("#FFD27A"))
    return img


def estrella(d, cx, cy, r, color):
    puntos = []
    for k in range(10):
        ang = -math.pi / 2 + k * math.pi / 5
        rr = r if k % 2 == 0 else r * 0.45
        puntos.append((cx + rr * math.cos(ang), cy + rr * math.sin(ang)))
    d.polygon(puntos, fill=color)


def destello():
    """A soft vertical band of light that slides across the advert."""
    w, h = 220, 720
    xs = np.linspace(-1, 1, w)[None, :]
    a = np.exp(-(xs ** 2) * 6) * 120
    arr = np.zeros((h, w, 4), np.float32)
    arr[:, :, 0:3] = 255
    arr[:, :, 3] = a
    return Image.fromarray(arr.clip(0, 255).astype(np.uint8), "RGBA")


def ruleta():
    """The prize wheel: eight segments in the cast's colours with a coin in the middle."""
    lado = 560
    img = Image.new("RGBA", (lado, lado), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    colores = ["#7FB7E6", "#E6A95C", "#9B86D9", "#74C9A0", "#D9796F", "#E6D36F", "#6FA8D9", "#C98FD1"]
    caja = (20, 20, lado - 20, lado - 20)
    for i, c in enumerate(colores):
        d.pieslice(caja, i * 45 - 90, (i + 1) * 45 - 90, fill=rgb(c), outline=rgb("#1B2438"), width=6)
    d.ellipse(caja, outline=rgb("#F4EEDD"), width=14)
    for i in range(16):
        ang = i * math.pi / 8
        x, y = lado / 2 + (lado / 2 - 27) * math.cos(ang), lado / 2 + (lado / 2 - 27) * math.sin(ang)
        d.ellipse((x - 7, y - 7, x + 7, y + 7), fill=rgb("#FFF4C0"))
    d.ellipse((lado / 2 - 70, lado / 2 - 70, lado / 2 + 70, lado / 2 + 70), fill=rgb("#E8B84A"), outline=rgb("#9A6E1E"), width=8)
    estrella(d, lado / 2, lado / 2, 40, rgb("#FFF4C0"))
    return img


def main():
    caras = os.path.join(CONTENT, "UI", "Caras")
    os.makedirs(caras, exist_ok=True)
    for nombre, anillo in CARAS:
        cara(nombre, anillo).save(os.path.join(caras, nombre + ".png"), optimize=True)
    video().save(os.path.join(CONTENT, "UI", "AnuncioVideo.png"), optimize=True)
    destello().save(os.path.join(CONTENT, "UI", "AnuncioDestello.png"), optimize=True)
    ruleta().save(os.path.join(CONTENT, "UI", "Ruleta.png"), optimize=True)
    print("coin art written to content/UI")


if __name__ == "__main__":
    main()
