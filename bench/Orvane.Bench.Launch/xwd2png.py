# xwd2png.py OUT.png X Y W H < screen.xwd: a region of an X screen dump (ZPixmap, 24 or 32 bits) as a PNG.
import struct, sys, zlib
d = sys.stdin.buffer.read()
h = struct.unpack(">25I", d[:100])
off, bpl, step = h[0] + h[19] * 12, h[12], h[11] // 8
x0, y0, w, ht = (int(v) for v in sys.argv[2:6])
rows = []
for y in range(y0, y0 + ht):
    base = off + y * bpl
    row = bytearray(b"\0")
    for x in range(x0, x0 + w):
        i = base + x * step
        row += bytes((d[i + 2], d[i + 1], d[i]))
    rows.append(bytes(row))
def chunk(t, b): return struct.pack(">I", len(b)) + t + b + struct.pack(">I", zlib.crc32(t + b) & 0xffffffff)
open(sys.argv[1], "wb").write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, ht, 8, 2, 0, 0, 0))
                              + chunk(b"IDAT", zlib.compress(b"".join(rows), 6)) + chunk(b"IEND", b""))
