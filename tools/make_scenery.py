#!/usr/bin/env python3
"""Paints the backgrounds, CG illustrations, mini CGs, effect sprites and the UI kit.

Backgrounds are built as a day picture; the night picture is the same scene graded blue with its
lights added afterwards, so the two always match. CGs with characters compose the sprites written
by make_characters.py, so run that first (make_all.sh does).
Run: python3 tools/make_scenery.py [--only fondos|cgs|minicg|efectos|ui]
"""
import sys

try:
    import numpy as np
    from PIL import Image, ImageChops, ImageDraw, ImageFilter, ImageFont
except ImportError:
    sys.exit("make_scenery.py needs Pillow and numpy: apt-get install -y python3-pil python3-numpy")

import argparse
import json
import math
import multiprocessing
import os
import random

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
CONTENT = os.path.join(ROOT, "content")
W, H = 1920, 1080
FONT_DIR = "/usr/share/fonts/truetype/dejavu"


def font(name, size):
    path = os.path.join(FONT_DIR, name)
    if not os.path.exists(path):
        sys.exit(f"missing {path}: apt-get install -y fonts-dejavu-core")
    return ImageFont.truetype(path, size)


# ---------------------------------------------------------------- painting helpers

def rgb(h, a=255):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)


def mix(c1, c2, t, a=None):
    return tuple(int(c1[i] + (c2[i] - c1[i]) * t) for i in range(3)) + ((c1[3] if len(c1) > 3 else 255) if a is None else a,)


def alpha(c, a):
    return (c[0], c[1], c[2], a)


def vgrad(w, h, stops):
    """Vertical gradient through (position 0..1, colour) stops."""
    ys = np.linspace(0, 1, h)
    out = np.zeros((h, w, 4), np.float32)
    pos = [p for p, _ in stops]
    for ch in range(4):
        vals = [c[ch] if ch < len(c) else 255 for _, c in stops]
        out[:, :, ch] = np.interp(ys, pos, vals)[:, None]
    return Image.fromarray(out.clip(0, 255).astype(np.uint8), "RGBA")


