#!/usr/bin/env python3
"""Draws the cast's layered sprites: one PNG per part, cropped, plus parts.json per character.

Every part is drawn at SS times the final size and scaled down, so edges are smooth.
Run from anywhere: python3 tools/make_characters.py [--only Name] [--out DIR]
"""
import sys

try:
    import numpy as np
    from PIL import Image, ImageChops, ImageDraw, ImageFilter
except ImportError:
    sys.exit("make_characters.py needs Pillow and numpy: apt-get install -y python3-pil python3-numpy")

import argparse
import json
import math
import multiprocessing
import os
import shutil

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
SS = 3  # supersampling factor

# Groups in drawing order. Pelo holds the fringe, which must cover the face parts.
GROUP_ORDER = ["Cuerpo", "Ropa", "Cara", "Ojos", "Boca", "Pelo", "Cejas", "Extras"]


# ---------------------------------------------------------------- colour helpers

def rgb(h, a=255):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)


def mul(c, f, a=None):
    return (min(255, int(c[0] * f)), min(255, int(c[1] * f)), min(255, int(c[2] * f)), c[3] if a is None else a)


def mix(c1, c2, t, a=None):
    r = tuple(int(c1[i] + (c2[i] - c1[i]) * t) for i in range(3))
    return r + ((c1[3] if a is None else a),)


def alpha(c, a):
    return (c[0], c[1], c[2], a)


WHITE = (255, 255, 255, 255)


# ---------------------------------------------------------------- geometry helpers

def catmull(points, closed=True, n=10):
    """Smooth curve through the points (Catmull-Rom)."""
    pts = list(points)
    if len(pts) < 3:
        return pts
    out = []
    m = len(pts)
    rng = range(m) if closed else range(m - 1)
    for i in rng:
        p0 = pts[(i - 1) % m] if closed else pts[max(i - 1, 0)]
        p1 = pts[i]
        p2 = pts[(i + 1) % m] if closed else pts[i + 1]
        p3 = pts[(i + 2) % m] if closed else pts[min(i + 2, m - 1)]
        for k in range(n):
            t = k / n
            t2, t3 = t * t, t * t * t
            x = 0.5 * ((2 * p1[0]) + (-p0[0] + p2[0]) * t + (2 * p0[0] - 5 * p1[0] + 4 * p2[0] - p3[0]) * t2
                       + (-p0[0] + 3 * p1[0] - 3 * p2[0] + p3[0]) * t3)
            y = 0.5 * ((2 * p1[1]) + (-p0[1] + p2[1]) * t + (2 * p0[1] - 5 * p1[1] + 4 * p2[1] - p3[1]) * t2
                       + (-p0[1] + 3 * p1[1] - 3 * p2[1] + p3[1]) * t3)
            out.append((x, y))
    if not closed:
        out.append(pts[-1])
    return out


def qbez(p0, c, p1, n=14):
    return [((1 - t) ** 2 * p0[0] + 2 * (1 - t) * t * c[0] + t * t * p1[0],
             (1 - t) ** 2 * p0[1] + 2 * (1 - t) * t * c[1] + t * t * p1[1]) for t in (i / n for i in range(n + 1))]


def lock(root_a, root_b, tip, bend=0.0):
    """A pointed strand of hair from two root points to a tip; bend pushes it sideways."""
    ax, ay = root_a
    bx, by = root_b
    tx, ty = tip
    ma = ((ax + tx) / 2 + bend, (ay + ty) / 2)
    mb = ((bx + tx) / 2 + bend, (by + ty) / 2)
    return qbez(root_a, ma, tip) + qbez(tip, mb, root_b)[1:]


def ellipse_pts(cx, cy, rx, ry, a0=0.0, a1=360.0, n=48):
    return [(cx + rx * math.cos(math.radians(a0 + (a1 - a0) * i / n)),
             cy + ry * math.sin(math.radians(a0 + (a1 - a0) * i / n))) for i in range(n + 1)]


def mirror(pts, cx=300.0):
    return [(2 * cx - x, y) for (x, y) in pts]


# ---------------------------------------------------------------- canvas and parts

class Ctx:
    """Maps character units (a 600x900 half-body frame) onto a part canvas."""

    def __init__(self, w, h, scale=1.0, ox=0.0, oy=0.0, dy=0.0):
        self.w, self.h = w, h
        self.scale, self.ox, self.oy, self.dy = scale, ox, oy, dy
        self.sw, self.sh = w * SS, h * SS

    def p(self, x, y):
        return ((x * self.scale + self.ox) * SS, ((y + self.dy) * self.scale + self.oy) * SS)

    def ps(self, pts):
        return [self.p(x, y) for (x, y) in pts]

    def r(self, v):
        return v * self.scale * SS

    def new(self):
        return Image.new("RGBA", (self.sw, self.sh), (0, 0, 0, 0))

    def mask(self):
        return Image.new("L", (self.sw, self.sh), 0)


class Painter:
    """A part under construction: filled shapes with outlines and clipped shading."""

    def __init__(self, ctx):
        self.ctx = ctx
        self.img = ctx.new()

    def layer(self):
        return Layer(self.ctx)

    def put(self, layer, line=None, lw=2.2):
        """Composite a layer, first with a dilated outline underneath it when line is given."""
        img = layer.img
        if line is not None:
            a = img.getchannel("A")
            box = a.getbbox()
            if box:
                rad = max(1, int(round(self.ctx.r(lw))))
                x0, y0 = max(0, box[0] - rad - 2), max(0, box[1] - rad - 2)
                x1, y1 = min(self.ctx.sw, box[2] + rad + 2), min(self.ctx.sh, box[3] + rad + 2)
                crop = a.crop((x0, y0, x1, y1))
                dil = crop.filter(ImageFilter.MaxFilter(2 * rad + 1))
                dil = dil.filter(ImageFilter.GaussianBlur(SS * 0.35))
                ln = Image.new("RGBA", crop.size, line)
                ln.putalpha(ImageChops.multiply(dil, Image.new("L", crop.size, line[3])))
                full = self.ctx.new()
                full.paste(ln, (x0, y0))
                self.img.alpha_composite(full)
        self.img.alpha_composite(img)

    def poly(self, pts, fill, line=None, lw=2.2, shades=()):
        lay = self.layer()
        lay.poly(pts, fill)
        for s in shades:
            lay.shade(*s)
        self.put(lay, line, lw)
        return lay

    def stroke(self, pts, colour, width, closed=False):
        d = ImageDraw.Draw(self.img, "RGBA")
        pp = self.ctx.ps(pts + ([pts[0]] if closed else []))
        d.line(pp, fill=colour, width=max(1, int(round(self.ctx.r(width)))), joint="curve")
        rr = self.ctx.r(width) / 2
        for q in (pp[0], pp[-1]):
            d.ellipse((q[0] - rr, q[1] - rr, q[0] + rr, q[1] + rr), fill=colour)

    def taper(self, pts, colour, w0, w1):
        """A stroke that thins from w0 to w1 along the points (brows, lashes, mouths)."""
        self.img.alpha_composite(taper_layer(self.ctx, pts, colour, w0, w1))

    def ellipse(self, cx, cy, rx, ry, fill):
        d = ImageDraw.Draw(self.img, "RGBA")
        x0, y0 = self.ctx.p(cx - rx, cy - ry)
        x1, y1 = self.ctx.p(cx + rx, cy + ry)
        d.ellipse((x0, y0, x1, y1), fill=fill)

    def soft(self, draw_fn, blur):
        """Draw something and blur it (blush, glow)."""
        lay = self.ctx.new()
        draw_fn(ImageDraw.Draw(lay, "RGBA"), self.ctx)
        lay = lay.filter(ImageFilter.GaussianBlur(self.ctx.r(blur)))
        self.img.alpha_composite(lay)


