#!/usr/bin/env python3
"""Draws the game's icon (a rounded dark square, an orange road bending into a Z, a small red car)
and writes desktop/icon/zorvak.png (256 px) and desktop/icon/zorvak.ico (PNG sizes 16..256).
Only the standard library: run it again after changing the drawing."""
import math, os, struct, zlib

def draw(size):
    s = size / 256.0
    px = bytearray(size * size * 4)

    def inside_round_rect(x, y, x0, y0, x1, y1, r):
        cx = min(max(x, x0 + r), x1 - r); cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r

    def seg_dist(px_, py_, ax, ay, bx, by):
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((px_ - ax) * dx + (py_ - ay) * dy) / (dx * dx + dy * dy)))
        return math.hypot(px_ - (ax + t * dx), py_ - (ay + t * dy))

    # The road: the three strokes of a Z.
    road = [(64, 68, 192, 68), (192, 68, 64, 188), (64, 188, 192, 188)]
    for y in range(size):
        for x in range(size):
            X, Y = (x + 0.5) / s, (y + 0.5) / s
            col = None
            # Four sub-samples for soft edges.
            acc = [0.0, 0.0, 0.0, 0.0]
            for sx, sy in ((0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)):
                X, Y = (x + sx) / s, (y + sy) / s
                c = None
                if inside_round_rect(X, Y, 8, 8, 248, 248, 48):
                    c = (22 + int(Y * 0.12), 30 + int(Y * 0.12), 58 + int(Y * 0.15), 255)
                    d = min(seg_dist(X, Y, *r) for r in road)
                    if d < 22: c = (250, 184, 56, 255)
                    if d < 3 and int((X + Y) / 14) % 2 == 0: c = (255, 246, 220, 255)
                    # The car on the bottom stroke: body, cabin, wheels.
                    if 132 <= X <= 196 and 158 <= Y <= 182: c = (214, 40, 34, 255)
                    if 146 <= X <= 182 and 144 <= Y <= 160: c = (190, 30, 28, 255)
                    if 150 <= X <= 178 and 147 <= Y <= 158: c = (40, 52, 70, 255)
                    if math.hypot(X - 146, Y - 184) < 9 or math.hypot(X - 182, Y - 184) < 9: c = (20, 20, 24, 255)
                if c:
                    for i in range(4): acc[i] += c[i] / 4.0
            i = (y * size + x) * 4
            a = acc[3]
            if a > 0:
                px[i:i + 4] = bytes((int(acc[0] * 255 / a), int(acc[1] * 255 / a), int(acc[2] * 255 / a), int(a)))
    return px

def png(size, rgba):
    raw = b"".join(b"\x00" + bytes(rgba[y * size * 4:(y + 1) * size * 4]) for y in range(size))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")

def ico(images):
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, blobs = b"", b""
    for size, data in images:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        blobs += data
        offset += len(data)
    return head + entries + blobs

here = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "desktop", "icon")
os.makedirs(here, exist_ok=True)
images = [(n, png(n, draw(n))) for n in (16, 32, 48, 256)]
with open(os.path.join(here, "zorvak.png"), "wb") as f: f.write(images[-1][1])
with open(os.path.join(here, "zorvak.ico"), "wb") as f: f.write(ico(images))
print("wrote", os.path.normpath(here))
