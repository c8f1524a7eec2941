#!/usr/bin/env python3
"""Draws Fivefold's icon: the board's green "5" tile (a rounded square with a soft shadow and a
bold white numeral), and writes it as PNG files, a Windows .ico and a macOS .icns.

    python3 tools/make_icon.py src/Game/Assets/Icon

Only the standard library: shapes are signed distances, sampled 4 x 4 per pixel.
"""
import math
import os
import struct
import sys
import zlib

TOP = (0x3F, 0xBF, 0x7F)      # the tile of the number 5, as on the board
BOTTOM = (0x1F, 0x8F, 0x5A)
RIM = (0xB8, 0xF5, 0xD2)
INK = (0xFF, 0xFF, 0xFF)
INK_SHADOW = (0x14, 0x5E, 0x3B)


def rounded_box(px, py, cx, cy, half, radius):
    qx = abs(px - cx) - half + radius
    qy = abs(py - cy) - half + radius
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - radius


def segment(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)


def arc(px, py, cx, cy, r, start, end):
    """Distance to a circle's arc from angle start to end (radians, counter-clockwise, y down)."""
    a = math.atan2(py - cy, px - cx)
    span = (end - start) % (2 * math.pi)
    if (a - start) % (2 * math.pi) <= span:
        return abs(math.hypot(px - cx, py - cy) - r)
    ends = [(cx + r * math.cos(t), cy + r * math.sin(t)) for t in (start, end)]
    return min(math.hypot(px - x, py - y) for x, y in ends)


def five(px, py):
    """Distance to the middle line of a bold "5" in a unit square (0..1, y down)."""
    d = segment(px, py, 0.36, 0.25, 0.66, 0.25)                 # the top bar
    d = min(d, segment(px, py, 0.36, 0.25, 0.345, 0.475))       # the stem
    d = min(d, arc(px, py, 0.495, 0.605, 0.175, math.radians(-138), math.radians(150)))  # the bowl
    return d


def render(size):
    s = 4  # samples per pixel and axis
    pixels = bytearray()
    for y in range(size):
        row = bytearray([0])  # PNG filter: none
        for x in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(s):
                for sx in range(s):
                    u = (x + (sx + 0.5) / s) / size
                    v = (y + (sy + 0.5) / s) / size
                    sample(u, v, acc)
            a = acc[3] / (s * s)
            if a > 0:
                row += bytes(int(min(255, round(c / acc[3]))) for c in acc[:3]) + bytes([int(round(a * 255))])
            else:
                row += b"\0\0\0\0"
        pixels += row
    return pixels


def sample(u, v, acc):
    stroke = 0.075
    tile = rounded_box(u, v, 0.5, 0.49, 0.44, 0.19)
    shadow = rounded_box(u, v, 0.5, 0.515, 0.44, 0.19)
    if tile <= 0:
        k = max(0.0, min(1.0, (v - 0.05) / 0.88))
        color = tuple(TOP[i] + (BOTTOM[i] - TOP[i]) * k for i in range(3))
        if tile > -0.018:
            color = RIM
        d = five(u, v)
        if five(u - 0.012, v - 0.018) <= stroke and d > stroke:
            color = INK_SHADOW
        if d <= stroke:
            color = INK
        add(acc, color, 1.0)
    elif shadow <= 0:
        add(acc, (0x11, 0x0D, 0x29), 0.45)


def add(acc, color, alpha):
    for i in range(3):
        acc[i] += color[i] * alpha
    acc[3] += alpha


def png(size, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(pixels), 9)) + chunk(b"IEND", b"")


def ico(images):
    """A Windows icon whose entries are PNG pictures (read by Windows Vista and later)."""
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, data = b"", b""
    for size, blob in images:
        dim = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(blob), offset + len(data))
        data += blob
    return head + entries + data


def icns(images):
    """A macOS icon family with PNG entries: ic07 128, ic08 256, ic09 512, ic10 1024 pixels."""
    kinds = {128: b"ic07", 256: b"ic08", 512: b"ic09", 1024: b"ic10"}
    body = b"".join(kinds[size] + struct.pack(">I", 8 + len(blob)) + blob for size, blob in images if size in kinds)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else "."
    os.makedirs(out, exist_ok=True)
    pictures = {size: png(size, render(size)) for size in (16, 32, 48, 64, 128, 256, 512)}
    for size in (64, 256, 512):
        with open(os.path.join(out, f"fivefold-{size}.png"), "wb") as f:
            f.write(pictures[size])
    with open(os.path.join(out, "fivefold.ico"), "wb") as f:
        f.write(ico([(s, pictures[s]) for s in (16, 32, 48, 64, 128, 256)]))
    with open(os.path.join(out, "fivefold.icns"), "wb") as f:
        f.write(icns([(s, pictures[s]) for s in (128, 256, 512)]))


if __name__ == "__main__":
    main()