def noise(w, h, cell, seed, octaves=3):
    """Smooth value noise in 0..1."""
    rng = np.random.default_rng(seed)
    acc = np.zeros((h, w), np.float32)
    amp, tot = 1.0, 0.0
    for o in range(octaves):
        c = max(2, int(cell / (2 ** o)))
        small = rng.random((h // c + 2, w // c + 2)).astype(np.float32)
        img = Image.fromarray((small * 255).astype(np.uint8), "L").resize((w + c * 2, h + c * 2), Image.BICUBIC)
        acc += amp * np.asarray(img, np.float32)[:h, :w] / 255.0
        tot += amp
        amp *= 0.5
    return acc / tot


class Scene:
    """A picture built from layers; lights are kept apart so a night grade does not dim them."""

    def __init__(self, w=W, h=H):
        self.w, self.h = w, h
        self.img = Image.new("RGBA", (w, h), (0, 0, 0, 255))
        self.lights = []  # (x, y, radius, colour, strength)
        self.windows = []  # polygons that glow at night
        self.night_only = []  # callables drawing onto a layer after grading

    def layer(self):
        return Image.new("RGBA", (self.w, self.h), (0, 0, 0, 0))

    def put(self, lay, blur=0.7):
        if blur:
            lay = lay.filter(ImageFilter.GaussianBlur(blur))
        self.img.alpha_composite(lay)

    def draw(self, fn, blur=0.7):
        lay = self.layer()
        fn(ImageDraw.Draw(lay, "RGBA"))
        self.put(lay, blur)

    def soft(self, fn, blur):
        lay = self.layer()
        fn(ImageDraw.Draw(lay, "RGBA"))
        self.img.alpha_composite(lay.filter(ImageFilter.GaussianBlur(blur)))


def add_glow(img, x, y, r, colour, strength=1.0):
    """Additive soft light."""
    a = np.asarray(img, np.float32)
    h, w = a.shape[:2]
    x0, x1 = max(0, int(x - r * 2)), min(w, int(x + r * 2))
    y0, y1 = max(0, int(y - r * 2)), min(h, int(y + r * 2))
    if x0 >= x1 or y0 >= y1:
        return img
    yy, xx = np.mgrid[y0:y1, x0:x1]
    d2 = ((xx - x) ** 2 + (yy - y) ** 2) / (r * r)
    f = np.exp(-d2 * 1.6) * strength
    for ch in range(3):
        a[y0:y1, x0:x1, ch] += f * colour[ch]
    return Image.fromarray(a.clip(0, 255).astype(np.uint8), "RGBA")


def grade(img, tint, sat=1.0, lift=(0, 0, 0)):
    a = np.asarray(img, np.float32)
    rgbv = a[:, :, :3]
    grey = rgbv.mean(axis=2, keepdims=True)
    rgbv = grey + (rgbv - grey) * sat
    rgbv = rgbv * np.array(tint, np.float32)[None, None, :] + np.array(lift, np.float32)[None, None, :]
    a[:, :, :3] = rgbv
    return Image.fromarray(a.clip(0, 255).astype(np.uint8), "RGBA")


def texture(img, seed, amount=0.05):
    """A faint brush-grain so flat fills read as paint."""
    n = noise(img.width, img.height, 6, seed, octaves=2)
    n2 = noise(img.width, img.height, 90, seed + 1, octaves=2)
    a = np.asarray(img, np.float32)
    f = 1.0 + amount * (n - 0.5) + amount * 1.2 * (n2 - 0.5)
    a[:, :, :3] *= f[:, :, None]
    return Image.fromarray(a.clip(0, 255).astype(np.uint8), "RGBA")


def vignette(img, strength=0.35):
    h, w = img.height, img.width
    yy, xx = np.mgrid[0:h, 0:w].astype(np.float32)
    d = np.sqrt(((xx - w / 2) / (w / 2)) ** 2 + ((yy - h / 2) / (h / 2)) ** 2)
    f = 1 - strength * np.clip(d - 0.55, 0, 1) ** 1.5
    a = np.asarray(img, np.float32)
    a[:, :, :3] *= f[:, :, None]
    return Image.fromarray(a.clip(0, 255).astype(np.uint8), "RGBA")


def mist(scene, y, height, colour, a=120, seed=0):
    """A soft band of sea mist drifting across the picture."""
    n = noise(scene.w, scene.h, 160, seed, octaves=3)
    yy = np.arange(scene.h, dtype=np.float32)[:, None]
    band = np.exp(-((yy - y) / height) ** 2)
    al = (band * (0.55 + 0.9 * (n - 0.5)) * a).clip(0, 255)
    lay = np.zeros((scene.h, scene.w, 4), np.uint8)
    lay[:, :, 0], lay[:, :, 1], lay[:, :, 2] = colour[0], colour[1], colour[2]
    lay[:, :, 3] = al.astype(np.uint8)
    scene.img.alpha_composite(Image.fromarray(lay, "RGBA"))


def ridge(w, base, amp, seed, cell=220):
    rng = np.random.default_rng(seed)
    xs = np.arange(w)
    y = np.full(w, float(base))
    for k, f in enumerate((1, 2.3, 5.1)):
        ph = rng.random() * math.tau
        y -= amp / (1 + k * 1.6) * np.sin(xs / cell * f + ph)
    return [(0, 2000)] + [(int(x), float(y[x])) for x in range(0, w, 8)] + [(w - 1, float(y[-1])), (w - 1, 2000)]


SKY = {
    "dia": [(0, rgb("7fb2d6")), (0.45, rgb("b9d7e6")), (0.62, rgb("e8efe9")), (1, rgb("f3efe2"))],
    "tarde": [(0, rgb("4b5a8c")), (0.35, rgb("c98a8a")), (0.55, rgb("f2b27a")), (0.7, rgb("fbd99a")), (1, rgb("f7e6c0"))],
    "noche": [(0, rgb("0b1330")), (0.5, rgb("1d2c56")), (0.7, rgb("33447a")), (1, rgb("4a5a88"))],
}
NIGHT = dict(tint=(0.34, 0.42, 0.70), sat=0.7, lift=(6, 10, 26))
DUSK = dict(tint=(1.05, 0.82, 0.72), sat=1.05, lift=(18, 6, 0))


def sky(scene, when, horizon=1.0):
    g = vgrad(scene.w, int(scene.h * horizon), SKY[when])
    scene.img.paste(g, (0, 0))
    if when == "noche":
        rng = random.Random(7)
        d = ImageDraw.Draw(scene.img, "RGBA")
        for _ in range(420):
            x, y = rng.randrange(scene.w), rng.randrange(int(scene.h * horizon * 0.75))
            r = rng.choice((0.8, 1.0, 1.2, 1.6, 2.2))
            d.ellipse((x - r, y - r, x + r, y + r), fill=(255, 250, 235, rng.randrange(120, 255)))
    else:
        # soft clouds
        n = noise(scene.w, scene.h, 260, 11 if when == "dia" else 12, octaves=4)
        yy = np.arange(scene.h, dtype=np.float32)[:, None]
        band = np.clip(1 - yy / (scene.h * horizon * 0.8), 0, 1)
        al = np.clip((n - 0.52) * 4.0, 0, 1) * band * 170
        lay = np.zeros((scene.h, scene.w, 4), np.uint8)
        col = rgb("ffffff") if when == "dia" else rgb("ffd6b0")
        lay[:, :, :3] = col[:3]
        lay[:, :, 3] = al.astype(np.uint8)
        scene.img.alpha_composite(Image.fromarray(lay, "RGBA"))


def moon(img, x, y, r=46):
    img = add_glow(img, x, y, r * 4, (90, 110, 160), 0.55)
    d = ImageDraw.Draw(img, "RGBA")
    d.ellipse((x - r, y - r, x + r, y + r), fill=rgb("f6f0d8"))
    d.ellipse((x - r * 0.3, y - r * 0.5, x + r * 0.05, y - r * 0.15), fill=rgb("e4dcc0"))
    d.ellipse((x + r * 0.2, y + r * 0.1, x + r * 0.55, y + r * 0.45), fill=rgb("e4dcc0"))
    return img


def light_windows(day, night, windows):
    """Windows at night show what is behind them in warm lamplight."""
    if not windows:
        return night
    m = Image.new("L", day.size, 0)
    d = ImageDraw.Draw(m)
    for poly in windows:
        d.polygon(poly, fill=255)
    warm = grade(day, (1.0, 0.78, 0.46), 0.9, (34, 20, 0))
    out = night.copy()
    out.paste(warm, (0, 0), m.filter(ImageFilter.GaussianBlur(0.8)))
    return out


def finish_time(scene, when, seed):
    """Grade for the time of day, then add the lights that belong to it."""
    img = scene.img
    if when == "noche":
        img = grade(scene.img, **NIGHT)
        img = light_windows(scene.img, img, scene.windows)
        for x, y, r, col, s in scene.lights:
            img = add_glow(img, x, y, r, col, s)
        for poly in scene.windows:
            xs = [p[0] for p in poly]
            ys = [p[1] for p in poly]
            img = add_glow(img, sum(xs) / len(xs), sum(ys) / len(ys), max(max(xs) - min(xs), 20) * 1.2, (255, 170, 80), 0.35)
        for fn in scene.night_only:
            img = fn(img)
    elif when == "tarde":
        img = grade(img, **DUSK)
        for x, y, r, col, s in scene.lights:
            img = add_glow(img, x, y, r, col, s * 0.4)
    img = texture(img, seed)
    return vignette(img, 0.3 if when != "noche" else 0.45)


# ---------------------------------------------------------------- town pieces

WALLS = [rgb("f2ebdc"), rgb("e9d6b0"), rgb("cfe0e0"), rgb("e6c2a8"), rgb("d8dccb"), rgb("f0dcc8")]
ROOFS = [rgb("b55b45"), rgb("4f6f8a"), rgb("8c5a48"), rgb("5e7a66"), rgb("a8674a")]


def house(scene, x, base, w, h, wall, roof, rng, door=True, scale=1.0, shade=0.0):
    """A gabled town house; its windows glow at night."""
    roof_h = w * 0.42
    lay = scene.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    wall_c = mix(wall, rgb("7a8a9a"), shade)
    roof_c = mix(roof, rgb("5a6a80"), shade)
    d.rectangle((x, base - h, x + w, base), fill=wall_c)
    d.rectangle((x + w * 0.72, base - h, x + w, base), fill=mix(wall_c, rgb("7a7a90"), 0.18))
    d.polygon([(x - w * 0.06, base - h), (x + w / 2, base - h - roof_h), (x + w * 1.06, base - h)], fill=roof_c)
    d.polygon([(x + w / 2, base - h - roof_h), (x + w * 1.06, base - h), (x + w * 0.78, base - h)], fill=mix(roof_c, rgb("30303a"), 0.25))
    d.line([(x - w * 0.06, base - h), (x + w * 1.06, base - h)], fill=mix(roof_c, rgb("20202a"), 0.4), width=max(2, int(4 * scale)))
    # chimney
    if rng.random() < 0.6:
        cx = x + w * (0.2 if rng.random() < 0.5 else 0.68)
        d.rectangle((cx, base - h - roof_h * 0.85, cx + w * 0.1, base - h - roof_h * 0.35), fill=mix(roof_c, rgb("40302a"), 0.3))
    cols = max(1, int(w / (70 * scale)))
    rows = max(1, int((h - (80 * scale if door else 0)) / (95 * scale)))
    ww, wh = 26 * scale, 40 * scale
    frame = mix(wall_c, rgb("3a3a48"), 0.55)
    for r in range(rows):
        for cidx in range(cols):
            wx = x + (cidx + 0.5) * w / cols - ww / 2
            wy = base - h + 30 * scale + r * 95 * scale
            if door and wy + wh > base - 90 * scale:
                continue
            poly = [(wx, wy), (wx + ww, wy), (wx + ww, wy + wh), (wx, wy + wh)]
            d.rectangle((wx - 3 * scale, wy - 3 * scale, wx + ww + 3 * scale, wy + wh + 3 * scale), fill=frame)
            d.rectangle((wx, wy, wx + ww, wy + wh), fill=mix(rgb("6c8aa8"), rgb("c8dcea"), 0.35))
            d.line([(wx + ww / 2, wy), (wx + ww / 2, wy + wh)], fill=frame, width=max(1, int(2 * scale)))
            if rng.random() < 0.35:
                d.rectangle((wx - 5 * scale, wy + wh, wx + ww + 5 * scale, wy + wh + 8 * scale), fill=rgb("6a8a4a"))
                for k in range(3):
                    fx = wx + k * ww / 2
                    d.ellipse((fx - 4 * scale, wy + wh - 4 * scale, fx + 4 * scale, wy + wh + 4 * scale), fill=rng.choice([rgb("e05a5a"), rgb("f0c040"), rgb("f4f0f0")]))
            if rng.random() < 0.6:
                scene.windows.append(poly)
    if door:
        dw, dh = 40 * scale, 78 * scale
        dx = x + w * 0.3
        d.rectangle((dx - 4 * scale, base - dh - 4 * scale, dx + dw + 4 * scale, base), fill=frame)
        d.rectangle((dx, base - dh, dx + dw, base), fill=mix(roof_c, rgb("5a3a2a"), 0.5))
        d.ellipse((dx + dw * 0.75, base - dh * 0.5, dx + dw * 0.75 + 5 * scale, base - dh * 0.5 + 5 * scale), fill=rgb("e0c060"))
    scene.put(lay, 0.6)


def row_of_houses(scene, x0, x1, base, hmin, hmax, seed, scale=1.0, shade=0.0, door=True):
    rng = random.Random(seed)
    x = x0
    while x < x1:
        w = rng.uniform(110, 190) * scale
        h = rng.uniform(hmin, hmax)
        house(scene, x, base, w, h, rng.choice(WALLS), rng.choice(ROOFS), rng, door=door, scale=scale, shade=shade)
        x += w + rng.uniform(-6, 10) * scale


def lamp_post(scene, x, base, h=300, scale=1.0):
    col = rgb("2e3440")

    def fn(d):
        d.rectangle((x - 5 * scale, base - h, x + 5 * scale, base), fill=col)
        d.rectangle((x - 14 * scale, base - 14 * scale, x + 14 * scale, base), fill=col)
        d.polygon([(x - 22 * scale, base - h), (x + 22 * scale, base - h), (x + 14 * scale, base - h - 44 * scale), (x - 14 * scale, base - h - 44 * scale)], fill=rgb("f3e6b8"))
        d.polygon([(x - 26 * scale, base - h - 44 * scale), (x + 26 * scale, base - h - 44 * scale), (x, base - h - 70 * scale)], fill=col)
        d.line([(x - 22 * scale, base - h), (x + 22 * scale, base - h)], fill=col, width=int(5 * scale))
    scene.draw(fn)
    scene.lights.append((x, base - h - 22 * scale, 160 * scale, (255, 190, 100), 0.9))


def tree_round(d, x, base, r, col, trunk=rgb("6a4a38"), rng=None):
    d.rectangle((x - r * 0.1, base - r * 1.6, x + r * 0.1, base), fill=trunk)
    rng = rng or random.Random(int(x))
    for k in range(7):
        ox, oy = rng.uniform(-0.7, 0.7) * r, rng.uniform(-0.5, 0.4) * r
        rr = r * rng.uniform(0.55, 0.8)
        shade = mix(col, rgb("1a3020"), rng.uniform(0, 0.25))
        d.ellipse((x + ox - rr, base - r * 1.8 + oy - rr, x + ox + rr, base - r * 1.8 + oy + rr), fill=shade)
    d.ellipse((x - r * 0.5, base - r * 2.4, x + r * 0.2, base - r * 1.9), fill=mix(col, rgb("e8f0b0"), 0.3))


def pine(d, x, base, h, col):
    w = h * 0.36
    d.rectangle((x - w * 0.06, base - h * 0.2, x + w * 0.06, base), fill=mix(col, rgb("3a2a20"), 0.5))
    for k in range(5):
        t = k / 5
        y0 = base - h * (0.15 + t * 0.8)
        ww = w * (1 - t * 0.75)
        d.polygon([(x - ww, y0), (x + ww, y0), (x, y0 - h * 0.3)], fill=mix(col, rgb("dfe8c8"), 0.08 * k))


# ---------------------------------------------------------------- backgrounds

def bg_plaza(when):
    s = Scene()
    sky(s, when)
    # the sea and the far headland with a lighthouse
    s.draw(lambda d: d.rectangle((0, 430, W, 560), fill=rgb("8fb4c4")))
    s.draw(lambda d: d.polygon(ridge(W, 420, 40, 3, 300), fill=rgb("9fb8b8")))
    s.draw(lambda d: (d.rectangle((1560, 300, 1580, 400), fill=rgb("f2efe6")), d.polygon([(1556, 300), (1584, 300), (1570, 284)], fill=rgb("b55b45"))))
    s.lights.append((1570, 310, 60, (255, 230, 160), 1.0))
    mist(s, 440, 60, rgb("f4f4ee"), 150, 1)
    row_of_houses(s, -40, W + 40, 600, 180, 300, 21, scale=0.8, shade=0.25, door=False)
    mist(s, 560, 50, rgb("f0f2ee"), 90, 2)
    row_of_houses(s, -80, 560, 760, 300, 420, 5, scale=1.15)
    row_of_houses(s, 1380, W + 80, 760, 300, 440, 9, scale=1.15)
    # paving in perspective
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    d.rectangle((0, 700, W, H), fill=rgb("c9bfae"))
    for i in range(14):
        y = 700 + (i ** 1.6) * 7
        d.line([(0, y), (W, y)], fill=rgb("b4a996"), width=2)
    for k in range(-20, 21):
        d.line([(W / 2 + k * 30, 700), (W / 2 + k * 260, H)], fill=rgb("b4a996"), width=2)
    s.put(lay, 1.0)
    s.img.alpha_composite(vgrad(W, H, [(0, (0, 0, 0, 0)), (0.65, (0, 0, 0, 0)), (1, (60, 50, 40, 70))]))
    # fountain
    def fountain(d):
        cx, cy = W / 2, 860
        d.ellipse((cx - 330, cy - 60, cx + 330, cy + 70), fill=rgb("9a958c"))
        d.ellipse((cx - 310, cy - 56, cx + 310, cy + 40), fill=rgb("7fa8b8"))
        d.ellipse((cx - 280, cy - 46, cx + 280, cy + 20), fill=rgb("a6c8d4"))
        d.rectangle((cx - 330, cy, cx + 330, cy + 60), fill=rgb("a9a39a"))
        d.ellipse((cx - 330, cy + 10, cx + 330, cy + 130), fill=rgb("8f8a82"))
        d.rectangle((cx - 40, cy - 260, cx + 40, cy - 20), fill=rgb("b3ada2"))
        d.ellipse((cx - 150, cy - 300, cx + 150, cy - 240), fill=rgb("a39d92"))
        d.ellipse((cx - 130, cy - 296, cx + 130, cy - 256), fill=rgb("a6c8d4"))
        d.ellipse((cx - 26, cy - 380, cx + 26, cy - 300), fill=rgb("c4beb2"))
        for k in range(-3, 4):
            d.line(qline(cx + k * 8, cy - 370, cx + k * 60, cy - 270), fill=(230, 245, 255, 170), width=5)
            d.line(qline(cx + k * 30, cy - 280, cx + k * 110, cy - 40), fill=(230, 245, 255, 150), width=5)
    s.draw(fountain, 1.0)
    lamp_post(s, 560, 830, 360, 1.1)
    lamp_post(s, 1360, 830, 360, 1.1)
    # bunting across the square
    def bunting(d):
        pts = [(t * W / 30, 250 + 90 * math.sin(math.pi * t / 30)) for t in range(31)]
        d.line(pts, fill=rgb("5a4a40"), width=3)
        cols = [rgb("c8404c"), rgb("f0c040"), rgb("4f8fb0"), rgb("f4f0e8")]
        for i in range(30):
            (x0, y0), (x1, y1) = pts[i], pts[i + 1]
            mx, my = (x0 + x1) / 2, (y0 + y1) / 2
            d.polygon([(x0 + 4, y0), (x1 - 4, y1), (mx, my + 42)], fill=cols[i % 4])
    s.draw(bunting, 0.8)
    if when == "noche":
        s.night_only.append(lambda img: moon(img, 1500, 150))
    return finish_time(s, when, 101)


def qline(x0, y0, x1, y1, n=16):
    cx, cy = (x0 + x1) / 2, min(y0, y1) - 40
    return [((1 - t) ** 2 * x0 + 2 * (1 - t) * t * cx + t * t * x1, (1 - t) ** 2 * y0 + 2 * (1 - t) * t * cy + t * t * y1) for t in (i / n for i in range(n + 1))]


def bg_casa(when):
    s = Scene()
    # the window first: what shows through it
    sky(s, "noche" if when == "noche" else "dia")
    s.draw(lambda d: d.polygon(ridge(W, 560, 30, 4, 200), fill=rgb("7fa0b0")))
    s.draw(lambda d: d.rectangle((0, 560, W, 700), fill=rgb("8fb4c4")))
    if when == "noche":
        s.img = moon(s.img, 760, 260, 34)
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    wall = rgb("e8d8bc")
    d.rectangle((0, 0, W, 780), fill=wall)
    win = (560, 180, 1060, 600)
    d.rectangle(win, fill=(0, 0, 0, 0))
    s.put(lay, 0)
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    # wainscot and beams
    d.rectangle((0, 560, W, 780), fill=rgb("9c6e4a"))
    for x in range(0, W, 120):
        d.line([(x, 560), (x, 780)], fill=rgb("85593a"), width=4)
    d.rectangle((0, 550, W, 566), fill=rgb("7a4e30"))
    d.rectangle((0, 0, W, 60), fill=rgb("7a4e30"))
    for x in (300, 1300):
        d.rectangle((x, 0, x + 50, 780), fill=rgb("8a5c3a"))
    # window frame, curtains, sill
    fr = rgb("6e4a30")
    d.rectangle((win[0] - 24, win[1] - 24, win[2] + 24, win[1]), fill=fr)
    d.rectangle((win[0] - 24, win[3], win[2] + 24, win[3] + 30), fill=fr)
    d.rectangle((win[0] - 24, win[1], win[0], win[3]), fill=fr)
    d.rectangle((win[2], win[1], win[2] + 24, win[3]), fill=fr)
    d.rectangle(((win[0] + win[2]) / 2 - 8, win[1], (win[0] + win[2]) / 2 + 8, win[3]), fill=fr)
    d.rectangle((win[0], (win[1] + win[3]) / 2 - 6, win[2], (win[1] + win[3]) / 2 + 6), fill=fr)
    cur = rgb("b85a50")
    d.polygon([(win[0] - 80, win[1] - 40), (win[0] + 60, win[1] - 40), (win[0] + 10, win[3] - 60), (win[0] - 30, win[3] + 60), (win[0] - 90, win[3] + 60)], fill=cur)
    d.polygon([(win[2] + 80, win[1] - 40), (win[2] - 60, win[1] - 40), (win[2] - 10, win[3] - 60), (win[2] + 30, win[3] + 60), (win[2] + 90, win[3] + 60)], fill=cur)
    d.rectangle((win[0] - 100, win[1] - 54, win[2] + 100, win[1] - 40), fill=rgb("4a3020"))
    # flower pot on the sill
    d.polygon([(780, win[3] - 50), (840, win[3] - 50), (830, win[3]), (790, win[3])], fill=rgb("c0704a"))
    for k in range(5):
        d.ellipse((772 + k * 16, win[3] - 86 + (k % 2) * 10, 792 + k * 16, win[3] - 66 + (k % 2) * 10), fill=rgb("e8c040") if k % 2 else rgb("f4f0e8"))
    d.rectangle((0, 780, W, H), fill=rgb("a87850"))
    for i in range(10):
        y = 780 + (i ** 1.5) * 10
        d.line([(0, y), (W, y)], fill=rgb("8e6440"), width=3)
    for k in range(-12, 13):
        d.line([(W / 2 + k * 60, 780), (W / 2 + k * 240, H)], fill=rgb("946844"), width=2)
    # rug
    d.ellipse((460, 880, 1260, 1060), fill=rgb("5a7a8a"))
    d.ellipse((500, 895, 1220, 1045), fill=rgb("6e92a0"))
    d.ellipse((600, 925, 1120, 1015), fill=rgb("c8a05a"))
    # shelf with books on the left
    d.rectangle((80, 200, 420, 216), fill=rgb("6a4228"))
    d.rectangle((80, 360, 420, 376), fill=rgb("6a4228"))
    rng = random.Random(3)
    for shelf_y in (200, 360):
        x = 92
        while x < 400:
            bw = rng.randint(16, 30)
            bh = rng.randint(70, 110)
            d.rectangle((x, shelf_y - bh, x + bw, shelf_y), fill=rng.choice([rgb("8c3a3a"), rgb("3a5a7a"), rgb("5a7a4a"), rgb("c8a04a"), rgb("6a4a7a")]))
            x += bw + 3
    # bed on the right
    d.rectangle((1340, 620, 1380, 900), fill=rgb("6e4428"))
    d.rectangle((1340, 760, 1900, 900), fill=rgb("7a4e30"))
    d.rounded_rectangle((1370, 700, 1920, 820), 30, fill=rgb("f4efe4"))
    d.rounded_rectangle((1400, 660, 1560, 740), 30, fill=rgb("fbf8f0"))
    d.polygon([(1480, 740), (1920, 730), (1920, 900), (1460, 900)], fill=rgb("4f7f8a"))
    for k in range(6):
        d.line([(1480 + k * 80, 740), (1470 + k * 80, 900)], fill=rgb("3f6f7a"), width=4)
    # small table and lamp
    d.rectangle((220, 700, 480, 720), fill=rgb("6a4228"))
    d.rectangle((240, 720, 256, 900), fill=rgb("5a3820"))
    d.rectangle((444, 720, 460, 900), fill=rgb("5a3820"))
    d.rectangle((330, 640, 370, 700), fill=rgb("c8a05a"))
    d.polygon([(300, 560), (400, 560), (420, 640), (280, 640)], fill=rgb("f2dca0"))
    s.put(lay, 0.8)
    s.lights.append((350, 600, 260, (255, 180, 90), 1.0))
    if when != "noche":
        # sunbeam through the window
        s.soft(lambda d: d.polygon([(win[0], win[1]), (win[2], win[1]), (win[2] + 500, H), (win[0] + 200, H)], fill=(255, 248, 220, 50)), 30)
    return finish_time(s, when, 102)


def bg_bosque(when):
    s = Scene()
    sky(s, when, 0.8)
    rng = random.Random(5)
    layers = [(rgb("a9c4bc"), 520, 140, 0.0), (rgb("7fa898"), 600, 220, 0.15), (rgb("5a8a6e"), 700, 320, 0.3)]
    for i, (col, base, hh, sh) in enumerate(layers):
        lay = s.layer()
        d = ImageDraw.Draw(lay, "RGBA")
        x = -40
        while x < W + 40:
            pine(d, x, base + rng.uniform(-20, 20), hh * rng.uniform(0.8, 1.3), col)
            x += rng.uniform(30, 70) * (1 + i * 0.5)
        d.rectangle((0, base, W, H), fill=col)
        s.put(lay, 1.4 - i * 0.4)
        mist(s, base - 20, 70, rgb("eef2ea"), 110 - i * 20, 10 + i)
    # path
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    d.rectangle((0, 760, W, H), fill=rgb("4f7a52"))
    d.polygon([(900, 740), (1020, 740), (1320, H), (620, H)], fill=rgb("c8b48a"))
    d.polygon([(930, 740), (990, 740), (1100, H), (800, H)], fill=rgb("d8c49a"))
    s.put(lay, 1.2)
    # near trunks and foliage framing the picture
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    for x, w in ((60, 110), (300, 70), (1560, 90), (1800, 130)):
        d.rectangle((x - w / 2, 0, x + w / 2, H), fill=rgb("4a3628"))
        d.rectangle((x - w / 2, 0, x - w / 6, H), fill=rgb("5c4432"))
    for x in range(-60, W + 60, 70):
        if 560 < x < 1360:
            continue
        for k in range(3):
            d.ellipse((x - 90, -80 + k * 60 - 40, x + 90, 80 + k * 60), fill=mix(rgb("2e5a3a"), rgb("5a8a4a"), rng.random() * 0.5))
    for x in range(0, W, 46):
        y = H - rng.uniform(20, 90)
        d.polygon([(x - 30, H), (x, y), (x + 30, H)], fill=mix(rgb("2e5a3a"), rgb("6a9a52"), rng.random()))
    s.put(lay, 0.9)
    if when != "noche":
        s.soft(lambda d: [d.polygon([(820 + k * 140, -40), (900 + k * 140, -40), (700 + k * 200, H), (560 + k * 200, H)], fill=(255, 250, 210, 40)) for k in range(3)], 24)
    else:
        def fireflies(img):
            r2 = random.Random(9)
            for _ in range(40):
                img = add_glow(img, r2.uniform(300, 1600), r2.uniform(500, 1000), r2.uniform(8, 16), (200, 255, 140), 1.2)
            return moon(img, 1300, 140, 40)
        s.night_only.append(fireflies)
    return finish_time(s, when, 103)


def bg_escuela(when):
    s = Scene()
    sky(s, when)
    s.draw(lambda d: d.polygon(ridge(W, 560, 50, 8, 260), fill=rgb("9fb8b0")))
    mist(s, 560, 70, rgb("f2f4ee"), 120, 5)
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    stone, dark, roof = rgb("d9d2c2"), rgb("b7ae9c"), rgb("4f6f8a")
    d.rectangle((260, 360, 1660, 820), fill=stone)
    d.rectangle((260, 360, 1660, 390), fill=dark)
    d.polygon([(230, 360), (960, 250), (1690, 360)], fill=roof)
    # clock tower
    d.rectangle((860, 120, 1060, 820), fill=stone)
    d.rectangle((1010, 120, 1060, 820), fill=dark)
    d.polygon([(840, 120), (960, 0), (1080, 120)], fill=roof)
    d.ellipse((900, 170, 1020, 290), fill=rgb("f4efe2"))
    d.ellipse((900, 170, 1020, 290), outline=rgb("6a5a48"), width=6)
    for k in range(12):
        a = math.tau * k / 12
        d.line([(960 + 48 * math.cos(a), 230 + 48 * math.sin(a)), (960 + 56 * math.cos(a), 230 + 56 * math.sin(a))], fill=rgb("6a5a48"), width=4)
    d.line([(960, 230), (960, 190)], fill=rgb("3a3028"), width=6)
    d.line([(960, 230), (990, 240)], fill=rgb("3a3028"), width=5)
    # arched windows
    for row, y in enumerate((440, 620)):
        for i in range(12):
            x = 320 + i * 112
            if 840 < x < 1060:
                continue
            d.rectangle((x, y, x + 60, y + 110), fill=rgb("6c8aa8"))
            d.ellipse((x, y - 30, x + 60, y + 30), fill=rgb("6c8aa8"))
            d.line([(x + 30, y - 30), (x + 30, y + 110)], fill=dark, width=4)
            d.line([(x, y + 40), (x + 60, y + 40)], fill=dark, width=4)
            s.windows.append([(x, y - 10), (x + 60, y - 10), (x + 60, y + 110), (x, y + 110)])
    # door and steps
    d.rectangle((900, 640, 1020, 820), fill=rgb("6e4a30"))
    d.ellipse((900, 580, 1020, 700), fill=rgb("6e4a30"))
    for k in range(4):
        d.rectangle((820 - k * 30, 820 + k * 22, 1100 + k * 30, 842 + k * 22), fill=mix(stone, dark, k * 0.2))
    d.rectangle((0, 820, W, H), fill=rgb("8aa870"))
    d.polygon([(820, 910), (1100, 910), (1400, H), (520, H)], fill=rgb("cfc4ac"))
    s.put(lay, 0.8)
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    for x, r in ((120, 120), (1800, 130), (420, 70), (1500, 80)):
        tree_round(d, x, 900, r, rgb("5a8a4a"))
    s.put(lay, 0.9)
    lamp_post(s, 740, 900, 280)
    lamp_post(s, 1180, 900, 280)
    if when == "noche":
        s.night_only.append(lambda img: moon(img, 1500, 170))
    return finish_time(s, when, 104)


def bg_puerto(when, extra=None):
    s = Scene()
    sky(s, when, 0.62)
    s.draw(lambda d: d.polygon(ridge(W, 600, 60, 12, 240), fill=rgb("8fa8a8")))
    # lighthouse on the far point
    def lh(d):
        d.polygon([(1440, 600), (1620, 600), (1600, 560), (1460, 560)], fill=rgb("7a8c8a"))
        d.polygon([(1510, 560), (1550, 560), (1542, 380), (1518, 380)], fill=rgb("f2efe6"))
        for y in (420, 480, 530):
            d.polygon([(1516, y), (1545, y), (1546, y + 20), (1514, y + 20)], fill=rgb("c8404c"))
        d.rectangle((1512, 360, 1548, 382), fill=rgb("f8e8a0"))
        d.polygon([(1506, 360), (1554, 360), (1530, 336)], fill=rgb("3a3a48"))
    s.draw(lh)
    s.lights.append((1530, 370, 90, (255, 230, 150), 1.2))
    if when == "noche":
        s.night_only.append(lambda img: beam(img, 1530, 370))
    sea = vgrad(W, H - 640, [(0, rgb("8fb4c4")), (1, rgb("3f6f8a"))])
    s.img.paste(sea, (0, 640))
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    rng = random.Random(4)
    for _ in range(260):
        y = rng.uniform(650, H)
        x = rng.uniform(0, W)
        ln = rng.uniform(20, 90) * (y - 600) / 400
        d.line([(x, y), (x + ln, y)], fill=(240, 248, 255, rng.randrange(60, 150)), width=2)
    s.put(lay, 0.6)
    mist(s, 630, 40, rgb("f4f4ee"), 140, 6)
    # boats
    def boat(d, x, y, k, hull):
        d.polygon([(x - 120 * k, y), (x + 130 * k, y), (x + 100 * k, y + 40 * k), (x - 90 * k, y + 40 * k)], fill=hull)
        d.rectangle((x - 100 * k, y - 6 * k, x + 110 * k, y + 4 * k), fill=rgb("f2efe6"))
        d.line([(x, y), (x, y - 260 * k)], fill=rgb("4a3a30"), width=max(2, int(6 * k)))
        d.polygon([(x + 6 * k, y - 250 * k), (x + 6 * k, y - 30 * k), (x + 120 * k, y - 40 * k)], fill=rgb("f4efe2"))
        d.polygon([(x - 6 * k, y - 200 * k), (x - 6 * k, y - 40 * k), (x - 80 * k, y - 46 * k)], fill=rgb("e8dcc6"))
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    boat(d, 420, 700, 0.6, rgb("4f6f8a"))
    boat(d, 1180, 740, 0.8, rgb("b55b45"))
    s.put(lay, 0.7)
    # pier in the foreground
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    d.polygon([(0, 820), (900, 760), (1000, 780), (0, H)], fill=rgb("9c7652"))
    for k in range(16):
        t = k / 16
        d.line([(0 + 900 * t, 820 - 60 * t), (0 + 1000 * t, H - 300 * t)], fill=rgb("7e5a3a"), width=3)
    d.rectangle((0, H - 40, W, H), fill=(0, 0, 0, 0))
    for x in (120, 420, 700, 900):
        t = x / 900
        d.rectangle((x - 12 * (1.4 - t), 800 - 60 * t, x + 12 * (1.4 - t), H), fill=rgb("5a4030"))
    s.put(lay, 0.8)
    # gulls
    if when != "noche":
        s.draw(lambda d: [d.line([(x - 16, y - 6), (x, y), (x + 16, y - 6)], fill=rgb("3a4048"), width=3) for x, y in ((700, 200), (760, 240), (1240, 160), (900, 320))])
    if extra:
        extra(s)
    if when == "noche":
        s.night_only.append(lambda img: moon(img, 380, 170))
    return finish_time(s, when, 105)


def beam(img, x, y):
    lay = Image.new("RGBA", img.size, (0, 0, 0, 0))
    d = ImageDraw.Draw(lay, "RGBA")
    d.polygon([(x, y - 6), (x - 900, y - 120), (x - 900, y + 80), (x, y + 6)], fill=(255, 240, 190, 60))
    img = img.copy()
    img.alpha_composite(lay.filter(ImageFilter.GaussianBlur(20)))
    return img


SIGN_TEXT = {"ES": "PANADERÍA", "EN": "BAKERY"}
SIGN_BOX = (560, 170, 1360, 300)


def bg_tienda(when):
    s = Scene()
    sky(s, when, 0.4)
    lay = s.layer()
    d = ImageDraw.Draw(lay, "RGBA")
    wall = rgb("efe2c8")
    d.rectangle((0, 0, W, 860), fill=wall)
    for y in range(40, 860, 56):
        for x in range((y // 56) % 2 * 60, W, 120):
            d.rectangle((x, y, x + 116, y + 52), outline=mix(wall, rgb("8a7a60"), 0.18), width=2)
    # shop front
    wood = rgb("3f5f5a")
    d.rectangle((340, 140, 1580, 860), fill=wood)
    d.rectangle(SIGN_BOX, fill=rgb("2e4a46"))
    d.rectangle((SIGN_BOX[0] + 10, SIGN_BOX[1] + 10, SIGN_BOX[2] - 10, SIGN_BOX[3] - 10), outline=rgb("d9b850"), width=5)
    # awning
    for i in range(14):
        x0 = 320 + i * 92
        d.polygon([(x0, 320), (x0 + 92, 320), (x0 + 100, 430), (x0 + 8, 430)], fill=rgb("c8404c") if i % 2 == 0 else rgb("f4efe2"))
        d.ellipse((x0 + 8, 404, x0 + 100, 456), fill=rgb("c8404c") if i % 2 == 0 else rgb("f4efe2"))
    d.rectangle((320, 312, 1610, 324), fill=rgb("8a2f3c"))
    # display window with bread
    win = (400, 480, 1080, 800)
    d.rectangle(win, fill=rgb("9fc0d0"))
    d.rectangle((win[0], win[3] - 90, win[2], win[3]), fill=rgb("c8a070"))
    rng = random.Random(8)
    for i in range(9):
        x = 440 + i * 70
        y = win[3] - 100 + rng.uniform(-10, 10)
        d.ellipse((x, y - 26, x + 80, y + 18), fill=rgb("c98a42"))
        d.ellipse((x + 8, y - 22, x + 60, y), fill=rgb("e0a860"))
        for k in range(3):
            d.line([(x + 20 + k * 16, y - 20), (x + 28 + k * 16, y - 4)], fill=rgb("a8682a"), width=3)
    for i in range(6):
        x = 450 + i * 105
        d.ellipse((x, win[1] + 120, x + 60, win[1] + 160), fill=rgb("d89a50"))
    d.rectangle((win[0], win[1] + 165, win[2], win[1] + 175), fill=rgb("6a4a30"))
    d.polygon([(win[0] + 40, win[1]), (win[0] + 180, win[1]), (win[0] + 60, win[3] - 90), (win[0], win[3] - 90)], fill=(255, 255, 255, 60))
    s.windows.append([(win[0], win[1]), (win[2], win[1]), (win[2], win[3]), (win[0], win[3])])
    # door
    d.rectangle((1180, 470, 1480, 860), fill=rgb("6e4a30"))
    d.rectangle((1210, 500, 1450, 700), fill=rgb("9fc0d0"))
    s.windows.append([(1210, 500), (1450, 500), (1450, 700), (1210, 700)])
    d.ellipse((1420, 740, 1440, 760), fill=rgb("e0c060"))
    # pavement, pots, bench
    d.rectangle((0, 860, W, H), fill=rgb("c9bfae"))
    for x in range(-40, W, 160):
        d.line([(x, 860), (x - 120, H)], fill=rgb("b4a996"), width=3)
    d.line([(0, 940), (W, 940)], fill=rgb("b4a996"), width=3)
    for x in (250, 1660):
        d.polygon([(x - 60, 880), (x + 60, 880), (x + 44, 1000), (x - 44, 1000)], fill=rgb("c0704a"))
        for k in range(9):
            a = math.pi * (0.1 + 0.8 * k / 8)
            d.ellipse((x + 80 * math.cos(a) - 34, 880 - 90 * math.sin(a) - 34, x + 80 * math.cos(a) + 34, 880 - 90 * math.sin(a) + 34), fill=mix(rgb("3f6f3a"), rgb("6a9a4a"), k / 9))
        for k in range(5):
            d.ellipse((x - 60 + k * 28, 800 + (k % 2) * 20, x - 40 + k * 28, 820 + (k % 2) * 20), fill=rgb("f0c040"))
    s.put(lay, 0.7)
    lamp_post(s, 1700, 880, 380)
    # hanging lantern by the door
    s.draw(lambda d: (d.line([(1500, 460), (1540, 460)], fill=rgb("2e3440"), width=6), d.rectangle((1524, 460, 1556, 520), fill=rgb("f3e6b8"))))
    s.lights.append((1540, 490, 90, (255, 190, 100), 0.8))
    if when == "noche":
        s.night_only.append(lambda img: moon(img, 1780, 90, 36))
    return finish_time(s, when, 106)


def sign_overlay(lang):
    """The bakery's name board, alone, for a background that swaps its language."""
    box = SIGN_BOX
    img = Image.new("RGBA", (box[2] - box[0], box[3] - box[1]), (0, 0, 0, 0))
    d = ImageDraw.Draw(img, "RGBA")
    d.rectangle((0, 0, img.width, img.height), fill=rgb("2e4a46"))
    d.rectangle((10, 10, img.width - 10, img.height - 10), outline=rgb("d9b850"), width=5)
    f = font("DejaVuSerif-Bold.ttf", 78)
    text = SIGN_TEXT[lang]
    tb = d.textbbox((0, 0), text, font=f)
    tx = (img.width - (tb[2] - tb[0])) / 2 - tb[0]
    ty = (img.height - (tb[3] - tb[1])) / 2 - tb[1]
    d.text((tx + 3, ty + 4), text, font=f, fill=(20, 30, 28, 200))
    d.text((tx, ty), text, font=f, fill=rgb("f2d27a"))
    return img


def with_sign(base, lang, night):
    sign = sign_overlay(lang)
    if night:
        sign = grade(sign, (0.55, 0.6, 0.8), 0.85, (10, 10, 20))
    out = base.copy()
    out.alpha_composite(sign, (SIGN_BOX[0], SIGN_BOX[1]))
    return out


# ---------------------------------------------------------------- characters in CGs

def compose_character(name, state, height=None):
    d = os.path.join(CONTENT, "Personajes", name)
    path = os.path.join(d, "parts.json")
    if not os.path.exists(path):
        sys.exit(f"{path} is missing: run tools/make_characters.py first")
    with open(path, encoding="utf-8") as f:
        m = json.load(f)
    st = next(s for s in m["estados"] if s["nombre"] == state)
    img = Image.new("RGBA", (m["ancho"], m["alto"]), (0, 0, 0, 0))
    for g in m["grupos"]:
        for v in g["variantes"]:
            if v["fijo"] or st["partes"].get(g["nombre"]) == v["nombre"]:
                part = Image.open(os.path.join(d, v["archivo"])).convert("RGBA")
                img.alpha_composite(part, (v["x"], v["y"]))
    if height:
        img = img.resize((int(img.width * height / img.height), height), Image.LANCZOS)
    return img


def lit(img, tint, rim=None):
    """Colour a sprite to the light of the scene it stands in."""
    out = grade(img, tint, 1.0)
    out.putalpha(img.getchannel("A"))
    if rim:
        a = np.asarray(img.getchannel("A"), np.float32) / 255
        edge = a - np.asarray(Image.fromarray((a * 255).astype(np.uint8)).filter(ImageFilter.GaussianBlur(6)), np.float32) / 255
        edge = np.clip(edge * 3, 0, 1)
        o = np.asarray(out, np.float32)
        for ch in range(3):
            o[:, :, ch] += edge * rim[ch]
        out = Image.fromarray(o.clip(0, 255).astype(np.uint8), "RGBA")
    return out


# ---------------------------------------------------------------- CG illustrations

def cg_festival():
    s = Scene()
    sky(s, "noche")
    row_of_houses(s, -40, W + 40, 760, 260, 420, 31, scale=1.0, shade=0.2)
    s.draw(lambda d: d.rectangle((0, 760, W, H), fill=rgb("b4a996")))
    img = light_windows(s.img, grade(s.img, **NIGHT), s.windows)
    # fireworks
    rng = random.Random(12)
    for cx, cy, col in ((420, 220, (255, 120, 140)), (1000, 150, (140, 220, 255)), (1500, 260, (255, 220, 120)), (740, 380, (190, 140, 255))):
        lay = Image.new("RGBA", img.size, (0, 0, 0, 0))
        dd = ImageDraw.Draw(lay, "RGBA")
        for k in range(48):
            a = math.tau * k / 48 + rng.uniform(-0.03, 0.03)
            r = rng.uniform(110, 170)
            for t in range(8):
                rr = r * (0.35 + 0.65 * t / 7)
                x, y = cx + rr * math.cos(a), cy + rr * math.sin(a) + t * t * 0.6
                dd.ellipse((x - 2.5, y - 2.5, x + 2.5, y + 2.5), fill=col + (int(90 + 165 * t / 7),))
        img.alpha_composite(lay.filter(ImageFilter.GaussianBlur(0.8)))
        img = add_glow(img, cx, cy, 200, tuple(int(v * 0.25) for v in col), 1.0)
    # strings of lanterns
    lay = Image.new("RGBA", img.size, (0, 0, 0, 0))
    dd = ImageDraw.Draw(lay, "RGBA")
    lanterns = []
    for row, (y0, sag) in enumerate(((420, 90), (560, 70))):
        pts = [(t * W / 24, y0 + sag * math.sin(math.pi * t / 24)) for t in range(25)]
        dd.line(pts, fill=rgb("2a2030"), width=3)
        for i, (x, y) in enumerate(pts[1:-1]):
            col = [rgb("ff8a5a"), rgb("ffcf6a"), rgb("ff6a7a")][(i + row) % 3]
            dd.ellipse((x - 18, y, x + 18, y + 44), fill=col)
            dd.rectangle((x - 10, y - 4, x + 10, y + 2), fill=rgb("2a2030"))
            lanterns.append((x, y + 22, col))
    img.alpha_composite(lay.filter(ImageFilter.GaussianBlur(0.7)))
    for x, y, col in lanterns:
        img = add_glow(img, x, y, 60, (120, 70, 30), 0.8)
    girl = lit(compose_character("IlvanaC_HD", "Feliz", 1000), (0.78, 0.72, 0.82), rim=(255, 170, 120))
    img.alpha_composite(girl, (1060, H - girl.height + 40))
    img = add_glow(img, 1500, 700, 500, (60, 30, 10), 0.5)
    img = texture(img, 201)
    return vignette(img, 0.5)


def cg_atardecer():
    def couple(s):
        k = lit(compose_character("KorvelC", "Sonriente", 760), (1.0, 0.85, 0.74), rim=(255, 200, 120))
        m = lit(compose_character("MaelisC", "Avergonzado", 720), (1.0, 0.85, 0.74), rim=(255, 200, 120))
        s.img.alpha_composite(k, (300, H - k.height + 60))
        s.img.alpha_composite(m, (640, H - m.height + 60))
    img = bg_puerto("tarde", extra=couple)
    img = add_glow(img, 1500, 520, 520, (120, 60, 10), 0.8)
    return img


def cg_simple(kind):
    s = Scene()
    if kind == "Lluvia":
        sky(s, "noche")
        img = s.img
        img = grade(img, (0.6, 0.7, 0.8), 0.6)
        d = ImageDraw.Draw(img, "RGBA")
        d.rectangle((0, 760, W, H), fill=rgb("2a3444"))
        for i in range(8):
            x = i * 260
            d.rectangle((x, 300 - (i % 3) * 60, x + 230, 760), fill=rgb("2e3a4e"))
            for r in range(3):
                d.rectangle((x + 40, 360 + r * 120, x + 80, 420 + r * 120), fill=rgb("e8b060") if (i + r) % 3 else rgb("3a4a60"))
        # umbrella and figure silhouette
        d.pieslice((760, 380, 1160, 700), 180, 360, fill=rgb("c8404c"))
        d.line([(960, 540), (960, 860)], fill=rgb("202028"), width=8)
        d.ellipse((920, 600, 1000, 690), fill=rgb("1a1a24"))
        d.polygon([(900, 690), (1020, 690), (1060, 1000), (860, 1000)], fill=rgb("1a1a24"))
        rng = random.Random(3)
        lay = Image.new("RGBA", img.size, (0, 0, 0, 0))
        dd = ImageDraw.Draw(lay, "RGBA")
        for _ in range(900):
            x, y = rng.uniform(-100, W), rng.uniform(-60, H)
            dd.line([(x, y), (x + 10, y + 50)], fill=(200, 220, 255, rng.randrange(50, 130)), width=2)
        for _ in range(30):
            x, y = rng.uniform(0, W), rng.uniform(800, H)
            dd.ellipse((x - 30, y - 6, x + 30, y + 6), outline=(200, 220, 255, 90), width=2)
        img.alpha_composite(lay)
        for i in range(8):
            img = add_glow(img, i * 260 + 60, 420, 90, (120, 80, 30), 0.5)
        return vignette(texture(img, 301), 0.5)
    if kind == "Panaderia":
        img = vgrad(W, H, [(0, rgb("6a4a34")), (0.6, rgb("a8764c")), (1, rgb("e8c89a"))])
        d = ImageDraw.Draw(img, "RGBA")
        d.rectangle((0, 640, W, H), fill=rgb("c49a6a"))
        d.rectangle((0, 630, W, 650), fill=rgb("8a5c3a"))
        rng = random.Random(5)
        for i in range(7):
            x, y = 200 + i * 240, 700 + (i % 2) * 90
            d.ellipse((x, y, x + 260, y + 130), fill=rgb("b87a3a"))
            d.ellipse((x + 20, y + 10, x + 230, y + 90), fill=rgb("dca060"))
            for k in range(4):
                d.arc((x + 40 + k * 45, y + 20, x + 80 + k * 45, y + 70), 200, 340, fill=rgb("9a5e2a"), width=5)
        d.ellipse((1500, 420, 1700, 620), fill=rgb("f4efe4"))
        d.rectangle((1560, 560, 1640, 640), fill=rgb("f4efe4"))
        img = add_glow(img, 960, 200, 700, (80, 50, 20), 0.8)
        for _ in range(60):
            img = add_glow(img, rng.uniform(0, W), rng.uniform(0, 600), 6, (255, 230, 180), 0.8)
        return vignette(texture(img, 302), 0.4)
    if kind == "Barco":
        sky(s, "tarde", 0.55)
        img = s.img
        sea = vgrad(W, H - 590, [(0, rgb("f2c88a")), (0.3, rgb("8a9ab8")), (1, rgb("3a4a70"))])
        img.paste(sea, (0, 590))
        img = add_glow(img, 960, 590, 300, (120, 70, 20), 1.2)
        d = ImageDraw.Draw(img, "RGBA")
        d.ellipse((880, 510, 1040, 670), fill=rgb("ffe6a8"))
        d.rectangle((0, 590, W, H), fill=(0, 0, 0, 0))
        img.paste(sea, (0, 590))
        d = ImageDraw.Draw(img, "RGBA")
        for k in range(30):
            y = 600 + k * 16
            w = 200 - k * 5
            d.line([(960 - w, y), (960 + w, y)], fill=(255, 220, 150, 160 - k * 5), width=3)
        d.polygon([(600, 720), (1000, 720), (950, 780), (650, 780)], fill=rgb("2a2030"))
        d.line([(800, 720), (800, 420)], fill=rgb("2a2030"), width=8)
        d.polygon([(806, 430), (806, 700), (960, 690)], fill=rgb("3a3040"))
        return vignette(texture(img, 303), 0.4)
    if kind == "Estrellas":
        img = vgrad(W, H, [(0, rgb("050a20")), (0.7, rgb("1a2a5a")), (1, rgb("3a3a6a"))])
        rng = random.Random(13)
        d = ImageDraw.Draw(img, "RGBA")
        for _ in range(1400):
            x, y = rng.uniform(0, W), rng.uniform(0, H * 0.85)
            r = rng.choice((0.6, 0.9, 1.2, 1.8))
            d.ellipse((x - r, y - r, x + r, y + r), fill=(255, 250, 240, rng.randrange(90, 255)))
        # the milky band
        n = noise(W, H, 120, 4, 4)
        yy, xx = np.mgrid[0:H, 0:W].astype(np.float32)
        band = np.exp(-((yy - (700 - xx * 0.35)) / 140) ** 2) * n
        a = np.asarray(img, np.float32)
        a[:, :, 0] += band * 60
        a[:, :, 1] += band * 50
        a[:, :, 2] += band * 90
        img = Image.fromarray(a.clip(0, 255).astype(np.uint8), "RGBA")
        d = ImageDraw.Draw(img, "RGBA")
        d.line([(1300, 180), (1620, 330)], fill=(255, 255, 255, 200), width=4)
        img = add_glow(img, 1620, 330, 30, (200, 220, 255), 1.0)
        d.polygon(ridge(W, 950, 40, 2, 300), fill=rgb("0a0e1a"))
        return vignette(texture(img, 304), 0.3)
    if kind == "Espiritus":
        img = bg_bosque("noche")
        rng = random.Random(21)
        for _ in range(26):
            x, y = rng.uniform(400, 1500), rng.uniform(300, 900)
            img = add_glow(img, x, y, rng.uniform(30, 60), (120, 220, 255), 1.3)
            d = ImageDraw.Draw(img, "RGBA")
            d.ellipse((x - 6, y - 6, x + 6, y + 6), fill=(240, 255, 255, 230))
        return img
    if kind == "Carta":
        img = vgrad(W, H, [(0, rgb("5a3a28")), (1, rgb("8a5a3a"))])
        d = ImageDraw.Draw(img, "RGBA")
        for y in range(0, H, 90):
            d.line([(0, y), (W, y + 30)], fill=rgb("4e3222"), width=3)
        paper = Image.new("RGBA", (900, 620), rgb("f4ead2"))
        pd = ImageDraw.Draw(paper, "RGBA")
        for k in range(9):
            pd.line([(90, 110 + k * 52), (810 - (k % 3) * 80, 110 + k * 52)], fill=(120, 100, 80, 130), width=4)
        pd.ellipse((640, 460, 780, 600), fill=rgb("a8303a"))
        pd.ellipse((670, 490, 750, 570), outline=rgb("7a1a24"), width=6)
        paper = paper.rotate(-8, expand=True, resample=Image.BICUBIC)
        shadow = Image.new("RGBA", paper.size, (0, 0, 0, 0))
        shadow.putalpha(paper.getchannel("A").point(lambda v: v * 0.5))
        img.alpha_composite(shadow.filter(ImageFilter.GaussianBlur(16)), (530, 250))
        img.alpha_composite(paper, (500, 220))
        d = ImageDraw.Draw(img, "RGBA")
        d.rectangle((1460, 600, 1520, 760), fill=rgb("f2ead8"))
        d.polygon([(1490, 540), (1478, 590), (1502, 590)], fill=rgb("ffd070"))
        d.line([(300, 800), (520, 980)], fill=rgb("2a2030"), width=10)
        img = add_glow(img, 1490, 570, 400, (110, 70, 20), 1.0)
        return vignette(texture(img, 305), 0.55)
    if kind == "Faro":
        sky(s, "noche")
        img = s.img
        d = ImageDraw.Draw(img, "RGBA")
        d.polygon([(0, 800), (700, 700), (1100, 760), (1100, H), (0, H)], fill=rgb("1e2638"))
        d.rectangle((1100, 820, W, H), fill=rgb("24345a"))
        d.polygon([(420, 710), (520, 710), (500, 300), (440, 300)], fill=rgb("dcd8cc"))
        for y in (380, 480, 600):
            d.polygon([(436, y), (504, y), (506, y + 40), (434, y + 40)], fill=rgb("9a3038"))
        d.rectangle((430, 260, 510, 300), fill=rgb("ffe8a0"))
        d.polygon([(420, 260), (520, 260), (470, 220)], fill=rgb("2a2a38"))
        img = beam(img, 470, 280)
        img = beam(img.transpose(Image.FLIP_LEFT_RIGHT), W - 470, 280).transpose(Image.FLIP_LEFT_RIGHT)
        img = add_glow(img, 470, 280, 160, (255, 220, 140), 1.0)
        img = moon(img, 1500, 200, 50)
        return vignette(texture(img, 306), 0.4)
    raise ValueError(kind)


CGS = [
    ("Cg01_Festival", "Festival de linternas / Lantern festival", cg_festival),
    ("Cg02_Atardecer", "Atardecer en el puerto / Sunset at the harbour", cg_atardecer),
    ("Cg03_Lluvia", "Paraguas bajo la lluvia / Umbrella in the rain", lambda: cg_simple("Lluvia")),
    ("Cg04_Panaderia", "Pan recién hecho / Fresh bread", lambda: cg_simple("Panaderia")),
    ("Cg05_Barco", "El barco al alba / The boat at dawn", lambda: cg_simple("Barco")),
    ("Cg06_Estrellas", "Estrella fugaz / Shooting star", lambda: cg_simple("Estrellas")),
    ("Cg07_Espiritus", "Luces del bosque / Forest lights", lambda: cg_simple("Espiritus")),
    ("Cg08_Carta", "La carta sellada / The sealed letter", lambda: cg_simple("Carta")),
    ("Cg09_Faro", "El faro de noche / The lighthouse at night", lambda: cg_simple("Faro")),
]


# ---------------------------------------------------------------- mini CGs

def framed(pic, frame_col, mat_col):
    """A picture in a wooden frame with a mat, 800x600."""
    out = Image.new("RGBA", (800, 600), (0, 0, 0, 0))
    d = ImageDraw.Draw(out, "RGBA")
    d.rounded_rectangle((0, 0, 799, 599), 18, fill=frame_col)
    d.rounded_rectangle((14, 14, 785, 585), 12, fill=mix(frame_col, rgb("ffffff"), 0.18))
    d.rectangle((34, 34, 765, 565), fill=mat_col)
    inner = pic.resize((680, 480), Image.LANCZOS)
    out.alpha_composite(inner, (60, 60))
    d.rectangle((58, 58, 741, 541), outline=mix(mat_col, rgb("000000"), 0.3), width=3)
    return out


def mini_retrato():
    img = vgrad(680, 480, [(0, rgb("e8d4b0")), (1, rgb("c8a880"))])
    b = compose_character("BetraC", "Feliz", 470)
    dn = compose_character("DorunC", "Sonriente", 500)
    img.alpha_composite(dn, (300, 480 - 500 + 130))
    img.alpha_composite(b, (90, 480 - 470 + 150))
    img = grade(img, (1.0, 0.92, 0.78), 0.7, (20, 12, 0))
    img = texture(img, 401, 0.08)
    return framed(img, rgb("6e4a30"), rgb("f2ead8"))


def mini_mapa():
    img = Image.new("RGBA", (680, 480), rgb("efe0bc"))
    d = ImageDraw.Draw(img, "RGBA")
    d.polygon([(0, 300), (120, 260), (260, 300), (380, 240), (520, 280), (680, 220), (680, 480), (0, 480)], fill=rgb("9fc0c8"))
    d.polygon([(0, 300), (120, 260), (260, 300), (380, 240), (520, 280), (680, 220), (680, 234), (520, 296), (380, 256), (260, 316), (120, 276), (0, 316)], fill=rgb("c8b48a"))
    for x, y in ((200, 200), (260, 180), (320, 210), (380, 170), (300, 150)):
        d.rectangle((x, y, x + 30, y + 24), fill=rgb("b55b45"))
    d.line([(120, 60), (200, 120), (300, 130), (420, 100), (560, 140)], fill=rgb("8a5a3a"), width=4)
    for x in range(60, 660, 70):
        d.polygon([(x, 60 + (x % 3) * 10), (x - 14, 90 + (x % 3) * 10), (x + 14, 90 + (x % 3) * 10)], fill=rgb("5a8a4a"))
    d.line([(560, 260), (600, 200)], fill=rgb("c8404c"), width=3)
    d.ellipse((590, 190, 610, 210), fill=rgb("f2efe6"))
    d.line([(440, 380), (470, 410)], fill=rgb("a8303a"), width=6)
    d.line([(470, 380), (440, 410)], fill=rgb("a8303a"), width=6)
    cx, cy = 600, 400
    for k in range(4):
        a = math.pi / 2 * k
        d.polygon([(cx + 40 * math.cos(a), cy + 40 * math.sin(a)), (cx + 8 * math.cos(a + 0.8), cy + 8 * math.sin(a + 0.8)), (cx + 8 * math.cos(a - 0.8), cy + 8 * math.sin(a - 0.8))], fill=rgb("5a4030"))
    img = texture(img, 402, 0.1)
    return framed(img, rgb("3f5f5a"), rgb("f4ead2"))


# ---------------------------------------------------------------- effects

def effect_sprites(out):
    os.makedirs(out, exist_ok=True)
    # rain streak: thin, bright at its head, fading up
    g = np.zeros((96, 12, 4), np.float32)
    for y in range(96):
        t = y / 95
        for x in range(12):
            dx = abs(x - 5.5) / 3.0
            g[y, x] = (215, 230, 255, 255 * (t ** 1.5) * max(0, 1 - dx * dx) * 0.85)
    Image.fromarray(g.clip(0, 255).astype(np.uint8), "RGBA").save(os.path.join(out, "Gota.png"), optimize=True)
    # snowflake: soft disc with six arms
    S = 64
    img = Image.new("RGBA", (S * 4, S * 4), (0, 0, 0, 0))
    d = ImageDraw.Draw(img, "RGBA")
    c = S * 2
    for k in range(6):
        a = math.pi / 3 * k
        x1, y1 = c + 100 * math.cos(a), c + 100 * math.sin(a)
        d.line([(c, c), (x1, y1)], fill=(255, 255, 255, 255), width=12)
        for f in (0.45, 0.7):
            bx, by = c + 100 * f * math.cos(a), c + 100 * f * math.sin(a)
            for s in (-1, 1):
                d.line([(bx, by), (bx + 34 * math.cos(a + s * 0.8), by + 34 * math.sin(a + s * 0.8))], fill=(255, 255, 255, 255), width=9)
    d.ellipse((c - 22, c - 22, c + 22, c + 22), fill=(255, 255, 255, 255))
    glow = img.filter(ImageFilter.GaussianBlur(14))
    glow.alpha_composite(img)
    glow.resize((S, S), Image.LANCZOS).save(os.path.join(out, "Copo.png"), optimize=True)
    # a round soft flake for dense snow
    yy, xx = np.mgrid[0:32, 0:32].astype(np.float32)
    r = np.sqrt((xx - 15.5) ** 2 + (yy - 15.5) ** 2) / 15.5
    a = np.clip(1 - r, 0, 1) ** 1.6 * 255
    arr = np.zeros((32, 32, 4), np.uint8)
    arr[:, :, :3] = 255
    arr[:, :, 3] = a.astype(np.uint8)
    Image.fromarray(arr, "RGBA").save(os.path.join(out, "CopoSuave.png"), optimize=True)
    # vignette overlay (black, transparent in the middle) at half size; it is stretched full screen
    w, h = 960, 540
    yy, xx = np.mgrid[0:h, 0:w].astype(np.float32)
    dd = np.sqrt(((xx - w / 2) / (w / 2)) ** 2 + ((yy - h / 2) / (h / 2)) ** 2)
    a = np.clip((dd - 0.55) / 0.75, 0, 1) ** 1.7 * 230
    arr = np.zeros((h, w, 4), np.uint8)
    arr[:, :, 3] = a.astype(np.uint8)
    Image.fromarray(arr, "RGBA").save(os.path.join(out, "Vinieta.png"), optimize=True)
    # drifting fog, tileable horizontally
    n = noise(w * 2, h, 180, 77, 4)
    n = (n + n[:, ::-1]) / 2
    yy = np.arange(h, dtype=np.float32)[:, None] / h
    a = np.clip((n - 0.35) * 2.2, 0, 1) * (0.3 + 0.7 * yy) * 170
    arr = np.zeros((h, w * 2, 4), np.uint8)
    arr[:, :, :3] = (235, 240, 242)
    arr[:, :, 3] = a.astype(np.uint8)
    Image.fromarray(arr[:, :w], "RGBA").save(os.path.join(out, "Niebla.png"), optimize=True)
    # a white flash frame for lightning
    Image.new("RGBA", (16, 16), (255, 255, 255, 255)).save(os.path.join(out, "Destello.png"), optimize=True)


# ---------------------------------------------------------------- UI kit

UI_BLUE = rgb("1c2a44")
UI_GOLD = rgb("d9b850")
UI_CREAM = rgb("f4ead2")


def panel(w, h, r, fill, border, bw=4, inner=None, sheen=True):
    S = 2
    img = Image.new("RGBA", (w * S, h * S), (0, 0, 0, 0))
    d = ImageDraw.Draw(img, "RGBA")
    d.rounded_rectangle((0, 0, w * S - 1, h * S - 1), r * S, fill=border)
    d.rounded_rectangle((bw * S, bw * S, w * S - 1 - bw * S, h * S - 1 - bw * S), (r - bw) * S, fill=fill)
    if inner:
        # Laid over the fill: drawn straight onto it, the line's own alpha would replace the fill's and cut a see-through ring.
        ring = Image.new("RGBA", img.size, (0, 0, 0, 0))
        ImageDraw.Draw(ring).rounded_rectangle((bw * 3 * S, bw * 3 * S, w * S - 1 - bw * 3 * S, h * S - 1 - bw * 3 * S), (r - bw * 2) * S, outline=inner, width=2 * S)
        img.alpha_composite(ring)
    if sheen:
        g = vgrad(w * S, h * S, [(0, (255, 255, 255, 40)), (0.5, (255, 255, 255, 0)), (1, (0, 0, 0, 30))])
        m = Image.new("L", img.size, 0)
        ImageDraw.Draw(m).rounded_rectangle((bw * S, bw * S, w * S - 1 - bw * S, h * S - 1 - bw * S), (r - bw) * S, fill=255)
        g.putalpha(ImageChops.multiply(g.getchannel("A"), m))
        img.alpha_composite(g)
    return img.resize((w, h), Image.LANCZOS)


def icon(draw_fn, size=96, colour=UI_CREAM):
    S = 4
    img = Image.new("RGBA", (size * S, size * S), (0, 0, 0, 0))
    d = ImageDraw.Draw(img, "RGBA")
    draw_fn(d, size * S, colour)
    shadow = Image.new("RGBA", img.size, (0, 0, 0, 0))
    shadow.putalpha(img.getchannel("A").point(lambda v: v * 0.45))
    out = Image.new("RGBA", img.size, (0, 0, 0, 0))
    out.alpha_composite(shadow.filter(ImageFilter.GaussianBlur(S * 2)), (S * 2, S * 3))
    out.alpha_composite(img)
    return out.resize((size, size), Image.LANCZOS)


def ui_kit(out):
    os.makedirs(out, exist_ok=True)
    save = lambda img, name: img.save(os.path.join(out, name), optimize=True)
    save(panel(1760, 300, 36, alpha(UI_BLUE, 215), alpha(UI_GOLD, 235), 4, inner=alpha(UI_GOLD, 90)), "CajaDialogo.png")
    save(panel(420, 84, 28, alpha(UI_GOLD, 245), alpha(rgb("7a5a20"), 255), 4), "PlacaNombre.png")
    # Windows are opaque: whatever they open over (the title's menu, another window) must not show through.
    save(panel(900, 640, 32, alpha(UI_BLUE, 255), alpha(UI_GOLD, 255), 5, inner=alpha(UI_GOLD, 80)), "Panel.png")
    save(panel(1600, 900, 40, alpha(rgb("111a2e"), 255), alpha(UI_GOLD, 255), 6, inner=alpha(UI_GOLD, 80)), "Ventana.png")
    looks = {
        "Boton.png": (rgb("2e4a6e"), UI_GOLD),
        "BotonHover.png": (rgb("3e6290"), rgb("f2d27a")),
        "BotonPulsado.png": (rgb("1e3250"), rgb("b89a40")),
        "BotonDeshabilitado.png": (rgb("4a505a"), rgb("7a7a80")),
    }
    for name, (fill, border) in looks.items():
        save(panel(420, 100, 30, fill, border, 4), name)
    save(panel(96, 96, 20, alpha(UI_BLUE, 200), alpha(UI_GOLD, 230), 3), "BotonIcono.png")
    save(panel(380, 40, 20, alpha(rgb("0e1628"), 220), alpha(UI_GOLD, 200), 3, sheen=False), "BarraFondo.png")
    save(panel(380, 40, 20, UI_GOLD, rgb("f2d27a"), 3), "BarraRelleno.png")
    save(panel(48, 48, 24, UI_CREAM, UI_GOLD, 4), "Tirador.png")

    def ff(d, s, c):
        for k in (0, 1):
            x = s * (0.16 + k * 0.34)
            d.polygon([(x, s * 0.22), (x + s * 0.36, s * 0.5), (x, s * 0.78)], fill=c)

    def auto(d, s, c):
        d.arc((s * 0.14, s * 0.14, s * 0.86, s * 0.86), 200, 500, fill=c, width=int(s * 0.09))
        d.polygon([(s * 0.40, s * 0.32), (s * 0.68, s * 0.5), (s * 0.40, s * 0.68)], fill=c)
        d.polygon([(s * 0.08, s * 0.38), (s * 0.30, s * 0.40), (s * 0.18, s * 0.58)], fill=c)

    def log(d, s, c):
        d.rounded_rectangle((s * 0.18, s * 0.14, s * 0.82, s * 0.86), s * 0.08, outline=c, width=int(s * 0.07))
        for k in range(4):
            y = s * (0.3 + k * 0.14)
            d.line([(s * 0.3, y), (s * (0.7 if k < 3 else 0.55), y)], fill=c, width=int(s * 0.06))

    def hide(d, s, c):
        d.ellipse((s * 0.1, s * 0.3, s * 0.9, s * 0.7), outline=c, width=int(s * 0.07))
        d.ellipse((s * 0.38, s * 0.38, s * 0.62, s * 0.62), fill=c)
        d.line([(s * 0.16, s * 0.84), (s * 0.84, s * 0.16)], fill=c, width=int(s * 0.08))

    def menu(d, s, c):
        for k in range(3):
            y = s * (0.28 + k * 0.22)
            d.rounded_rectangle((s * 0.18, y - s * 0.05, s * 0.82, y + s * 0.05), s * 0.05, fill=c)

    def coin(d, s, c):
        d.ellipse((s * 0.08, s * 0.08, s * 0.92, s * 0.92), fill=rgb("b8862a"))
        d.ellipse((s * 0.12, s * 0.1, s * 0.88, s * 0.86), fill=rgb("f2c84a"))
        d.ellipse((s * 0.24, s * 0.22, s * 0.76, s * 0.74), outline=rgb("c8962a"), width=int(s * 0.05))
        pts = []
        for i in range(10):
            r = s * (0.18 if i % 2 == 0 else 0.08)
            a = -math.pi / 2 + math.pi / 5 * i
            pts.append((s * 0.5 + r * math.cos(a), s * 0.48 + r * math.sin(a)))
        d.polygon(pts, fill=rgb("c8962a"))
        d.ellipse((s * 0.22, s * 0.16, s * 0.4, s * 0.3), fill=(255, 250, 220, 160))

    def lock_(d, s, c):
        d.arc((s * 0.28, s * 0.1, s * 0.72, s * 0.6), 180, 360, fill=c, width=int(s * 0.09))
        d.line([(s * 0.32, s * 0.35), (s * 0.32, s * 0.48)], fill=c, width=int(s * 0.09))
        d.line([(s * 0.68, s * 0.35), (s * 0.68, s * 0.48)], fill=c, width=int(s * 0.09))
        d.rounded_rectangle((s * 0.18, s * 0.44, s * 0.82, s * 0.9), s * 0.08, fill=c)
        d.ellipse((s * 0.44, s * 0.56, s * 0.56, s * 0.68), fill=UI_BLUE)
        d.rectangle((s * 0.48, s * 0.64, s * 0.52, s * 0.78), fill=UI_BLUE)

    def star(d, s, c):
        pts = []
        for i in range(10):
            r = s * (0.44 if i % 2 == 0 else 0.19)
            a = -math.pi / 2 + math.pi / 5 * i
            pts.append((s * 0.5 + r * math.cos(a), s * 0.53 + r * math.sin(a)))
        d.polygon(pts, fill=rgb("ffd34a"))
        d.polygon([(p[0], p[1]) for p in pts[:4]] + [(s * 0.5, s * 0.53)], fill=rgb("ffe890"))

    def arrow(d, s, c):
        d.polygon([(s * 0.2, s * 0.3), (s * 0.8, s * 0.3), (s * 0.5, s * 0.78)], fill=c)
        d.polygon([(s * 0.34, s * 0.36), (s * 0.66, s * 0.36), (s * 0.5, s * 0.6)], fill=UI_GOLD)

    def close(d, s, c):
        d.line([(s * 0.24, s * 0.24), (s * 0.76, s * 0.76)], fill=c, width=int(s * 0.1))
        d.line([(s * 0.76, s * 0.24), (s * 0.24, s * 0.76)], fill=c, width=int(s * 0.1))

    def gear(d, s, c):
        for k in range(8):
            a = math.pi / 4 * k
            d.line([(s * 0.5, s * 0.5), (s * 0.5 + s * 0.4 * math.cos(a), s * 0.5 + s * 0.4 * math.sin(a))], fill=c, width=int(s * 0.16))
        d.ellipse((s * 0.2, s * 0.2, s * 0.8, s * 0.8), fill=c)
        d.ellipse((s * 0.38, s * 0.38, s * 0.62, s * 0.62), fill=UI_BLUE)

    def save_ic(d, s, c):
        d.rounded_rectangle((s * 0.16, s * 0.16, s * 0.84, s * 0.84), s * 0.06, fill=c)
        d.rectangle((s * 0.3, s * 0.16, s * 0.66, s * 0.4), fill=UI_BLUE)
        d.rectangle((s * 0.54, s * 0.2, s * 0.62, s * 0.36), fill=c)
        d.rectangle((s * 0.28, s * 0.54, s * 0.72, s * 0.84), fill=rgb("c8c0a8"))

    def play(d, s, c):
        d.polygon([(s * 0.3, s * 0.2), (s * 0.8, s * 0.5), (s * 0.3, s * 0.8)], fill=c)

    for name, fn in (("IconoAvance", ff), ("IconoAuto", auto), ("IconoHistorial", log), ("IconoOcultar", hide),
                     ("IconoMenu", menu), ("IconoCerrar", close), ("IconoOpciones", gear), ("IconoGuardar", save_ic),
                     ("IconoReproducir", play)):
        save(icon(fn), name + ".png")
    save(icon(coin), "Moneda.png")
    save(icon(lock_), "Candado.png")
    save(icon(star), "Nuevo.png")
    save(icon(arrow, 64), "FlechaContinuar.png")
    frame = panel(400, 240, 14, alpha(rgb("0e1628"), 255), alpha(UI_GOLD, 255), 6, sheen=False)
    hole = Image.new("L", frame.size, 255)
    ImageDraw.Draw(hole).rectangle((8, 12, 391, 227), fill=0)
    frame.putalpha(ImageChops.multiply(frame.getchannel("A"), hole))
    save(frame, "MarcoMiniatura.png")
    # a gallery tile for a CG not yet earned: misty, with a lock
    tile = vgrad(384, 216, [(0, rgb("26344e")), (1, rgb("3e4e6a"))])
    n = noise(384, 216, 40, 9, 3)
    a = np.asarray(tile, np.float32)
    a[:, :, :3] += (n[:, :, None] - 0.5) * 40
    tile = Image.fromarray(a.clip(0, 255).astype(np.uint8), "RGBA")
    tile.alpha_composite(icon(lock_, 96), (144, 60))
    save(tile, "MiniaturaBloqueada.png")


# ---------------------------------------------------------------- main

BACKGROUNDS = [
    ("Plaza", bg_plaza, "Plaza del pueblo / Town square"),
    ("Casa", bg_casa, "Habitación / Bedroom"),
    ("Bosque", bg_bosque, "Bosque de niebla / Misty forest"),
    ("Escuela", bg_escuela, "Academia / Academy"),
    ("Puerto", bg_puerto, "Puerto / Harbour"),
    ("Tienda", bg_tienda, "Panadería / Bakery"),
]
TIMES = (("Dia", "dia"), ("Noche", "noche"))


def job_background(args):
    place, when_name, when = args
    fn = dict((b[0], b[1]) for b in BACKGROUNDS)[place]
    img = fn(when).convert("RGB")
    out = os.path.join(CONTENT, "Fondos")
    files = []
    if place == "Tienda":
        for lang in ("ES", "EN"):
            name = f"{place}_{when_name}_{lang}.png"
            with_sign(img.convert("RGBA"), lang, when == "noche").convert("RGB").save(os.path.join(out, name), optimize=True)
            files.append(name)
        name = f"{place}_{when_name}.png"
        img.save(os.path.join(out, name), optimize=True)
        files.append(name)
    else:
        name = f"{place}_{when_name}.png"
        img.save(os.path.join(out, name), optimize=True)
        files.append(name)
    return files


def job_cg(i):
    name, _, fn = CGS[i]
    img = fn().convert("RGB")
    img.save(os.path.join(CONTENT, "Cgs", name + ".png"), optimize=True)
    img.resize((384, 216), Image.LANCZOS).save(os.path.join(CONTENT, "Cgs", "Thumbs", name + ".png"), optimize=True)
    return name


def write_manifest():
    entries = []
    for place, _, title in BACKGROUNDS:
        for when_name, _ in TIMES:
            e = {"id": f"{place}_{when_name}", "titulo": title, "tipo": "fondo"}
            if place == "Tienda":
                e["archivo"] = f"Fondos/{place}_{when_name}.png"
                e["idiomas"] = {lang: f"Fondos/{place}_{when_name}_{lang}.png" for lang in ("ES", "EN")}
                e["carteles"] = {lang: {"archivo": f"Fondos/Carteles/Tienda_Cartel_{lang}{'_Noche' if when_name == 'Noche' else ''}.png",
                                        "x": SIGN_BOX[0], "y": SIGN_BOX[1]} for lang in ("ES", "EN")}
            else:
                e["archivo"] = f"Fondos/{place}_{when_name}.png"
            entries.append(e)
    for name, title, _ in CGS:
        entries.append({"id": name, "titulo": title, "tipo": "cg", "archivo": f"Cgs/{name}.png", "miniatura": f"Cgs/Thumbs/{name}.png"})
    for name, title in MINIS:
        entries.append({"id": name, "titulo": title, "tipo": "minicg", "archivo": f"MiniCg/{name}.png"})
    manifest = {
        "nota": "Pictures are 1920x1080 except mini CGs (800x600) and thumbnails (384x216). A background with 'idiomas' has a picture per language; 'carteles' are the same signs as overlays placed at x, y over 'archivo'.",
        "fondos": entries,
    }
    with open(os.path.join(CONTENT, "Fondos", "fondos.json"), "w", encoding="utf-8") as f:
        json.dump(manifest, f, ensure_ascii=False, indent=2)
        f.write("\n")


MINIS = [("MiniCg01_Retrato", "Retrato de familia / Family portrait"), ("MiniCg02_Mapa", "Mapa del pueblo / Map of the town")]


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--only", choices=["fondos", "cgs", "minicg", "efectos", "ui"], default=None)
    a = ap.parse_args()
    for sub in ("Fondos", "Fondos/Carteles", "Cgs", "Cgs/Thumbs", "MiniCg", "Efectos", "UI"):
        os.makedirs(os.path.join(CONTENT, sub), exist_ok=True)
    want = lambda k: a.only in (None, k)
    with multiprocessing.Pool(os.cpu_count() or 1) as pool:
        pending = []
        if want("fondos"):
            pending.append(pool.map_async(job_background, [(p, wn, w) for p, _, _ in BACKGROUNDS for wn, w in TIMES]))
        if want("cgs"):
            pending.append(pool.map_async(job_cg, range(len(CGS))))
        if want("minicg"):
            mini_retrato().save(os.path.join(CONTENT, "MiniCg", "MiniCg01_Retrato.png"), optimize=True)
            mini_mapa().save(os.path.join(CONTENT, "MiniCg", "MiniCg02_Mapa.png"), optimize=True)
        if want("efectos"):
            effect_sprites(os.path.join(CONTENT, "Efectos"))
        if want("ui"):
            ui_kit(os.path.join(CONTENT, "UI"))
        for p in pending:
            print(p.get())
    if want("fondos"):
        for lang in ("ES", "EN"):
            sign = sign_overlay(lang)
            sign.save(os.path.join(CONTENT, "Fondos", "Carteles", f"Tienda_Cartel_{lang}.png"), optimize=True)
            grade(sign, (0.55, 0.6, 0.8), 0.85, (10, 10, 20)).save(os.path.join(CONTENT, "Fondos", "Carteles", f"Tienda_Cartel_{lang}_Noche.png"), optimize=True)
    write_manifest()


if __name__ == "__main__":
    main()
