#!/usr/bin/env python3
"""Turn an X server window dump (xwd, 24 or 32 bits a pixel, either byte order) into a PNG.

Usage: xwd -silent -root | tools/xwd2png.py OUT.png
Screenshots of the running game are taken from the X server, not by the game itself; this keeps the
conversion to the standard library so no image package is needed.
"""
import struct
import sys
import zlib


def read_xwd(data):
    fields = struct.unpack(">25I", data[:100])
    header, _, _, _, w, h, _, order, _, _, _, bpp, line, _, rm, gm, bm, _, _, ncolors = fields[:20]
    if bpp not in (24, 32):
        raise SystemExit(f"xwd2png: {bpp} bits a pixel is not handled")
    start = header + ncolors * 12
    step = bpp // 8

    def shift(m):
        return (m & -m).bit_length() - 1

    rs, gs, bs = shift(rm), shift(gm), shift(bm)
    rows = []
    for y in range(h):
        row = bytearray([0])
        base = start + y * line
        for x in range(w):
            px = data[base + x * step: base + x * step + step]
            v = int.from_bytes(px, "little" if order == 0 else "big")
            row += bytes(((v & rm) >> rs, (v & gm) >> gs, (v & bm) >> bs))
        rows.append(bytes(row))
    return w, h, b"".join(rows)


def write_png(path, w, h, raw):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


if __name__ == "__main__":
    if len(sys.argv) != 2:
        raise SystemExit(__doc__)
    w, h, raw = read_xwd(sys.stdin.buffer.read())
    write_png(sys.argv[1], w, h, raw)
