#!/usr/bin/env python3
"""Draws the game's icon and writes it in the forms the launchers need.

    python3 release/icon/draw_icon.py

The picture: a rounded tile of harbour blue with a lit green finish tile, on which stands a stack of two
shipping containers (orange over teal), held by the yellow spreader of a crane. It is drawn from a few
shapes at every size (each pixel sampled 4 x 4 times, 2 x 2 above 256 pixels, for smooth edges), with Python's standard library
alone, and written as:

    release/icon/dockyard-shuffle-SIZE.png     16 to 1024 pixels
    release/icon/dockyard-shuffle.ico          Windows (the .exe's icon): 16, 32, 48, 64, 128, 256
    release/icon/dockyard-shuffle.icns         macOS (the .app's icon): 16 to 1024
    src/Desktop/Assets/Icon/dockyard-shuffle.png   the window's own icon (64 pixels)

The written files are kept in the repository, so a build needs no drawing.
"""

import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
SIZES = [16, 32, 48, 64, 128, 256, 512, 1024]
SAMPLES = 4

# Colours (red, green, blue).
SEA = (28, 64, 104)
SEA_LIGHT = (44, 92, 140)
FINISH = (70, 190, 110)
FINISH_EDGE = (170, 240, 180)
ORANGE = (232, 120, 40)
ORANGE_DARK = (180, 82, 24)
TEAL = (40, 160, 170)
TEAL_DARK = (24, 112, 122)
YELLOW = (250, 204, 40)
CABLE = (60, 60, 66)


def rounded(x, y, left, top, right, bottom, radius):
    """Whether the point lies in the rectangle with rounded corners (unit coordinates)."""
    if x < left or x > right or y < top or y > bottom:
        return False
    cx = min(max(x, left + radius), right - radius)
    cy = min(max(y, top + radius), bottom - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2


def box(x, y, left, top, right, bottom):
    return left <= x <= right and top <= y <= bottom


def container(x, y, left, top, right, bottom, body, dark):
    """A container seen from the side: body, darker frame and vertical ribs; None outside."""
    if not box(x, y, left, top, right, bottom):
        return None
    frame = 0.022
    if x < left + frame or x > right - frame or y < top + frame or y > bottom - frame:
        return dark
    ribs = 7
    inner = (x - left - frame) / (right - left - 2 * frame)
    if (inner * ribs) % 1.0 < 0.22:
        return dark
    return body


def colour_at(x, y):
    """The colour of the icon at (x, y) in [0, 1]², or None where it is transparent."""
    if not rounded(x, y, 0.03, 0.03, 0.97, 0.97, 0.18):
        return None
    # The crane's cable and its yellow spreader gripping the top container.
    if box(x, y, 0.485, 0.03, 0.515, 0.30):
        return CABLE
    if box(x, y, 0.22, 0.29, 0.78, 0.335) or box(x, y, 0.22, 0.29, 0.27, 0.40) or box(x, y, 0.73, 0.29, 0.78, 0.40):
        return YELLOW
    # The stack of two containers.
    top = container(x, y, 0.24, 0.36, 0.76, 0.55, ORANGE, ORANGE_DARK)
    if top is not None:
        return top
    bottom = container(x, y, 0.18, 0.56, 0.82, 0.75, TEAL, TEAL_DARK)
    if bottom is not None:
        return bottom
    # The lit finish tile under them.
    if rounded(x, y, 0.10, 0.72, 0.90, 0.90, 0.04):
        if not rounded(x, y, 0.125, 0.745, 0.875, 0.875, 0.03):
            return FINISH_EDGE
        return FINISH
    # The water: lighter towards the top.
    t = y
    return tuple(int(a + (b - a) * t) for a, b in zip(SEA_LIGHT, SEA))


def render(size):
    """RGBA rows of the icon at size x size pixels."""
    samples = SAMPLES if size <= 256 else 2
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            r = g = b = a = 0
            for sy in range(samples):
                for sx in range(samples):
                    c = colour_at((px + (sx + 0.5) / samples) / size, (py + (sy + 0.5) / samples) / size)
                    if c is not None:
                        r += c[0]
                        g += c[1]
                        b += c[2]
                        a += 1
            n = samples * samples
            if a:
                row += bytes((r // a, g // a, b // a, 255 * a // n))
            else:
                row += b"\0\0\0\0"
        rows.append(bytes(row))
    return rows


def png(size, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    raw = b"".join(b"\0" + row for row in rows)
    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(images):
    """A Windows icon holding PNG images (read by Windows Vista and later)."""
    sizes = [s for s in (16, 32, 48, 64, 128, 256) if s in images]
    out = struct.pack("<HHH", 0, 1, len(sizes))
    offset = 6 + 16 * len(sizes)
    body = b""
    for s in sizes:
        data = images[s]
        out += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
        body += data
    return out + body


def icns(images):
    """A macOS icon family holding PNG images."""
    kinds = [(b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512),
             (b"ic10", 1024), (b"ic11", 32), (b"ic12", 64), (b"ic13", 256), (b"ic14", 512)]
    body = b"".join(kind + struct.pack(">I", 8 + len(images[s])) + images[s] for kind, s in kinds)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    images = {}
    for size in SIZES:
        images[size] = png(size, render(size))
        with open(os.path.join(HERE, f"dockyard-shuffle-{size}.png"), "wb") as f:
            f.write(images[size])
    with open(os.path.join(HERE, "dockyard-shuffle.ico"), "wb") as f:
        f.write(ico(images))
    with open(os.path.join(HERE, "dockyard-shuffle.icns"), "wb") as f:
        f.write(icns(images))
    window = os.path.join(ROOT, "src", "Desktop", "Assets", "Icon")
    os.makedirs(window, exist_ok=True)
    with open(os.path.join(window, "dockyard-shuffle.png"), "wb") as f:
        f.write(images[64])


if __name__ == "__main__":
    main()