def taper_layer(ctx, pts, colour, w0, w1):
    lay = ctx.new()
    d = ImageDraw.Draw(lay, "RGBA")
    n = len(pts)
    left, right = [], []
    for i, (x, y) in enumerate(pts):
        t = i / max(1, n - 1)
        w = (w0 + (w1 - w0) * t) / 2
        xa, ya = pts[max(0, i - 1)]
        xb, yb = pts[min(n - 1, i + 1)]
        dx, dy = xb - xa, yb - ya
        ln = math.hypot(dx, dy) or 1
        nx, ny = -dy / ln, dx / ln
        left.append((x + nx * w, y + ny * w))
        right.append((x - nx * w, y - ny * w))
    d.polygon(ctx.ps(left + right[::-1]), fill=colour)
    for (x, y), w in ((pts[0], w0), (pts[-1], w1)):
        rr = ctx.r(w / 2)
        cx, cy = ctx.p(x, y)
        d.ellipse((cx - rr, cy - rr, cx + rr, cy + rr), fill=colour)
    return lay


class Layer:
    def __init__(self, ctx):
        self.ctx = ctx
        self.img = ctx.new()
        self.d = ImageDraw.Draw(self.img, "RGBA")

    def poly(self, pts, fill):
        self.d.polygon(self.ctx.ps(pts), fill=fill)

    def ellipse(self, cx, cy, rx, ry, fill):
        x0, y0 = self.ctx.p(cx - rx, cy - ry)
        x1, y1 = self.ctx.p(cx + rx, cy + ry)
        self.d.ellipse((x0, y0, x1, y1), fill=fill)

    def shade(self, pts, colour, blur=0.0):
        """Paint colour over pts, kept inside what the layer already covers."""
        s = self.ctx.new()
        ImageDraw.Draw(s, "RGBA").polygon(self.ctx.ps(pts), fill=colour)
        if blur:
            s = s.filter(ImageFilter.GaussianBlur(self.ctx.r(blur)))
        self.clip_in(s)

    def clip_in(self, s):
        s.putalpha(ImageChops.multiply(s.getchannel("A"), self.img.getchannel("A")))
        self.img.alpha_composite(s)

    def line(self, pts, colour, width):
        """A line kept inside the layer (strand lines, folds)."""
        s = taper_layer(self.ctx, pts, colour, width, width * 0.4)
        self.clip_in(s)

    def merge(self, other):
        self.img.alpha_composite(other.img)


def clip(img, mask_img):
    out = img.copy()
    out.putalpha(ImageChops.multiply(img.getchannel("A"), mask_img))
    return out


def finish(img, ctx):
    """Scale a supersampled part down; return the cropped picture and its offset."""
    small = img.convert("RGBa").resize((ctx.w, ctx.h), Image.LANCZOS).convert("RGBA")
    a = small.getchannel("A").point(lambda v: 0 if v < 3 else v)
    small.putalpha(a)
    box = a.getbbox()
    if not box:
        return None, (0, 0)
    return small.crop(box), (box[0], box[1])


# ---------------------------------------------------------------- the cast

CAST = {
    "IlvanaC": dict(
        female=True, dy=0, bw=0.95,
        skin=rgb("f6dccb"), hair=rgb("5fa8b0"), hair_hi=rgb("9fd8d6"), hair_line=rgb("24525e"),
        iris=rgb("2f7fa8"), hair_style="long", outfits=("Marinera", "Abrigo"),
        clothes=dict(Marinera=dict(kind="sailor", main=rgb("f4f1ea"), trim=rgb("2d4a78"), accent=rgb("c8404c")),
                     Abrigo=dict(kind="coat", main=rgb("5f7f86"), trim=rgb("e7dcc6"), accent=rgb("c8404c"))),
    ),
    "BetraC": dict(
        female=True, dy=38, bw=0.92,
        skin=rgb("f8d9c2"), hair=rgb("d9713e"), hair_hi=rgb("f4a874"), hair_line=rgb("7a3218"),
        iris=rgb("5e9a3c"), hair_style="bob", outfits=("Delantal", "Vestido"),
        clothes=dict(Delantal=dict(kind="apron", main=rgb("e6a94a"), trim=rgb("fbf6ee"), accent=rgb("b8473a")),
                     Vestido=dict(kind="dress", main=rgb("e6a94a"), trim=rgb("fbf6ee"), accent=rgb("b8473a"))),
    ),
    "KorvelC": dict(
        female=False, dy=-22, bw=1.06, eye_k=0.84,
        skin=rgb("efd2bd"), hair=rgb("39426e"), hair_hi=rgb("6a76a8"), hair_line=rgb("151a33"),
        iris=rgb("b0823a"), hair_style="messy", outfits=("Gabardina", "Camisa"),
        clothes=dict(Gabardina=dict(kind="longcoat", main=rgb("30343f"), trim=rgb("c9a24e"), accent=rgb("8a2f3c")),
                     Camisa=dict(kind="vest", main=rgb("ecebe6"), trim=rgb("4b3a4e"), accent=rgb("8a2f3c"))),
    ),
    "MaelisC": dict(
        female=True, dy=8, bw=0.94,
        skin=rgb("fae3d4"), hair=rgb("ecc77a"), hair_hi=rgb("fff0c0"), hair_line=rgb("8c6a2c"),
        iris=rgb("8a4fb0"), hair_style="ponytail", outfits=("Tunica", "Jersey"),
        clothes=dict(Tunica=dict(kind="robe", main=rgb("5b4a8c"), trim=rgb("e0bf62"), accent=rgb("f4efe2")),
                     Jersey=dict(kind="turtleneck", main=rgb("d9c9a8"), trim=rgb("b3a27e"), accent=rgb("5b4a8c"))),
    ),
    "DorunC": dict(
        female=False, dy=-8, bw=1.14, eye_k=0.8, brow_w=8.5,
        skin=rgb("c99572"), hair=rgb("6f4a30"), hair_hi=rgb("a67850"), hair_line=rgb("33200f"),
        iris=rgb("4a6e3a"), hair_style="bandana", beard=True, outfits=("Jersey", "Chubasquero"),
        clothes=dict(Jersey=dict(kind="knit", main=rgb("33496b"), trim=rgb("24344e"), accent=rgb("a33a30")),
                     Chubasquero=dict(kind="raincoat", main=rgb("e8b93a"), trim=rgb("b98a1e"), accent=rgb("33496b"))),
    ),
    "Protagonista": dict(
        female=False, dy=0, bw=1.0, eye_k=0.9,
        skin=rgb("f3d5c0"), hair=rgb("3b3238"), hair_hi=rgb("6e5f68"), hair_line=rgb("140f12"),
        iris=rgb("6b4a36"), hair_style="shaggy", outfits=("Chaqueta", "Uniforme"),
        clothes=dict(Chaqueta=dict(kind="jacket", main=rgb("4f6e58"), trim=rgb("f0ece2"), accent=rgb("d9a440")),
                     Uniforme=dict(kind="blazer", main=rgb("2f3a5a"), trim=rgb("f6f4ee"), accent=rgb("b83a3a"))),
    ),
}

HD_CAST = ("IlvanaC", "KorvelC")

EYE_Y = 243.0
EYE_DX = 47.0
MOUTH_Y = 306.0


def derive(c):
    c = dict(c)
    c["skin_sh"] = mix(c["skin"], rgb("c07a78"), 0.28)
    c["skin_line"] = mix(c["skin"], rgb("5a2a24"), 0.62)
    c["hair_sh"] = mix(c["hair"], c["hair_line"], 0.38)
    c["lash"] = mix(c["hair_line"], rgb("1a1014"), 0.6)
    return c


# ---------------------------------------------------------------- body geometry

