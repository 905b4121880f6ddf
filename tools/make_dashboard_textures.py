#!/usr/bin/env python3
"""Draws the dashboard's white shapes, tinted by the images that use them: a ring with tick marks for
the rev dial (textures/dial-ring.png) and a round disc (textures/disc.png), antialiased.
Run from the repository root to make them again."""
import math, os, struct, zlib

N = 128
out = os.path.join(os.path.dirname(__file__), "..", "content", "textures")


def ring(x, y):
    dx, dy = x - N / 2, y - N / 2
    r = math.hypot(dx, dy) / (N / 2)
    if 0.80 <= r <= 0.97:
        return 1.0
    # Ticks every 30 degrees reaching in from the ring.
    a = math.degrees(math.atan2(dx, -dy)) % 30
    return 1.0 if 0.66 <= r < 0.80 and (a < 2.2 or a > 27.8) else 0.0


def disc(x, y):
    return 1.0 if math.hypot(x - N / 2, y - N / 2) <= N / 2 - 1 else 0.0


def png(path, shape):
    rows = []
    for y in range(N):
        row = bytearray([0])
        for x in range(N):
            # 4x4 supersampling for clean edges.
            cover = sum(shape(x + (i + 0.5) / 4, y + (j + 0.5) / 4) for i in range(4) for j in range(4)) / 16
            row += bytes([255, 255, 255, round(cover * 255)])
        rows.append(bytes(row))
    raw = zlib.compress(b"".join(rows), 9)
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", N, N, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b""))


png(os.path.join(out, "dial-ring.png"), ring)
png(os.path.join(out, "disc.png"), disc)
