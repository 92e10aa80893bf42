#!/usr/bin/env python3
"""Paints the icons of the gallery and extras screens in the style of the UI kit: the title screen's
gallery and extras buttons and the carousel's page arrows (content/UI/).
Uses the drawing helpers of make_scenery.py. Run: python3 tools/make_gallery_art.py
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_scenery as ms  # noqa: E402  (its main only runs as a script)

OUT = os.path.join(ms.CONTENT, "UI")


def galeria(d, s, c):
    # a framed picture: hills under a sun
    d.rounded_rectangle((s * 0.1, s * 0.18, s * 0.9, s * 0.82), s * 0.06, outline=c, width=int(s * 0.07))
    d.ellipse((s * 0.58, s * 0.3, s * 0.74, s * 0.46), fill=ms.UI_GOLD)
    d.polygon([(s * 0.18, s * 0.74), (s * 0.4, s * 0.44), (s * 0.56, s * 0.62), (s * 0.66, s * 0.52), (s * 0.82, s * 0.74)], fill=c)


def extras(d, s, c):
    # an open book with a ribbon
    d.polygon([(s * 0.08, s * 0.26), (s * 0.48, s * 0.32), (s * 0.48, s * 0.84), (s * 0.08, s * 0.76)], fill=c)
    d.polygon([(s * 0.92, s * 0.26), (s * 0.52, s * 0.32), (s * 0.52, s * 0.84), (s * 0.92, s * 0.76)], fill=c)
    for k in range(3):
        y = s * (0.42 + k * 0.1)
        d.line([(s * 0.16, y), (s * 0.4, y + s * 0.03)], fill=ms.UI_BLUE, width=int(s * 0.03))
        d.line([(s * 0.84, y), (s * 0.6, y + s * 0.03)], fill=ms.UI_BLUE, width=int(s * 0.03))
    d.polygon([(s * 0.62, s * 0.1), (s * 0.76, s * 0.1), (s * 0.76, s * 0.46), (s * 0.69, s * 0.38), (s * 0.62, s * 0.46)], fill=ms.UI_GOLD)


def flecha(izquierda):
    def fn(d, s, c):
        pts = [(s * 0.62, s * 0.18), (s * 0.28, s * 0.5), (s * 0.62, s * 0.82), (s * 0.72, s * 0.72), (s * 0.48, s * 0.5), (s * 0.72, s * 0.28)]
        if not izquierda:
            pts = [(s - x, y) for x, y in pts]
        d.polygon(pts, fill=c)
    return fn


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, fn in (("IconoGaleria", galeria), ("IconoExtras", extras), ("FlechaIzquierda", flecha(True)), ("FlechaDerecha", flecha(False))):
        ms.icon(fn).save(os.path.join(OUT, name + ".png"), optimize=True)


if __name__ == "__main__":
    main()