def body_geo(c):
    bw = c["bw"]
    fem = c["female"]

    def X(x):
        return 300 + (x - 300) * bw

    sy = 392.0
    g = {"sy": sy, "X": X}
    shoulder = 128 if fem else 146
    chest = 104 if fem else 120
    waist = 80 if fem else 106
    hip = 110 if fem else 112

    def torso(neck_w, neck_y, top_y):
        return catmull([
            (X(300 - neck_w), neck_y), (X(300 - 62), top_y), (X(300 - shoulder + 16), sy + 4), (X(300 - shoulder), sy + 40),
            (X(300 - chest), sy + 120), (X(300 - waist), 610), (X(300 - hip), 760), (X(300 - hip - 6), 930),
            (X(300 + hip + 6), 930), (X(300 + hip), 760), (X(300 + waist), 610), (X(300 + chest), sy + 120),
            (X(300 + shoulder), sy + 40), (X(300 + shoulder - 16), sy + 4), (X(300 + 62), top_y), (X(300 + neck_w), neck_y),
        ], closed=True, n=8)

    g["torso"] = torso(24, 350, sy - 8)
    g["torso_fn"] = torso
    aw = 36 if fem else 44

    def arm(s):
        sx = 300 - s * shoulder
        pts = [
            (X(sx + s * 10), sy + 6), (X(sx - s * 12), sy + 40), (X(sx - s * 24), sy + 160), (X(sx - s * 30), 600),
            (X(sx - s * 20), 720), (X(sx - s * 8), 830), (X(sx + s * (aw - 12)), 834), (X(sx + s * (aw - 6)), 720),
            (X(sx + s * (aw - 4)), 596), (X(sx + s * (aw + 4)), sy + 180), (X(sx + s * (aw + 14)), sy + 90),
        ]
        return catmull(pts, closed=True, n=8)

    g["arm_l"] = arm(1)
    g["arm_r"] = arm(-1)

    def hand(s):
        sx = 300 - s * shoulder
        cx = X(sx + s * (aw / 2 - 10))
        return catmull([(cx - 18, 822), (cx + 18, 822), (cx + 22, 856), (cx + 12, 884), (cx - 2, 890), (cx - 14, 880), (cx - 22, 852)],
                       closed=True, n=6)

    g["hand_l"] = hand(1)
    g["hand_r"] = hand(-1)
    g["wrist_y"] = 830
    return g


FACE = catmull([
    (300, 96), (378, 120), (404, 190), (402, 248), (388, 290), (352, 324), (300, 342),
    (248, 324), (212, 290), (198, 248), (196, 190), (222, 120),
], closed=True, n=10)


def face_mask(ctx):
    m = ctx.mask()
    ImageDraw.Draw(m).polygon(ctx.ps(FACE), fill=255)
    return m


# ---------------------------------------------------------------- hair

def hair_back(pa, c):
    st = c["hair_style"]
    base, line = c["hair_sh"], c["hair_line"]
    if st == "long":
        pts = catmull([(300, 70), (395, 95), (440, 200), (448, 360), (470, 540), (480, 700), (446, 740), (420, 706),
                       (392, 748), (360, 700), (300, 640), (240, 700), (208, 748), (180, 706), (154, 740), (120, 700),
                       (130, 540), (152, 360), (160, 200), (205, 95)], n=8)
        lay = pa.poly(pts, base, line, 2.4)
        for x0, x1 in ((180, 170), (230, 214), (370, 386), (420, 430)):
            lay.line([(x0, 300), (x0 + (x1 - x0) * 0.5, 500), (x1, 700)], c["hair_line"], 2.0)
        pa.put(lay)
    elif st == "bob":
        pts = catmull([(300, 72), (392, 96), (428, 190), (432, 290), (420, 352), (380, 360), (300, 330),
                       (220, 360), (180, 352), (168, 290), (172, 190), (208, 96)], n=8)
        pa.poly(pts, base, line, 2.4)
    elif st == "ponytail":
        tail = catmull([(360, 120), (420, 110), (470, 200), (480, 340), (470, 500), (440, 640), (424, 700), (410, 620),
                        (420, 480), (412, 330), (380, 220)], n=8)
        lay = pa.poly(tail, base, line, 2.4, shades=[(lock((420, 140), (460, 200), (440, 620), 10), alpha(c["hair"], 150))])
        lay.line([(440, 200), (452, 380), (432, 600)], c["hair_line"], 1.8)
        pa.put(lay)
        pts = catmull([(300, 74), (390, 98), (420, 190), (420, 320), (300, 300), (180, 320), (180, 190), (210, 98)], n=8)
        pa.poly(pts, base, line, 2.4)
    elif st == "messy":
        pts = catmull([(300, 68), (380, 80), (422, 150), (426, 230), (440, 262), (414, 262), (420, 304), (392, 286),
                       (300, 280), (208, 286), (180, 304), (186, 262), (160, 262), (174, 230), (178, 150), (220, 80)], n=6)
        pa.poly(pts, base, line, 2.4)
    elif st == "bandana":
        pts = catmull([(300, 76), (386, 96), (418, 180), (414, 270), (300, 260), (186, 270), (182, 180), (214, 96)], n=8)
        pa.poly(pts, base, line, 2.4)
    else:  # shaggy
        pts = catmull([(300, 70), (388, 92), (422, 180), (424, 290), (404, 334), (380, 306), (300, 300),
                       (220, 306), (196, 334), (176, 290), (178, 180), (212, 92)], n=8)
        pa.poly(pts, base, line, 2.4)


def fringe_locks(st):
    """Locks of the fringe: (root_a, root_b, tip, bend)."""
    if st == "long":
        return [((206, 130), (262, 110), (214, 228), -6), ((240, 112), (300, 102), (258, 214), -4),
                ((282, 104), (336, 106), (300, 206), 0), ((318, 106), (372, 118), (346, 214), 5),
                ((350, 114), (398, 140), (388, 228), 7),
                ((196, 160), (226, 150), (186, 520), -18), ((374, 150), (404, 160), (414, 520), 18)]
    if st == "bob":
        return [((200, 140), (252, 112), (212, 214), -3), ((236, 114), (288, 104), (252, 206), -2),
                ((272, 104), (328, 104), (298, 202), 0), ((312, 104), (364, 114), (346, 206), 2),
                ((348, 112), (400, 140), (388, 214), 3),
                ((190, 170), (226, 150), (222, 346), 14), ((374, 150), (410, 170), (378, 346), -14)]
    if st == "ponytail":
        return [((206, 130), (270, 104), (218, 222), -8), ((250, 106), (330, 100), (290, 200), -14),
                ((300, 100), (370, 112), (330, 196), -10), ((340, 110), (398, 140), (382, 214), -4),
                ((192, 160), (224, 150), (206, 352), -6), ((378, 150), (408, 164), (398, 340), 6)]
    if st == "messy":
        return [((200, 140), (250, 108), (196, 232), -14), ((228, 112), (286, 96), (240, 226), -8),
                ((266, 98), (322, 98), (288, 222), 2), ((302, 96), (356, 106), (334, 230), 8),
                ((338, 104), (396, 130), (378, 214), 10), ((372, 120), (410, 160), (420, 232), 12),
                ((190, 170), (222, 150), (196, 290), -6), ((380, 150), (412, 170), (406, 286), 6),
                ((262, 90), (300, 84), (236, 62), -4), ((300, 84), (338, 90), (352, 58), 4), ((312, 82), (344, 92), (384, 80), 2)]
    if st == "bandana":
        return [((206, 150), (252, 140), (214, 208), -6), ((240, 142), (290, 138), (262, 212), 2),
                ((282, 138), (330, 138), (316, 206), 6), ((320, 140), (370, 144), (360, 214), 8),
                ((356, 146), (396, 156), (396, 206), 10)]
    # shaggy
    return [((202, 136), (256, 108), (206, 230), -10), ((238, 110), (296, 98), (244, 234), -10),
            ((280, 100), (338, 102), (294, 226), -4), ((318, 102), (370, 116), (342, 218), 4),
            ((352, 114), (402, 142), (394, 222), 8), ((190, 170), (224, 150), (200, 318), -6),
            ((378, 150), (410, 168), (402, 318), 8), ((296, 78), (312, 80), (342, 26), 14)]


