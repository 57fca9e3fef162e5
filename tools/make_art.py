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
    """A dark, nearly colourless nebula with stars, opaque: laid thinly over each stage's own
    colour, it gives the colour depth without turning it to another hue."""
    rnd = random.Random(seed)
    blobs = []
    for _ in range(9):
        x, y, r, v = rnd.uniform(0, size), rnd.uniform(0, size), rnd.uniform(120, 380), rnd.uniform(50, 130)
        blobs.append((x, y, r, (v, v * 0.97, v * 1.06)))
    img = []
    for y in range(size):
        row = []
        for x in range(size):
            r, g, b = 12.0, 12.0, 16.0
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


def shape_sprite(size, inside, shade, samples=4):
    """A shape given by inside(nx, ny) on the unit square (-1..1, y up), anti-aliased by
    supersampling, coloured by shade(nx, ny) -> (r, g, b) at the pixel centre."""
    img = []
    offsets = [(i + 0.5) / samples for i in range(samples)]
    for y in range(size):
        row = []
        for x in range(size):
            cover = 0
            for oy in offsets:
                for ox in offsets:
                    if inside((x + ox) / size * 2 - 1, -((y + oy) / size * 2 - 1)):
                        cover += 1
            if cover == 0:
                row.append((0, 0, 0, 0))
                continue
            nx = (x + 0.5) / size * 2 - 1
            ny = -((y + 0.5) / size * 2 - 1)
            r, g, b = shade(nx, ny)
            row.append((clamp(r), clamp(g), clamp(b), clamp(255 * cover / samples ** 2)))
        img.append(row)
    return img


def lit(base, nx, ny, d, core=0.0):
    """A soft ball light from the top left, with an optional white-hot core."""
    light = 1.05 - 0.4 * d + 0.25 * (-nx + ny) / 2
    glow = max(0.0, 1 - d * 2.4) * core
    return tuple(c * light + 255 * glow for c in base)


def hsv(h, s, v):
    i = int(h * 6) % 6
    f = h * 6 - int(h * 6)
    p, q, t = v * (1 - s), v * (1 - s * f), v * (1 - s * (1 - f))
    return [(v, t, p), (q, v, p), (p, v, t), (p, q, v), (t, p, v), (v, p, q)][i]


def avatar_ember(size=128):
    """A flame-orange ball with swirling bands."""
    def shade(nx, ny, d):
        a = math.atan2(ny, nx)
        band = 0.5 + 0.5 * math.sin(a * 3 + d * 9)
        base = (255, 90 + 90 * band, 30 + 20 * band)
        r, g, b = lit(base, nx, ny, d, 0.5)
        return r, g, b, 255
    return disc_sprite(size, shade)


def avatar_leaf(size=128):
    """A green leaf laid corner to corner: a lens of two arcs, with a pale vein and side veins."""
    c, r = 0.6525, 1.1525

    def turn(x, y):
        return (x + y) / math.sqrt(2) * 1.02, (y - x) / math.sqrt(2)

    def inside(x, y):
        u, v = turn(x, y)
        return u * u + (abs(v) + c) ** 2 < r * r

    def shade(x, y):
        u, v = turn(x, y)
        vein = abs(v) < 0.03 and abs(u) < 0.85
        for u0 in (-0.5, -0.1, 0.3):
            k = u - u0
            if 0 < k < 0.32 and abs(abs(v) - 0.75 * k) < 0.028:
                vein = True
        if vein:
            return 205, 255, 195
        return lit((70, 200, 90), x, y, math.hypot(x, y))
    return shape_sprite(size, inside, shade)


def avatar_ring(size=128):
    """A violet ring round a bright pearl."""
    def inside(x, y):
        d = math.hypot(x, y)
        return d < 0.34 or 0.55 < d < 0.96
    def shade(x, y):
        d = math.hypot(x, y)
        if d < 0.4:
            return lit((235, 200, 255), x, y, d * 2, 0.6)
        return lit((150, 70, 230), x, y, (d - 0.55) * 2.2)
    return shape_sprite(size, inside, shade)


def avatar_sun(size=128):
    """A yellow sun: a disc inside eight pointed rays."""
    def inside(x, y):
        d = math.hypot(x, y)
        a = math.atan2(y, x)
        ray = 0.62 + 0.36 * max(0.0, math.cos(a * 8)) ** 3
        return d < 0.55 or d < ray
    def shade(x, y):
        d = math.hypot(x, y)
        if d < 0.55:
            return lit((255, 215, 60), x, y, d, 0.7)
        return 255, 160 + 60 * (1 - d), 40
    return shape_sprite(size, inside, shade)


