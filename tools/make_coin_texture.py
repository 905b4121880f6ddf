#!/usr/bin/env python3
"""Draws the coin image of the coin effect (content/textures/coin.png): a gold disc with a rim,
an inner ring, a star and a highlight, antialiased. Run from the repository root to make it again."""
import math, struct, zlib

N = 96

def coin(x, y):
    cx = cy = (N - 1) / 2
    dx, dy = x - cx, y - cy
    r = math.hypot(dx, dy) / (N / 2)
    if r > 1.0:
        return None
    # Shade from the top left, like light on metal.
    light = 0.5 + 0.5 * (-(dx + dy) / (N * 0.7))
    if r > 0.86:
        base = (0.72, 0.47, 0.08)          # rim
    elif 0.70 < r < 0.76:
        base = (0.80, 0.55, 0.10)          # inner ring
    else:
        base = (0.98, 0.78, 0.22)          # face
    a = math.atan2(dy, dx) + math.pi / 2
    star_r = 0.42 * (0.55 + 0.45 * math.cos(5 * a)) if r < 0.5 else 0
    if r < star_r:
        base = (1.0, 0.9, 0.45)
    k = 0.75 + 0.5 * light
    return tuple(min(1.0, c * k) for c in base)

def pixel(x, y):
    # 4x4 supersampling for clean edges.
    acc = [0.0, 0.0, 0.0, 0.0]
    for sy in range(4):
        for sx in range(4):
            c = coin(x + (sx + 0.5) / 4 - 0.5, y + (sy + 0.5) / 4 - 0.5)
            if c:
                acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 1
    if acc[3] == 0:
        return (0, 0, 0, 0)
    n = acc[3]
    return (round(acc[0] / n * 255), round(acc[1] / n * 255), round(acc[2] / n * 255), round(n / 16 * 255))

rows = b"".join(b"\0" + bytes(v for x in range(N) for v in pixel(x, y)) for y in range(N))
def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", N, N, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
open("content/textures/coin.png", "wb").write(png)
print("content/textures/coin.png")
