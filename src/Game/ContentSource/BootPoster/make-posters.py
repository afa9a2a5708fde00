#!/usr/bin/env python3
"""Writes the two boot posters (01.png, 02.png): soft gradients with a few rings, drawn without any image library.

Run from this folder; the PNGs are committed, so the content build never needs this script.
"""
import math
import struct
import zlib

WIDTH, HEIGHT = 960, 540


def chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)


def write_png(path, pixel):
    rows = bytearray()
    for y in range(HEIGHT):
        rows.append(0)
        for x in range(WIDTH):
            rows.extend(pixel(x, y))
    header = struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 2, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))


def poster(top, bottom, rings):
    def pixel(x, y):
        t = y / (HEIGHT - 1)
        c = [round(top[i] + (bottom[i] - top[i]) * t) for i in range(3)]
        for cx, cy, r, glow in rings:
            d = abs(math.hypot(x - cx, y - cy) - r)
            if d < 6:
                k = (6 - d) / 6 * glow
                c = [min(255, round(v + (255 - v) * k)) for v in c]
        # Quantised to steps of 4 so the rows compress well.
        return bytes(v & 0xFC for v in c)
    return pixel


write_png("01.png", poster((18, 32, 64), (64, 24, 72), [(700, 270, 160, 0.6), (700, 270, 220, 0.3)]))
write_png("02.png", poster((12, 48, 44), (20, 28, 60), [(260, 300, 140, 0.6), (260, 300, 200, 0.3)]))