def hair_front(pa, c):
    st = c["hair_style"]
    lay = pa.layer()
    cap_top = 70 if st != "bandana" else 88
    cap = catmull([(300, cap_top), (372, cap_top + 12), (410, 130), (416, 176), (404, 170), (300, 128),
                   (196, 170), (184, 176), (190, 130), (228, cap_top + 12)], n=10)
    lay.poly(cap, c["hair"])
    locks = fringe_locks(st)
    for a, b, t, bend in locks:
        lay.poly(lock(a, b, t, bend), c["hair"])
    # shading: a darker underside band and a bright ring across the crown
    lay.shade(catmull([(150, 150), (300, 118), (450, 150), (450, 170), (300, 150), (150, 170)], n=8), alpha(c["hair_sh"], 150), 3)
    ring = []
    for i in range(13):
        ang = math.radians(205 + 130 * i / 12)
        ring.append((300 + 104 * math.cos(ang) * 1.05, 152 + 104 * math.sin(ang) * 0.62))
    for i in range(24, -1, -1):
        ang = math.radians(205 + 130 * i / 24)
        r = 90 if i % 2 == 0 else 76
        ring.append((300 + r * math.cos(ang) * 1.05, 152 + r * math.sin(ang) * 0.62))
    lay.shade(ring, alpha(c["hair_hi"], 150), 0.8)
    for a, b, t, bend in locks:
        mid = ((a[0] + b[0]) / 2, (a[1] + b[1]) / 2)
        lay.line([mid, ((mid[0] + t[0]) / 2 + bend * 0.5, (mid[1] + t[1]) / 2), (t[0] * 0.85 + mid[0] * 0.15, t[1] * 0.85 + mid[1] * 0.15)],
                 c["hair_line"], 1.6)
    pa.put(lay, c["hair_line"], 2.2)

    if st == "bandana":
        band = catmull([(186, 150), (240, 112), (300, 104), (360, 112), (414, 150), (418, 176), (360, 140), (300, 132),
                        (240, 140), (182, 176)], n=8)
        accent = rgb("a33a30")
        b = pa.poly(band, accent, c["hair_line"], 2.0, shades=[(catmull([(180, 160), (300, 128), (420, 160), (420, 190), (300, 150), (180, 190)]), alpha(mul(accent, 0.7), 200))])
        for i in range(7):
            pa.ellipse(220 + i * 27, 132 - 10 * math.sin(math.pi * i / 6), 3, 3, rgb("f2e6d0"))
        knot = pa.poly(lock((404, 150), (418, 168), (452, 236), 10), accent, c["hair_line"], 2.0)
        pa.poly(lock((404, 156), (420, 172), (470, 196), -6), accent, c["hair_line"], 2.0)
    if st == "bob":
        # a star-shaped hair clip
        pts = []
        for i in range(10):
            r = 16 if i % 2 == 0 else 7
            ang = math.radians(-90 + 36 * i)
            pts.append((372 + r * math.cos(ang), 150 + r * math.sin(ang)))
        pa.poly(pts, rgb("ffd35a"), rgb("a06a10"), 1.6)
    if st == "ponytail":
        # ribbon holding the tail
        for tip in ((440, 86), (452, 150)):
            pa.poly(catmull([(404, 118), tip, (tip[0] + 14, tip[1] + 22)], n=6), rgb("7a58b8"), rgb("3a2460"), 1.8)
        pa.ellipse(406, 120, 9, 9, rgb("9a78d8"))


# ---------------------------------------------------------------- body part

