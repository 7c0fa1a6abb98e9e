#!/usr/bin/env python3
"""Paints the sample inbox pictures of content/liveops/images/ (PNG, standard library only).
Run again after changing a picture: python3 tools/liveops-samples/make_images.py"""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "liveops", "images")

def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(pixel(x / w, y / h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * max(0.0, min(1.0, t))) for i in range(3))

def hills(u, v):   # sky, sun and two rolling hills
    sky = mix((120, 190, 240), (255, 225, 170), v)
    if math.hypot(u - 0.75, v - 0.3) < 0.09: sky = (255, 214, 90)
    if v > 0.62 + 0.08 * math.sin(u * 7.0): sky = (110, 185, 85)
    if v > 0.75 + 0.06 * math.sin(u * 11.0 + 1.0): sky = (80, 150, 65)
    return sky

def bone(u, v):    # a golden bone on warm orange
    bg = mix((250, 160, 60), (230, 110, 50), v)
    x, y = (u - 0.5) * 2.0, (v - 0.5) * 2.0
    bar = abs(y) < 0.16 and abs(x) < 0.55
    knob = any(math.hypot(x - sx * 0.6, y - sy * 0.22) < 0.2 for sx in (-1, 1) for sy in (-1, 1))
    return (255, 226, 120) if bar or knob else bg

def snow(u, v):    # night sky with flakes over a white field
    c = mix((30, 40, 90), (90, 110, 170), v)
    if v > 0.7: c = (235, 240, 250)
    for i in range(40):
        fx, fy = (i * 0.618) % 1.0, (i * 0.381) % 0.7
        if math.hypot(u - fx, (v - fy) * 0.6) < 0.008: c = (255, 255, 255)
    return c

os.makedirs(OUT, exist_ok=True)
png(os.path.join(OUT, "hills.png"), 480, 270, hills)
png(os.path.join(OUT, "bone.png"), 256, 256, bone)
png(os.path.join(OUT, "winter.png"), 480, 270, snow)
