#!/usr/bin/env python3
"""Draws the game's icon, a shaded ball with a gold star on it, and writes it as a PNG (RGBA, 256 x 256).

Run from the checkout: python3 packaging/make-icon.py [OUT.png] [SIZE]
(default packaging/rollstar.png, 256). The game embeds that file as its window icon and the Linux build
installs it beside its .desktop file. Only the standard library is used; every pixel comes from the maths below.
"""
import math
import struct
import sys
import zlib

SAMPLES = 4  # samples per pixel along each axis, for smooth edges


def star_contains(x, y, cx, cy, outer, inner, points=5):
    """True when (x, y) lies inside a star of the given radii centred on (cx, cy), one point straight up."""
    dx, dy = x - cx, y - cy
    r = math.hypot(dx, dy)
    if r > outer:
        return False
    if r < inner:
        return True
    # Angle from straight up, folded into one point's half wedge.
    a = math.atan2(dx, -dy) % (2 * math.pi / points)
    half = math.pi / points
    a = abs(a - half) if a > half else half - a  # 0 at a point's tip, half between points
    a = half - a
    # The edge runs straight from the tip (outer, angle 0) to the notch (inner, angle half).
    tip = (outer, 0.0)
    notch = (inner * math.cos(half), inner * math.sin(half))
    px, py = r * math.cos(a), r * math.sin(a)
    ex, ey = notch[0] - tip[0], notch[1] - tip[1]
    # Inside when on the centre's side of the edge line.
    return (ex * (py - tip[1]) - ey * (px - tip[0])) * (ex * (0 - tip[1]) - ey * (0 - tip[0])) >= 0


def shade(x, y, size):
    """The colour (r, g, b, a) of one sample point, coordinates in pixels from the top left."""
    c = size / 2
    radius = size * 0.46
    dx, dy = (x - c) / radius, (y - c) / radius
    d2 = dx * dx + dy * dy
    if d2 > 1:
        # A soft shadow under the ball, lower right.
        sx, sy = (x - c - size * 0.03) / radius, (y - c - size * 0.04) / radius
        s2 = sx * sx + sy * sy
        if s2 <= 1.04:
            return (20, 30, 40, int(70 * (1.04 - s2) / 0.04) if s2 > 1 else 70)
        return (0, 0, 0, 0)
    # Sphere lit from the upper left: diffuse plus a highlight.
    nz = math.sqrt(max(0.0, 1 - d2))
    lx, ly, lz = -0.45, -0.55, 0.70
    diffuse = max(0.0, dx * lx + dy * ly + nz * lz)
    shine = max(0.0, diffuse) ** 24
    base = (28, 160, 170)  # teal
    col = [min(255, int(b * (0.35 + 0.75 * diffuse) + 255 * 0.55 * shine)) for b in base]
    if star_contains(x, y, c, c + size * 0.02, radius * 0.62, radius * 0.26):
        gold = (255, 200, 40)
        col = [min(255, int(g * (0.70 + 0.35 * diffuse) + 255 * 0.4 * shine)) for g in gold]
    return (col[0], col[1], col[2], 255)


def draw(size):
    rows = []
    for py in range(size):
        row = bytearray([0])  # filter: none
        for px in range(size):
            acc = [0, 0, 0, 0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    r, g, b, a = shade(px + (sx + 0.5) / SAMPLES, py + (sy + 0.5) / SAMPLES, size)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SAMPLES * SAMPLES
            alpha = acc[3] / n
            if acc[3] > 0:
                row += bytes([round(acc[0] / acc[3]), round(acc[1] / acc[3]), round(acc[2] / acc[3]), round(alpha)])
            else:
                row += bytes([0, 0, 0, 0])
        rows.append(bytes(row))
    return b"".join(rows)


def png(size, pixels):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)  # 8-bit RGBA
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else "packaging/rollstar.png"
    size = int(sys.argv[2]) if len(sys.argv) > 2 else 256
    with open(out, "wb") as f:
        f.write(png(size, draw(size)))


if __name__ == "__main__":
    main()