def avatar_frost(size=128):
    """A pale blue hexagonal crystal with a six-armed star cut into it."""
    def hexagon(x, y, r):
        for k in range(6):
            a = k * math.pi / 3
            if x * math.cos(a) + y * math.sin(a) > r * math.cos(math.pi / 6):
                return False
        return True
    def inside(x, y):
        return hexagon(x, y, 0.97)
    def shade(x, y):
        d = math.hypot(x, y)
        a = math.atan2(y, x)
        arm = min(abs(((a + math.pi / 6) % (math.pi / 3)) - math.pi / 6) * d, 1)
        if arm < 0.04 and d < 0.78:
            return 255, 255, 255
        facet = 0.85 + 0.15 * math.cos(a * 6)
        r, g, b = lit((150, 215, 255), x, y, d)
        return r * facet, g * facet, b
    return shape_sprite(size, inside, shade)


def avatar_rose(size=128):
    """A pink five-petalled flower with a golden heart."""
    def inside(x, y):
        d = math.hypot(x, y)
        a = math.atan2(y, x)
        return d < 0.62 + 0.36 * abs(math.cos(a * 2.5))
    def shade(x, y):
        d = math.hypot(x, y)
        if d < 0.24:
            return lit((255, 210, 90), x, y, d * 3)
        a = math.atan2(y, x)
        petal = abs(math.cos(a * 2.5))
        return lit((255, 90 + 60 * (1 - petal), 150 + 40 * petal), x, y, d * 0.8)
    return shape_sprite(size, inside, shade)


def avatar_shadow(size=128):
    """A dark ball with a glowing crescent and a violet halo all round, so it never reads as
    the dim tile of an empty shop slot."""
    def shade(nx, ny, d):
        rim = max(0.0, d - 0.7) / 0.3
        side = max(0.0, (nx - ny) / 1.4)
        glow = rim * side
        halo = max(0.0, 1 - abs(d - 0.9) / 0.1) * 0.8
        core = max(0.0, 0.35 - d) / 0.35
        r = 40 + 150 * glow + 140 * halo + 60 * core
        g = 28 + 60 * glow + 90 * halo + 20 * core
        b = 70 + 165 * glow + 185 * halo + 90 * core
        return clamp(r), clamp(g), clamp(b), 255
    return disc_sprite(size, shade)


def avatar_prism(size=128):
    """A ball of every hue, turning round its centre, with a white core."""
    def shade(nx, ny, d):
        h = (math.atan2(ny, nx) / (2 * math.pi)) % 1.0
        r, g, b = hsv(h, 0.75, 1.0)
        r, g, b = lit((r * 255, g * 255, b * 255), nx, ny, d, 0.8)
        return r, g, b, 255
    return disc_sprite(size, shade)


def avatar_moon(size=128):
    """A silver crescent moon with a few soft craters."""
    def inside(x, y):
        return math.hypot(x, y) < 0.95 and math.hypot(x - 0.42, y - 0.22) > 0.72
    def shade(x, y):
        d = math.hypot(x, y)
        crater = 0.0
        for cx, cy, cr in ((-0.55, 0.1, 0.16), (-0.3, -0.5, 0.12), (-0.2, 0.62, 0.09)):
            k = math.hypot(x - cx, y - cy) / cr
            if k < 1:
                crater = max(crater, 1 - k)
        r, g, b = lit((215, 225, 240), x, y, d * 0.8)
        return r - 60 * crater, g - 55 * crater, b - 40 * crater
    return shape_sprite(size, inside, shade)


def avatar_star(size=128):
    """A five-pointed star, white at its heart and lilac at its points."""
    corners = []
    for k in range(10):
        a = math.pi / 2 + k * math.pi / 5
        r = 0.98 if k % 2 == 0 else 0.42
        corners.append((r * math.cos(a), r * math.sin(a) - 0.06))
    def inside(x, y):
        # Even-odd rule over the star's ten corners.
        hit = False
        for i in range(10):
            (x0, y0), (x1, y1) = corners[i], corners[(i + 1) % 10]
            if (y0 > y) != (y1 > y) and x < x0 + (y - y0) * (x1 - x0) / (y1 - y0):
                hit = not hit
        return hit
    def shade(x, y):
        d = math.hypot(x, y)
        return lit((200 + 55 * (1 - d), 170 + 60 * (1 - d), 255), x, y, d, 0.9)
    return shape_sprite(size, inside, shade)


def avatar_bubble(size=128):
    """A soap bubble: a thin rim in shifting colours round a clear middle, with a highlight."""
    def inside(x, y):
        return math.hypot(x, y) < 0.96
    def shade(x, y):
        d = math.hypot(x, y)
        h = (math.atan2(y, x) / (2 * math.pi) + d * 0.6) % 1.0
        r, g, b = hsv(h, 0.45, 1.0)
        rim = max(0.0, (d - 0.7) / 0.26)
        spot = max(0.0, 1 - math.hypot(x + 0.38, y - 0.42) / 0.22)
        base = 60 + 40 * (1 - d)
        return (base + r * 200 * rim + 255 * spot, base + 30 + g * 200 * rim + 255 * spot, base + 80 + b * 175 * rim + 255 * spot)
    return shape_sprite(size, inside, shade)


