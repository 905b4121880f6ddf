#!/usr/bin/env python3
"""Draws the road and ground textures (content/textures/road-asphalt.png, kerb.png, grass.png, sand.png,
snow.png, rock.png). Run from the repository root to make them again.

The asphalt is laid out for the road segment's own UVs (tools and src/Tarmac.Game/Spline/RoadMeshes.cs):
u runs across the whole profile, kerb lip to kerb lip (9.58 m, the deck 8 m between u 0.0825 and 0.9175),
v along one segment, so the centre line's dash repeats once per segment."""
import math
import os
import random
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "textures")


def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b = pixel(x, y)
            rows += bytes((max(0, min(255, int(r * 255 + 0.5))), max(0, min(255, int(g * 255 + 0.5))),
                           max(0, min(255, int(b * 255 + 0.5)))))
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)
    print("written", path)


class Noise:
    """Tileable value noise: a lattice of random values, smoothly blended, wrapping at the texture's edge."""

    def __init__(self, seed, cells):
        rnd = random.Random(seed)
        self.n = cells
        self.v = [[rnd.random() for _ in range(cells)] for _ in range(cells)]

    def at(self, u, v):
        x, y = u * self.n, v * self.n
        x0, y0 = int(math.floor(x)), int(math.floor(y))
        fx, fy = x - x0, y - y0
        fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
        n = self.n
        a = self.v[y0 % n][x0 % n]
        b = self.v[y0 % n][(x0 + 1) % n]
        c = self.v[(y0 + 1) % n][x0 % n]
        d = self.v[(y0 + 1) % n][(x0 + 1) % n]
        return (a * (1 - fx) + b * fx) * (1 - fy) + (c * (1 - fx) + d * fx) * fy


def fractal(seed, octaves=(4, 8, 16, 32, 64)):
    layers = [Noise(seed + i, c) for i, c in enumerate(octaves)]
    def f(u, v):
        total, amp, norm = 0.0, 1.0, 0.0
        for layer in layers:
            total += layer.at(u, v) * amp
            norm += amp
            amp *= 0.55
        return total / norm
    return f


def asphalt():
    w, h = 512, 256
    grain = fractal(1, (8, 32, 64, 128))
    speck = random.Random(7)
    specks = {(speck.randrange(w), speck.randrange(h)) for _ in range(2500)}
    deck0, deck1 = 0.0825, 0.9175
    def line(u, centre, half):
        return abs(u - centre) < half
    def pixel(x, y):
        u, v = (x + 0.5) / w, (y + 0.5) / h
        g = 0.2 + 0.09 * grain(u, v)
        if (x, y) in specks:
            g += 0.06
        c = (g, g, g * 1.04)
        if u < deck0 or u > deck1:
            # The kerbs: pale concrete.
            k = 0.55 + 0.1 * grain(u * 3, v)
            return (k, k, k * 0.98)
        # Edge lines 0.3 m in from each side of the deck, 0.15 m wide; a dashed centre line, 0.12 m wide.
        edge = 0.3 / 9.58 + 0.075 / 9.58
        if line(u, deck0 + edge, 0.075 / 9.58) or line(u, deck1 - edge, 0.075 / 9.58):
            p = 0.85 + 0.08 * grain(u, v * 2)
            return (p, p, p * 0.95)
        if line(u, 0.5, 0.06 / 9.58) and v < 0.5:
            p = 0.82 + 0.08 * grain(u, v * 2)
            return (p, p * 0.92, p * 0.55)
        return c
    png(os.path.join(OUT, "road-asphalt.png"), w, h, pixel)


def ground(name, base, vary, seed, streak=0.0):
    n = fractal(seed)
    fine = fractal(seed + 50, (64, 128))
    def pixel(x, y):
        u, v = (x + 0.5) / 256, (y + 0.5) / 256
        a = n(u, v)
        b = fine(u, v)
        k = 1 + vary * (a - 0.5) * 2 + 0.35 * vary * (b - 0.5) * 2
        if streak:
            k += streak * math.sin((u + a * 0.3) * math.pi * 16)
        return tuple(c * k for c in base)
    png(os.path.join(OUT, name + ".png"), 256, 256, pixel)


def kerb():
    # Red and white blocks along the kerb, two per segment.
    def pixel(x, y):
        v = (y + 0.5) / 64
        red = int(v * 2) % 2 == 0
        shade = 0.92 + 0.06 * ((x // 8 + y // 8) % 2)
        return (0.85 * shade, 0.12 * shade, 0.1 * shade) if red else (0.95 * shade, 0.95 * shade, 0.93 * shade)
    png(os.path.join(OUT, "kerb.png"), 32, 64, pixel)


if __name__ == "__main__":
    asphalt()
    kerb()
    ground("grass", (0.36, 0.58, 0.25), 0.22, 11)
    ground("sand", (0.86, 0.74, 0.52), 0.12, 21, streak=0.03)
    ground("snow", (0.93, 0.95, 0.98), 0.05, 31)
    ground("rock", (0.55, 0.5, 0.46), 0.25, 41, streak=0.04)
