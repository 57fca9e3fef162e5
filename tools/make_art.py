#!/usr/bin/env python3
"""Draws the game's sprites into content/sprites as PNG files.

Everything is drawn from code so the art can be regenerated and tweaked: run
`python3 tools/make_art.py` from the repository root.
"""
import math
import os
import random
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "sprites")


def write_png(path, w, h, pixels):
    """pixels: list of rows, each a list of (r, g, b, a) tuples in 0..255."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((r, g, b, a))

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def clamp(x):
    return max(0, min(255, int(round(x))))


def sky(size=1024, seed=7):
    """A deep blue-violet nebula with stars; drawn mostly transparent-free so it tints well."""
    rnd = random.Random(seed)
    blobs = [(rnd.uniform(0, size), rnd.uniform(0, size), rnd.uniform(120, 380),
              (rnd.uniform(40, 120), rnd.uniform(20, 80), rnd.uniform(90, 200))) for _ in range(9)]
    img = []
    for y in range(size):
        row = []
        for x in range(size):
            r, g, b = 14.0, 10.0, 34.0
            for bx, by, br, (cr, cg, cb) in blobs:
                dx, dy = x - bx, y - by
                k = math.exp(-(dx * dx + dy * dy) / (2 * br * br)) * 0.55
                r += cr * k
                g += cg * k
                b += cb * k
            row.append([r, g, b])
        img.append(row)
    for _ in range(900):
        x, y = rnd.randrange(size), rnd.randrange(size)
        bright = rnd.uniform(90, 255)
        rad = rnd.choice([0, 0, 0, 1, 1, 2])
        for dy in range(-rad, rad + 1):
            for dx in range(-rad, rad + 1):
                px, py = (x + dx) % size, (y + dy) % size
                fall = 1.0 / (1 + dx * dx + dy * dy)
                c = img[py][px]
                for i in range(3):
                    c[i] += bright * fall
    return [[(clamp(r), clamp(g), clamp(b), 255) for r, g, b in row] for row in img]


def disc_sprite(size, shade):
    """Anti-aliased disc shaded by shade(nx, ny, d) -> (r, g, b, a) inside the unit disc."""
    img = []
    for y in range(size):
        row = []
        for x in range(size):
            nx = (x + 0.5) / size * 2 - 1
            ny = (y + 0.5) / size * 2 - 1
            d = math.hypot(nx, ny)
            edge = max(0.0, min(1.0, (1.0 - d) * size / 2))
            if edge <= 0:
                row.append((0, 0, 0, 0))
                continue
            r, g, b, a = shade(nx, ny, d)
            row.append((clamp(r), clamp(g), clamp(b), clamp(a * edge)))
        img.append(row)
    return img


def coin(size=128):
    def shade(nx, ny, d):
        light = 0.75 + 0.35 * (-nx - ny) / 2
        if d > 0.82:
            return 200 * light, 140 * light, 20 * light, 255
        if 0.62 < d < 0.70:
            return 230 * light, 170 * light, 30 * light, 255
        # a raised diamond in the middle
        if abs(nx) + abs(ny) < 0.34:
            return 255, 245 * light, 160 * light, 255
        return 255 * light, 200 * light, 45 * light, 255
    return disc_sprite(size, shade)


def heart(size=128):
    img = []
    for y in range(size):
        row = []
        for x in range(size):
            # implicit heart: (x^2 + y^2 - 1)^3 - x^2 y^3 <= 0, sampled 4x for smooth edges
            cover = 0
            for sy in (0.25, 0.75):
                for sx in (0.25, 0.75):
                    px = ((x + sx) / size * 2 - 1) * 1.3
                    py = -((y + sy) / size * 2 - 1) * 1.3 + 0.15
                    if (px * px + py * py - 1) ** 3 - px * px * py ** 3 <= 0:
                        cover += 1
            if cover == 0:
                row.append((0, 0, 0, 0))
                continue
            nx = x / size - 0.35
            ny = y / size - 0.3
            glow = max(0.0, 1 - math.hypot(nx, ny) * 3.2)
            row.append((clamp(225 + 30 * glow), clamp(40 + 150 * glow), clamp(70 + 140 * glow), clamp(255 * cover / 4)))
        img.append(row)
    return img


def heart_empty(size=128):
    """The lost hit point: the same heart, dim and grey."""
    return [[(70, 64, 92, int(a * 0.75)) if a else (0, 0, 0, 0) for (_, _, _, a) in row] for row in heart(size)]


def avatar(size=128, base=(80, 220, 255)):
    def shade(nx, ny, d):
        light = 1.05 - 0.45 * d + 0.25 * (-nx - ny) / 2
        core = max(0.0, 1 - d * 2.4)
        return (base[0] * light + 255 * core * 0.6, base[1] * light + 255 * core * 0.6,
                base[2] * light + 255 * core * 0.6, 255)
    return disc_sprite(size, shade)


def tap_hint(size=128):
    """The tutorial's hint: a bright dot inside a ring, read as 'press here'."""
    def shade(nx, ny, d):
        if d < 0.38:
            return 255, 255, 255, 255
        if 0.72 < d <= 1.0:
            return 255, 255, 255, 230
        return 255, 255, 255, 0
    return disc_sprite(size, shade)


def main():
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "sky.png"), 1024, 1024, sky())
    write_png(os.path.join(OUT, "coin.png"), 128, 128, coin())
    write_png(os.path.join(OUT, "heart.png"), 128, 128, heart())
    write_png(os.path.join(OUT, "heart-empty.png"), 128, 128, heart_empty())
    write_png(os.path.join(OUT, "avatar-comet.png"), 128, 128, avatar())
    write_png(os.path.join(OUT, "tap-hint.png"), 128, 128, tap_hint())


if __name__ == "__main__":
    main()