def hit_edge(w=135, h=240):
    """The flash of a hit: white at the screen's edges (tinted by the game), clear in the middle."""
    img = []
    for y in range(h):
        row = []
        for x in range(w):
            e = min((x + 0.5) / w, 1 - (x + 0.5) / w, ((y + 0.5) / h) * h / w, (1 - (y + 0.5) / h) * h / w)
            a = max(0.0, 1 - e / 0.2) ** 2
            row.append((255, 255, 255, clamp(255 * a)))
        img.append(row)
    return img


def rounded_box(x, y, half_w, half_h, r):
    """Inside a box of the given half sizes with corners rounded by r."""
    qx, qy = abs(x) - (half_w - r), abs(y) - (half_h - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) <= r


def lock(size=128):
    """A shop slot not bought yet: a padlock on a dim round tile."""
    def inside(x, y):
        return math.hypot(x, y) < 0.96

    def shade(x, y):
        d = math.hypot(x, y)
        x, y = x / 1.4, (y + 0.05) / 1.4
        body = rounded_box(x, y + 0.22, 0.36, 0.28, 0.08)
        shackle = 0.20 < math.hypot(x, y - 0.08) < 0.30 and y > 0.08
        keyhole = math.hypot(x, y + 0.16) < 0.07 or (abs(x) < 0.03 and -0.36 < y < -0.16)
        if (body and not keyhole) or shackle:
            return lit((190, 185, 215), x, y, d * 0.6)
        return lit((52, 48, 88), x, y, d * 0.5)
    return shape_sprite(size, inside, shade)


def select_ring(size=128):
    """The mark of the avatar in use: a bright ring with a soft glow inside it."""
    img = []
    for y in range(size):
        row = []
        for x in range(size):
            nx = (x + 0.5) / size * 2 - 1
            ny = (y + 0.5) / size * 2 - 1
            d = math.hypot(nx, ny)
            ring = max(0.0, 1 - abs(d - 0.93) / 0.05)
            glow = max(0.0, 1 - abs(d - 0.9) / 0.16) * 0.45
            a = min(1.0, ring + glow) * max(0.0, min(1.0, (1.0 - d) * size / 2))
            row.append((255, clamp(225 + 30 * ring), clamp(120 + 120 * ring), clamp(255 * a)))
        img.append(row)
    return img


def music(size=128, on=True):
    """The music switch: a note, struck through when the music is off."""
    def inside(x, y):
        head1 = ((x + 0.32) / 0.22) ** 2 + ((y + 0.42) / 0.16) ** 2 < 1
        head2 = ((x - 0.38) / 0.22) ** 2 + ((y + 0.30) / 0.16) ** 2 < 1
        stem1 = -0.16 < x < -0.08 and -0.42 < y < 0.62
        stem2 = 0.54 < x < 0.62 and -0.30 < y < 0.74
        beam = -0.16 < x < 0.62 and abs(y - (0.62 + (x + 0.12) * 0.16)) < 0.10
        note = head1 or head2 or stem1 or stem2 or beam
        if on:
            return note
        slash = abs(x + y) < 0.09 and abs(x) < 0.85
        return note or slash

    def shade(x, y):
        if not on and abs(x + y) < 0.09:
            return 255, 110, 110
        return (250, 245, 255) if on else (150, 145, 175)
    return shape_sprite(size, inside, shade)


AVATARS = [
    ("avatar-comet", avatar),
    ("avatar-ember", avatar_ember),
    ("avatar-leaf", avatar_leaf),
    ("avatar-ring", avatar_ring),
    ("avatar-sun", avatar_sun),
    ("avatar-frost", avatar_frost),
    ("avatar-rose", avatar_rose),
    ("avatar-shadow", avatar_shadow),
    ("avatar-prism", avatar_prism),
    ("avatar-moon", avatar_moon),
    ("avatar-star", avatar_star),
    ("avatar-bubble", avatar_bubble),
]


def main():
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "sky.png"), 1024, 1024, sky())
    write_png(os.path.join(OUT, "coin.png"), 128, 128, coin())
    write_png(os.path.join(OUT, "heart.png"), 128, 128, heart())
    write_png(os.path.join(OUT, "heart-empty.png"), 128, 128, heart_empty())
    write_png(os.path.join(OUT, "tap-hint.png"), 128, 128, tap_hint())
    write_png(os.path.join(OUT, "lock.png"), 128, 128, lock())
    write_png(os.path.join(OUT, "select-ring.png"), 128, 128, select_ring())
    write_png(os.path.join(OUT, "music-on.png"), 128, 128, music(on=True))
    write_png(os.path.join(OUT, "music-off.png"), 128, 128, music(on=False))
    write_png(os.path.join(OUT, "hit-edge.png"), 135, 240, hit_edge())
    for name, draw in AVATARS:
        write_png(os.path.join(OUT, name + ".png"), 128, 128, draw())


if __name__ == "__main__":
    main()