def draw_body(ctx, c):
    pa = Painter(ctx)
    g = body_geo(c)
    hair_back(pa, c)
    skin, line, sh = c["skin"], c["skin_line"], c["skin_sh"]
    pa.poly(g["torso"], skin, line, 2.0,
            shades=[(catmull([(240, 350), (360, 350), (356, 400), (300, 420), (244, 400)]), alpha(sh, 200), 3)])
    for side in ("arm_l", "arm_r"):
        pa.poly(g[side], skin, line, 2.0, shades=[(g[side][len(g[side]) // 2:], alpha(sh, 120))])
    for side in ("hand_l", "hand_r"):
        pa.poly(g[side], skin, line, 2.0)
    neck = catmull([(278, 300), (322, 300), (326, 382), (300, 392), (274, 382)], n=6)
    pa.poly(neck, skin, line, 2.0, shades=[(catmull([(260, 290), (340, 290), (336, 350), (300, 362), (264, 350)]), alpha(sh, 230), 1.5)])
    for s in (-1, 1):
        ear = catmull([(300 + s * 100, 222), (300 + s * 118, 226), (300 + s * 120, 256), (300 + s * 106, 280), (300 + s * 98, 270)], n=6)
        pa.poly(ear, skin, line, 2.0, shades=[(catmull([(300 + s * 104, 236), (300 + s * 112, 240), (300 + s * 108, 264), (300 + s * 102, 262)]), alpha(sh, 200))])
    pa.poly(FACE, skin, line, 2.2,
            shades=[(catmull([(190, 90), (410, 90), (410, 200), (300, 170), (190, 200)]), alpha(sh, 150), 6)])
    if c.get("beard"):
        beard = catmull([(200, 240), (214, 296), (252, 334), (300, 352), (348, 334), (386, 296), (400, 240),
                         (392, 286), (356, 316), (330, 322), (300, 316), (270, 322), (244, 316), (208, 286)], n=8)
        lay = pa.poly(beard, c["hair"], c["hair_line"], 1.8)
        pa.poly(catmull([(278, 318), (300, 312), (322, 318), (300, 326)], n=4), c["hair_sh"])
    return pa.img


# ---------------------------------------------------------------- clothes

def inflate(pts, cx, cy, k):
    return [(cx + (x - cx) * k, cy + (y - cy) * k) for (x, y) in pts]


def sleeve(g, key, length=1.0):
    """The arm outline cut at a length (1 = the wrist)."""
    pts = g[key]
    ymax = g["sy"] + (g["wrist_y"] - 4 - g["sy"]) * length
    return [(x, min(y, ymax)) for (x, y) in inflate(pts, sum(p[0] for p in pts) / len(pts), 600, 1.08)]


def draw_clothes(ctx, c, name):
    outfit = c["clothes"][name]
    kind, main, trim, acc = outfit["kind"], outfit["main"], outfit["trim"], outfit["accent"]
    g = body_geo(c)
    X = g["X"]
    sy = g["sy"]
    pa = Painter(ctx)
    line = mix(main, rgb("1a1420"), 0.65)
    dark = mix(main, rgb("2a2040"), 0.3)
    torso = inflate(g["torso_fn"](36, 374, sy - 4), 300, 640, 1.03)
    light_side = catmull([(300, 330), (470, 330), (470, 940), (330, 940), (356, 640)], n=6)

    def sleeves(colour, ln, length=1.0, cuff=None):
        for key in ("arm_l", "arm_r"):
            sl = sleeve(g, key, length)
            lay = pa.poly(sl, colour, ln, 2.2, shades=[(sl[len(sl) // 2:], alpha(mix(colour, rgb("2a2040"), 0.3), 140))])
            xs = [p[0] for p in sl]
            ymax = max(p[1] for p in sl)
            if cuff:
                cx = (min(xs) + max(xs)) / 2
                pa.poly(catmull([(cx - 32, ymax - 24), (cx + 32, ymax - 24), (cx + 34, ymax + 2), (cx - 34, ymax + 2)], n=4), cuff, ln, 2.0)

    if kind in ("sailor", "coat"):
        lay = pa.poly(torso, main, line, 2.2, shades=[(light_side, alpha(dark, 90), 8)])
        sleeves(main if kind == "sailor" else main, line, 1.0, trim if kind == "sailor" else trim)
        if kind == "sailor":
            collar = catmull([(X(180), sy + 6), (X(300), 380), (X(420), sy + 6), (X(430), sy + 70), (300, 520), (X(170), sy + 70)], n=8)
            pa.poly(collar, trim, mix(trim, rgb("000000"), 0.5), 2.0)
            vee = [(272, 372), (328, 372), (300, 470)]
            pa.poly(vee, c["skin"], c["skin_line"], 1.5)
            pa.stroke(catmull([(X(194), sy + 30), (300, 500), (X(406), sy + 30)], closed=False), alpha(main, 255), 3.0)
            pa.poly(catmull([(300, 470), (262, 450), (246, 486), (262, 520), (300, 500)], n=5), acc, mul(acc, 0.5), 1.8)
            pa.poly(catmull([(300, 470), (338, 450), (354, 486), (338, 520), (300, 500)], n=5), acc, mul(acc, 0.5), 1.8)
            pa.poly(lock((290, 496), (310, 496), (284, 600), -8), acc, mul(acc, 0.5), 1.8)
            pa.poly(lock((292, 496), (312, 496), (320, 596), 8), acc, mul(acc, 0.5), 1.8)
            pa.ellipse(300, 488, 11, 13, mul(acc, 0.85))
            pa.stroke([(X(212), 690), (X(388), 690)], alpha(trim, 255), 8.0)
        else:
            # open coat over a light shirt, wool scarf
            shirt = catmull([(276, 380), (324, 380), (330, 930), (270, 930)], n=4)
            pa.poly(shirt, rgb("f4f1ea"), line, 1.6)
            for side in (-1, 1):
                lapel = [(300 + side * 24, 380), (300 + side * 90, sy + 10), (300 + side * 70, 560), (300 + side * 26, 700), (300 + side * 30, 930), (300 + side * 6, 930)]
                pa.poly(catmull(lapel, closed=True, n=6), main, line, 2.0, shades=[(light_side, alpha(dark, 90), 8)])
            scarf = catmull([(X(220), 360), (300, 396), (X(380), 360), (X(392), 410), (300, 450), (X(208), 410)], n=8)
            pa.poly(scarf, acc, mul(acc, 0.5), 2.0, shades=[(catmull([(200, 400), (400, 400), (400, 460), (200, 460)]), alpha(mul(acc, 0.75), 200))])
            pa.poly(catmull([(330, 420), (370, 430), (376, 600), (352, 610), (336, 540)], n=6), acc, mul(acc, 0.5), 2.0)
            for k in range(4):
                pa.stroke([(338 + k * 9, 590), (338 + k * 9, 614)], mul(acc, 0.6), 2.0)
            for y in (600, 700, 800):
                pa.ellipse(300 - 62, y, 7, 7, trim)
    elif kind in ("apron", "dress"):
        lay = pa.poly(torso, main, line, 2.2, shades=[(light_side, alpha(dark, 90), 8)])
        sleeves(main, line, 0.4)
        for key in ("arm_l", "arm_r"):
            sl = sleeve(g, key, 0.42)
            xs = [p[0] for p in sl]
            cx = (min(xs) + max(xs)) / 2
            puff = ellipse_pts(cx, sy + 60, 58, 56)
            pa.poly(puff, main, line, 2.2, shades=[(ellipse_pts(cx + 20, sy + 80, 50, 50), alpha(dark, 90), 4)])
            pa.stroke(catmull([(cx - 48, sy + 100), (cx, sy + 116), (cx + 48, sy + 100)], closed=False), trim, 5.0)
        collar = catmull([(266, 372), (300, 392), (334, 372), (356, 404), (300, 428), (244, 404)], n=6)
        pa.poly(collar, trim, mix(trim, rgb("000000"), 0.45), 1.8)
        if kind == "apron":
            bib = catmull([(244, 470), (356, 470), (364, 660), (236, 660)], n=3)
            pa.poly([(244, 470), (356, 470), (362, 660), (238, 660)], trim, mix(trim, rgb("000000"), 0.45), 1.8)
            skirt = catmull([(X(190), 650), (X(410), 650), (X(440), 940), (X(160), 940)], n=3)
            pa.poly([(X(196), 650), (X(404), 650), (X(430), 940), (X(170), 940)], trim, mix(trim, rgb("000000"), 0.45), 1.8,
                    shades=[(light_side, alpha(rgb("d8d0c4"), 180), 6)])
            for sx in (-1, 1):
                pa.stroke([(300 + sx * 56, 470), (300 + sx * 84, 400)], trim, 6.0)
            pa.stroke([(X(196), 652), (X(404), 652)], acc, 7.0)
            pa.poly(catmull([(266, 520), (334, 520), (334, 590), (266, 590)], n=3), rgb("f1e6d2"), mix(trim, rgb("000000"), 0.45), 1.4)
            # a small wheat ear on the pocket
            pa.stroke([(300, 585), (300, 535)], rgb("c48a30"), 2.4)
            for k in range(4):
                pa.ellipse(294, 545 + k * 9, 4, 6, rgb("d9a440"))
                pa.ellipse(306, 545 + k * 9, 4, 6, rgb("d9a440"))
        else:
            for y in (470, 530, 590):
                pa.ellipse(300, y, 7, 7, trim)
            pa.stroke([(X(212), 650), (X(388), 650)], acc, 9.0)
            pa.poly(catmull([(300, 640), (272, 626), (264, 656), (300, 660), (336, 656), (328, 626)], n=4), acc, mul(acc, 0.5), 1.6)
            for k in range(5):
                x = X(220 + k * 40)
                pa.stroke([(x, 690), (x + (x - 300) * 0.12, 930)], alpha(line, 120), 1.6)
    elif kind in ("longcoat", "vest"):
        if kind == "longcoat":
            pa.poly(torso, main, line, 2.2, shades=[(light_side, alpha(dark, 120), 8)])
            sleeves(main, line, 1.0, mul(main, 1.35))
            pa.poly(catmull([(276, 370), (324, 370), (318, 460), (282, 460)], n=3), rgb("ecebe6"), line, 1.6)
            pa.poly([(288, 392), (312, 392), (306, 470), (300, 480), (294, 470)], acc, mul(acc, 0.5), 1.4)
            for side in (-1, 1):
                coll = catmull([(300 + side * 30, 372), (300 + side * 44, 306), (300 + side * 96, 322), (300 + side * 118, sy + 8), (300 + side * 74, 470), (300 + side * 32, 420)], n=6)
                pa.poly(coll, main, line, 2.2, shades=[(coll, alpha(mul(main, 1.5), 60))])
                pa.stroke([(300 + side * 36, 480), (300 + side * 40, 930)], line, 2.2)
                for y in (520, 610, 700, 790):
                    pa.ellipse(300 + side * 62, y, 8, 8, trim)
                    pa.ellipse(300 + side * 62 - 2, y - 2, 3, 3, mul(trim, 1.3))
            pa.stroke([(X(210), 660), (X(390), 660)], mul(main, 0.6), 10.0)
            pa.poly(catmull([(286, 650), (314, 650), (314, 672), (286, 672)], n=2), trim, mul(trim, 0.5), 1.4)
        else:
            pa.poly(torso, main, mix(main, rgb("403040"), 0.55), 2.2, shades=[(light_side, alpha(rgb("b8b4c4"), 140), 8)])
            sleeves(main, mix(main, rgb("403040"), 0.55), 0.95, mul(main, 0.94))
            vest = catmull([(X(200), sy + 40), (256, 380), (300, 500), (344, 380), (X(400), sy + 40), (X(392), 700), (300, 720), (X(208), 700)], n=6)
            pa.poly(vest, trim, mul(trim, 0.5), 2.0, shades=[(light_side, alpha(mul(trim, 0.7), 140), 8)])
            pa.poly([(300, 500), (X(206), 700), (300, 720)], trim, mul(trim, 0.5), 1.0)
            pa.stroke([(300, 500), (300, 718)], mul(trim, 0.5), 2.0)
            for y in (540, 600, 660):
                pa.ellipse(300, y, 6, 6, rgb("c9a24e"))
            pa.poly(catmull([(274, 372), (300, 392), (326, 372), (334, 400), (300, 410), (266, 400)], n=4), main, mix(main, rgb("403040"), 0.55), 1.6)
            pa.poly(catmull([(292, 396), (308, 396), (312, 470), (300, 500), (288, 470)], n=4), acc, mul(acc, 0.5), 1.4)
    elif kind in ("robe", "turtleneck"):
        if kind == "robe":
            pa.poly(torso, main, line, 2.2, shades=[(light_side, alpha(dark, 110), 8)])
            sleeves(main, line, 1.0, trim)
            pa.poly(catmull([(268, 374), (332, 374), (316, 560), (284, 560)], n=4), acc, line, 1.6)
            for side in (-1, 1):
                band = catmull([(300 + side * 34, 370), (300 + side * 58, 376), (300 + side * 30, 600), (300 + side * 18, 930), (300 + side * 2, 930), (300 + side * 12, 600)], n=6)
                pa.poly(band, trim, mul(trim, 0.5), 1.6)
            cape = catmull([(X(160), sy + 30), (X(214), sy - 6), (300, 376), (X(386), sy - 6), (X(440), sy + 30), (X(452), sy + 110), (300, 490), (X(148), sy + 110)], n=8)
            pa.poly(cape, mix(main, rgb("201838"), 0.35), line, 2.2, shades=[(light_side, alpha(rgb("100820"), 80), 8)])
            pa.stroke(catmull([(X(152), sy + 104), (300, 484), (X(448), sy + 104)], closed=False), trim, 3.0)
            pa.poly(ellipse_pts(300, 470, 16, 16), trim, mul(trim, 0.5), 1.6)
            pa.poly(ellipse_pts(300, 470, 8, 8), rgb("7fd0d8"), mul(trim, 0.5), 1.0)
        else:
            pa.poly(torso, main, line, 2.2, shades=[(light_side, alpha(dark, 100), 8)])
            sleeves(main, line, 1.0, trim)
            neck = catmull([(268, 330), (332, 330), (340, 396), (300, 408), (260, 396)], n=4)
            pa.poly(neck, main, line, 2.0, shades=[(neck[len(neck) // 2:], alpha(dark, 80))])
            for k in range(3):
                pa.stroke([(274, 350 + k * 16), (326, 350 + k * 16)], alpha(trim, 255), 2.2)
            for k in range(-2, 3):
                x = 300 + k * 38
                pa.stroke(catmull([(x, 420), (x + 6, 520), (x - 2, 640), (x + 4, 760), (x, 930)], closed=False), alpha(trim, 200), 2.0)
            pa.ellipse(300, 520, 10, 10, acc)
            pa.stroke([(300, 408), (300, 510)], rgb("c9a24e"), 1.6)
    elif kind in ("knit", "raincoat"):
        if kind == "knit":
            pa.poly(torso, main, line, 2.2, shades=[(light_side, alpha(dark, 110), 8)])
            sleeves(main, line, 1.0, trim)
            neck = catmull([(262, 350), (338, 350), (350, 392), (300, 410), (250, 392)], n=4)
            pa.poly(neck, trim, line, 2.0)
            for k in range(-3, 4):
                x = 300 + k * 34 * c["bw"]
                for y in range(440, 930, 34):
                    pa.stroke([(x - 8, y), (x, y + 14), (x + 8, y)], alpha(trim, 255), 2.6)
            pa.stroke([(X(190), 600), (X(410), 600)], acc, 7.0)
        else:
            pa.poly(torso, main, line, 2.2, shades=[(light_side, alpha(dark, 120), 8)])
            sleeves(main, line, 1.0, trim)
            hood = catmull([(X(190), sy + 10), (250, 352), (350, 352), (X(410), sy + 10), (X(380), sy + 60), (300, 420), (X(220), sy + 60)], n=8)
            pa.poly(hood, mul(main, 0.92), line, 2.0)
            pa.stroke([(300, 420), (300, 930)], line, 2.4)
            for y in (470, 560, 650, 740, 830):
                pa.poly(catmull([(288, y - 8), (312, y - 8), (312, y + 8), (288, y + 8)], n=2), trim, line, 1.2)
            for sx in (-1, 1):
                pa.poly(catmull([(300 + sx * 50, 700), (300 + sx * 104, 700), (300 + sx * 104, 780), (300 + sx * 50, 780)], n=2), mul(main, 0.95), line, 1.6)
            pa.stroke([(284, 420), (276, 520)], acc, 2.4)
            pa.stroke([(316, 420), (324, 520)], acc, 2.4)
    else:  # jacket, blazer
        if kind == "jacket":
            pa.poly(torso, main, line, 2.2, shades=[(light_side, alpha(dark, 110), 8)])
            sleeves(main, line, 1.0, mul(main, 0.85))
            tee = catmull([(262, 372), (338, 372), (336, 930), (264, 930)], n=3)
            pa.poly([(256, 372), (344, 372), (340, 930), (260, 930)], trim, mix(trim, rgb("000000"), 0.5), 1.6)
            pa.poly(catmull([(276, 372), (300, 394), (324, 372), (318, 402), (300, 410), (282, 402)], n=4), c["skin"], c["skin_line"], 1.2)
            pa.poly(ellipse_pts(300, 520, 26, 26), acc, mul(acc, 0.55), 1.4)
            for side in (-1, 1):
                pa.stroke([(300 + side * 46, 390), (300 + side * 50, 930)], line, 2.4)
                pa.poly(catmull([(300 + side * 44, 360), (300 + side * 96, sy), (300 + side * 70, 470), (300 + side * 48, 470)], n=4), main, line, 2.0)
            hood = catmull([(X(204), sy + 4), (300, 420), (X(396), sy + 4), (X(380), sy - 20), (300, 352), (X(220), sy - 20)], n=8)
            pa.stroke(catmull([(280, 410), (276, 470)], closed=False), acc, 2.4)
        else:
            pa.poly(torso, main, line, 2.2, shades=[(light_side, alpha(dark, 110), 8)])
            sleeves(main, line, 1.0, mul(main, 0.85))
            pa.poly([(266, 370), (334, 370), (300, 520)], trim, line, 1.6)
            pa.poly(catmull([(292, 388), (308, 388), (316, 560), (300, 580), (284, 560)], n=4), acc, mul(acc, 0.5), 1.4)
            pa.poly(catmull([(290, 384), (310, 384), (308, 402), (292, 402)], n=2), mul(acc, 0.85), mul(acc, 0.5), 1.2)
            for side in (-1, 1):
                lap = catmull([(300 + side * 34, 368), (300 + side * 96, sy + 6), (300 + side * 76, 470), (300 + side * 10, 600)], n=6)
                pa.poly(lap, main, line, 2.0, shades=[(lap, alpha(mul(main, 1.4), 70))])
            for y in (640, 720):
                pa.ellipse(300 - 16, y, 7, 7, rgb("c9a24e"))
            pa.poly(catmull([(330, 460), (368, 460), (368, 474), (330, 474)], n=2), mul(main, 0.8), line, 1.0)
            pa.poly(ellipse_pts(350, 500, 14, 14), rgb("d9b850"), mul(rgb("d9b850"), 0.5), 1.2)
    # Clothes never cover the face: a high collar goes behind the chin.
    face = face_mask(ctx).filter(ImageFilter.MaxFilter(3))
    pa.img.putalpha(ImageChops.multiply(pa.img.getchannel("A"), ImageChops.invert(face)))
    return pa.img


# ---------------------------------------------------------------- face parts

def draw_cara(ctx, c, variant):
    pa = Painter(ctx)
    fm = face_mask(ctx)
    nose_col = alpha(c["skin_line"], 200)
    pa.taper([(303, 268), (300, 280), (295, 286)], nose_col, 1.4, 2.6)
    pa.ellipse(306, 272, 2, 3, alpha(WHITE, 90))
    if variant == "Normal":
        pass
    elif variant == "Palida":
        grad = ctx.new()
        d = ImageDraw.Draw(grad, "RGBA")
        for i in range(40):
            y0 = 90 + i * 4
            a = int(160 * (1 - i / 40))
            d.rectangle(ctx.p(180, y0) + ctx.p(420, y0 + 4), fill=(120, 150, 220, a))
        pa.img.alpha_composite(clip(grad, fm))
        for k in range(4):
            x = 232 + k * 16
            pa.taper([(x, 160), (x, 200 - k * 3)], (70, 90, 170, 200), 2.4, 1.0)
    elif variant == "Sombra":
        grad = ctx.new()
        d = ImageDraw.Draw(grad, "RGBA")
        for i in range(36):
            y0 = 90 + i * 4
            a = int(170 * (1 - i / 36) ** 0.8)
            d.rectangle(ctx.p(180, y0) + ctx.p(420, y0 + 4), fill=(70, 40, 90, a))
        pa.img.alpha_composite(clip(grad, fm))
    return pa.img


def eye_shape(ex, ey, s, w, ht, hb, lo=0.0, li=0.0, tilt=0.0, n=28):
    """Top and bottom contours of one eye from outer (t=0) to inner (t=1) corner."""
    top, bot = [], []
    H = ht + hb
    for i in range(n + 1):
        t = i / n
        v = 2 * t - 1
        x = ex + s * (w / 2) * (1 - 2 * t)
        yt = ey - ht * (1 - abs(v) ** 2.3) ** (1 / 2.3) + tilt * v
        yb = ey + hb * (1 - abs(v) ** 2.0) ** 0.5 + tilt * v * 0.4
        lid = ey - ht + (lo + (li - lo) * t) * H
        yt = max(yt, lid)
        yt = min(yt, yb - 1.0)
        top.append((x, yt))
        bot.append((x, yb))
    return top, bot


def draw_eye(pa, c, ex, ey, s, variant):
    ctx = pa.ctx
    lash = c["lash"]
    if variant == "Cerrados":
        arc = [(ex + s * 26 * (1 - 2 * t), ey + 6 - 14 * (1 - (2 * t - 1) ** 2)) for t in (i / 20 for i in range(21))]
        pa.taper(arc, lash, 6.0, 3.0)
        pa.taper([arc[0], (arc[0][0] + s * 8, arc[0][1] + 4)], lash, 4.0, 1.5)
        return
    params = dict(Abiertos=dict(w=54, ht=30, hb=24, lo=0.0, li=0.0, iscale=1.0),
                  Sorprendidos=dict(w=56, ht=34, hb=26, lo=0.0, li=0.0, iscale=0.72),
                  Tristes=dict(w=54, ht=30, hb=24, lo=0.36, li=0.02, iscale=1.0),
                  Enfadados=dict(w=54, ht=30, hb=22, lo=0.02, li=0.42, iscale=0.9),
                  Entrecerrados=dict(w=54, ht=30, hb=24, lo=0.42, li=0.44, iscale=1.0))[variant]
    k = c.get("eye_k", 1.0)
    w, ht, hb = params["w"], params["ht"] * k, params["hb"] * k
    top, bot = eye_shape(ex, ey, s, w, ht, hb, params["lo"], params["li"], tilt=-2.0)
    sclera = top + bot[::-1]
    m = ctx.mask()
    ImageDraw.Draw(m).polygon(ctx.ps(sclera), fill=255)
    eye = Layer(ctx)
    eye.poly(sclera, rgb("fbfbff"))
    eye.shade([(x, y - 4) for x, y in top] + [(x, y + 10) for x, y in top[::-1]], alpha(rgb("b8bcd8"), 200), 1.5)
    iris = c["iris"]
    isc = params["iscale"] * (0.5 + 0.5 * k)
    ix, iy = ex + s * 1.5, ey + 1 - (4 if variant == "Sorprendidos" else 0)
    rx, ry = 17.5 * isc, 24 * isc
    ir = ctx.new()
    d = ImageDraw.Draw(ir, "RGBA")

    def ell(cx, cy, ax, ay, fill):
        x0, y0 = ctx.p(cx - ax, cy - ay)
        x1, y1 = ctx.p(cx + ax, cy + ay)
        d.ellipse((x0, y0, x1, y1), fill=fill)

    ell(ix, iy, rx + 1.2, ry + 1.2, mul(iris, 0.45))
    ell(ix, iy, rx, ry, iris)
    ell(ix, iy + ry * 0.38, rx * 0.8, ry * 0.55, mix(iris, WHITE, 0.35))
    ell(ix, iy + ry * 0.3, rx * 0.7, ry * 0.5, mix(iris, WHITE, 0.2))
    ell(ix, iy - ry * 0.45, rx * 1.05, ry * 0.55, mul(iris, 0.6))
    ell(ix, iy - ry * 0.05, rx * 0.45, ry * 0.5, mul(iris, 0.3))
    ell(ix - rx * 0.38, iy - ry * 0.38, rx * 0.36, ry * 0.26, WHITE)
    ell(ix + rx * 0.4, iy + ry * 0.42, rx * 0.16, ry * 0.13, alpha(WHITE, 230))
    if variant == "Tristes":
        ell(ix + rx * 0.05, iy + ry * 0.62, rx * 0.8, ry * 0.14, alpha(rgb("e8f4ff"), 200))
    eye.clip_in(ir)
    pa.put(eye)
    # lash line along the lid, thick at the outer corner
    pa.taper(top, lash, 7.0, 2.4)
    ox, oy = top[0]
    pa.poly([(ox + s * 4, oy - 3), (ox - s * 0, oy + 5), (ox + s * 12, oy + 10)], lash)
    pa.taper(bot[2:12], alpha(c["skin_line"], 220), 2.0, 1.0)
    if params["lo"] < 0.2 and params["li"] < 0.2:
        crease = [(x, y - 9) for (x, y) in top[4:20]]
        pa.taper(crease, alpha(c["skin_line"], 160), 1.6, 0.8)


def draw_ojos(ctx, c, variant):
    pa = Painter(ctx)
    draw_eye(pa, c, 300 - EYE_DX, EYE_Y, -1, variant)
    draw_eye(pa, c, 300 + EYE_DX, EYE_Y, 1, variant)
    return pa.img


def draw_boca(ctx, c, variant):
    pa = Painter(ctx)
    line = mix(c["skin_line"], rgb("6a1a20"), 0.4)
    inside = rgb("8e3440")
    tongue = rgb("e07b84")
    y = MOUTH_Y
    if variant == "Neutra":
        pa.taper([(288, y), (300, y + 1), (312, y - 0.5)], line, 2.6, 2.2)
    elif variant == "SonrisaSuave":
        pa.taper(catmull([(282, y - 4), (300, y + 5), (318, y - 4)], closed=False), line, 2.8, 2.6)
    elif variant == "Sonrisa":
        shape = catmull([(278, y - 6), (300, y - 3), (322, y - 6), (314, y + 10), (300, y + 16), (286, y + 10)], n=8)
        lay = pa.poly(shape, inside, line, 1.6, shades=[(ellipse_pts(300, y + 16, 14, 9), tongue)])
        pa.img.alpha_composite(taper_layer(ctx, [(278, y - 6), (300, y - 3), (322, y - 6)], line, 2.2, 2.2))
    elif variant == "Triste":
        pa.taper(catmull([(286, y + 4), (300, y - 3), (314, y + 4)], closed=False), line, 2.6, 2.2)
    elif variant == "Abierta":
        shape = ellipse_pts(300, y + 4, 9, 11)
        pa.poly(shape, inside, line, 1.6, shades=[(ellipse_pts(300, y + 13, 8, 6), tongue)])
    elif variant == "Enfadada":
        shape = catmull([(284, y + 6), (292, y - 2), (308, y - 2), (316, y + 6), (300, y + 8)], n=6)
        lay = pa.poly(shape, inside, line, 1.6, shades=[([(280, y - 4), (320, y - 4), (320, y + 2), (280, y + 2)], rgb("fbfbff"))])
    return pa.img


BROWS = {
    # inner y, outer y, arch
    "Normales": (198, 196, 5),
    "Alegres": (192, 190, 8),
    "Tristes": (186, 202, 2),
    "Enfadadas": (208, 186, 0),
    "Sorprendidas": (180, 182, 8),
}


def draw_cejas(ctx, c, variant):
    pa = Painter(ctx)
    yi, yo, arch = BROWS[variant]
    col = mix(c["hair_line"], c["hair"], 0.25)
    for s in (-1, 1):
        ex = 300 + s * EYE_DX
        inner = (ex - s * 20, yi)
        outer = (ex + s * 28, yo + 4)
        mid = ((inner[0] + outer[0]) / 2, min(inner[1], outer[1]) - arch)
        bw = c.get("brow_w", 6.0)
        pa.taper(qbez(inner, mid, outer), col, bw, bw / 3)
    return pa.img


def draw_extras(ctx, c, variant):
    pa = Painter(ctx)
    if variant == "Rubor":
        def blush(d, cx):
            for s in (-1, 1):
                x0, y0 = cx.p(300 + s * 62 - 26, 280 - 10)
                x1, y1 = cx.p(300 + s * 62 + 26, 280 + 10)
                d.ellipse((x0, y0, x1, y1), fill=(240, 110, 120, 150))
        pa.soft(blush, 5)
        for s in (-1, 1):
            for k in range(3):
                x = 300 + s * 62 - 12 + k * 10
                pa.taper([(x + 3, 273), (x - 3, 285)], (220, 90, 100, 200), 1.8, 1.2)
    elif variant == "Lagrimas":
        tear = rgb("9fd4f4", 210)
        edge = rgb("4f8ec0", 230)
        for s in (-1, 1):
            x = 300 + s * (EYE_DX + 10)
            stream = catmull([(x - 5, 262), (x + 5, 262), (x + s * 6 + 5, 300), (x + s * 8, 330), (x + s * 6 - 5, 300)], n=6)
            pa.poly(stream, tear, edge, 1.2)
            drop = catmull([(x + s * 10, 336), (x + s * 18, 352), (x + s * 10, 362), (x + s * 2, 352)], n=6)
            pa.poly(drop, tear, edge, 1.2)
            pa.ellipse(x + s * 9, 348, 2, 3, alpha(WHITE, 220))
    elif variant == "Gota":
        drop = catmull([(398, 132), (414, 168), (410, 186), (398, 192), (386, 186), (382, 168)], n=8)
        pa.poly(drop, rgb("b4e0fa"), rgb("4f8ec0"), 2.0, shades=[(ellipse_pts(404, 180, 10, 10), rgb("8cc8ee"))])
        pa.ellipse(392, 172, 3, 5, WHITE)
    elif variant == "Gafas":
        frame = rgb("4a3a4a")
        for s in (-1, 1):
            ex = 300 + s * EYE_DX
            lens = Layer(ctx)
            lens.ellipse(ex, EYE_Y + 2, 36, 31, (230, 240, 255, 60))
            lens.shade([(ex - 30, EYE_Y - 10), (ex - 14, EYE_Y - 30), (ex - 2, EYE_Y - 26), (ex - 20, EYE_Y + 4)], (255, 255, 255, 110))
            pa.put(lens)
            pa.stroke(ellipse_pts(ex, EYE_Y + 2, 36, 31), frame, 3.6)
            pa.stroke([(ex + s * 36, EYE_Y - 4), (ex + s * 56, EYE_Y - 14)], frame, 3.2)
        pa.stroke(qbez((300 - 11, EYE_Y - 2), (300, EYE_Y - 10), (300 + 11, EYE_Y - 2)), frame, 3.2)
    return pa.img


def draw_pelo(ctx, c):
    pa = Painter(ctx)
    hair_front(pa, c)
    return pa.img


# ---------------------------------------------------------------- the sprite sheet

PARTS = {
    "Cara": ["Normal", "Palida", "Sombra"],
    "Ojos": ["Abiertos", "Cerrados", "Entrecerrados", "Sorprendidos", "Tristes", "Enfadados"],
    "Boca": ["Neutra", "SonrisaSuave", "Sonrisa", "Triste", "Abierta", "Enfadada"],
    "Cejas": ["Normales", "Alegres", "Tristes", "Enfadadas", "Sorprendidas"],
    "Extras": ["Rubor", "Lagrimas", "Gota", "Gafas"],
}

STATES = {
    "Normal": dict(Cara="Normal", Ojos="Abiertos", Boca="Neutra", Cejas="Normales"),
    "Feliz": dict(Cara="Normal", Ojos="Cerrados", Boca="Sonrisa", Cejas="Alegres"),
    "Sonriente": dict(Cara="Normal", Ojos="Abiertos", Boca="SonrisaSuave", Cejas="Alegres"),
    "Triste": dict(Cara="Normal", Ojos="Tristes", Boca="Triste", Cejas="Tristes"),
    "Llorando": dict(Cara="Normal", Ojos="Tristes", Boca="Abierta", Cejas="Tristes", Extras="Lagrimas"),
    "Enfadado": dict(Cara="Sombra", Ojos="Enfadados", Boca="Enfadada", Cejas="Enfadadas"),
    "Sorprendido": dict(Cara="Normal", Ojos="Sorprendidos", Boca="Abierta", Cejas="Sorprendidas"),
    "Asustado": dict(Cara="Palida", Ojos="Sorprendidos", Boca="Triste", Cejas="Tristes", Extras="Gota"),
    "Avergonzado": dict(Cara="Normal", Ojos="Entrecerrados", Boca="SonrisaSuave", Cejas="Tristes", Extras="Rubor"),
    "Nervioso": dict(Cara="Normal", Ojos="Abiertos", Boca="Triste", Cejas="Tristes", Extras="Gota"),
    "Pensativo": dict(Cara="Normal", Ojos="Entrecerrados", Boca="Neutra", Cejas="Normales", Extras="Gafas"),
    "Serio": dict(Cara="Normal", Ojos="Entrecerrados", Boca="Neutra", Cejas="Enfadadas"),
}


def character_states(c):
    out = []
    first, second = c["outfits"]
    for name, parts in STATES.items():
        out.append((name, dict(Ropa=first, **parts)))
    for name in ("Normal", "Feliz", "Triste", "Sorprendido"):
        out.append((name + second, dict(Ropa=second, **STATES[name])))
    return out


def render_character(name, c, ctx, outdir, framing):
    c = derive(c)
    d = os.path.join(outdir, name)
    if os.path.isdir(d):
        shutil.rmtree(d)
    groups = []
    total = 0

    def save(group, variant, img, fijo=False):
        nonlocal total
        pic, (ox, oy) = finish(img, ctx)
        if pic is None:
            raise RuntimeError(f"{name}/{group}/{variant} came out empty")
        gdir = os.path.join(d, group)
        os.makedirs(gdir, exist_ok=True)
        path = os.path.join(gdir, variant + ".png")
        pic.save(path, optimize=True)
        total += os.path.getsize(path)
        return {"nombre": variant, "archivo": f"{group}/{variant}.png", "x": ox, "y": oy,
                "ancho": pic.width, "alto": pic.height, "fijo": fijo}

    for group in GROUP_ORDER:
        variants = []
        if group == "Cuerpo":
            variants.append(save(group, "Base", draw_body(ctx, c), fijo=True))
        elif group == "Pelo":
            variants.append(save(group, "Frente", draw_pelo(ctx, c), fijo=True))
        elif group == "Ropa":
            for o in c["outfits"]:
                variants.append(save(group, o, draw_clothes(ctx, c, o)))
        else:
            fn = dict(Cara=draw_cara, Ojos=draw_ojos, Boca=draw_boca, Cejas=draw_cejas, Extras=draw_extras)[group]
            for v in PARTS[group]:
                variants.append(save(group, v, fn(ctx, c, v)))
        groups.append({"nombre": group, "variantes": variants})

    states = []
    for sname, parts in character_states(c):
        ordered = {g: parts[g] for g in GROUP_ORDER if g in parts}
        states.append({"nombre": sname, "partes": ordered, "composicion": [g + v for g, v in ordered.items()]})

    manifest = {
        "personaje": name,
        "encuadre": framing,
        "ancho": ctx.w,
        "alto": ctx.h,
        "recorte": "cropped",
        "nota": "Each part is cropped to its drawn pixels; x and y place its top-left corner inside the character canvas. Groups are listed in drawing order; a part with fijo true is always shown.",
        "grupos": groups,
        "estados": states,
        "estadoInicial": "Normal",
    }
    with open(os.path.join(d, "parts.json"), "w", encoding="utf-8") as f:
        json.dump(manifest, f, ensure_ascii=False, indent=2)
        f.write("\n")
    return total


def render_job(job):
    name, hd, out = job
    c = CAST[name]
    if not hd:
        return render_character(name, c, Ctx(600, 900, dy=c["dy"]), out, "medio cuerpo")
    # Close-up: the head and shoulders at twice the scale.
    ctx = Ctx(800, 900, scale=2.0, ox=400 - 300 * 2.0, oy=430 - (240 + c["dy"]) * 2.0, dy=c["dy"])
    return render_character(name + "_HD", c, ctx, out, "primer plano")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--out", default=os.path.join(ROOT, "content", "Personajes"))
    ap.add_argument("--only", default=None)
    args = ap.parse_args()
    os.makedirs(args.out, exist_ok=True)
    jobs = []
    for name, c in CAST.items():
        if args.only and args.only != name:
            continue
        jobs.append((name, False, args.out))
        if name in HD_CAST:
            jobs.append((name, True, args.out))
    with multiprocessing.Pool(min(len(jobs), os.cpu_count() or 1)) as pool:
        sizes = pool.map(render_job, jobs)
    for (name, hd, _), size in zip(jobs, sizes):
        print(f"{name}{'_HD' if hd else ''}: {size / 1024:.0f} KiB")
    print(f"total: {sum(sizes) / 1024 / 1024:.2f} MiB")


if __name__ == "__main__":
    main()
