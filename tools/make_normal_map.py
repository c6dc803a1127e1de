#!/usr/bin/env python3
"""Writes src/App/assets/textures/normal_map.png: a 256x256 tangent-space normal map of smooth waves.

The height field is a sum of sine waves whose frequencies are whole numbers of periods across the tile, so the
map tiles seamlessly in both directions. Normals come from the analytic gradient; the output is deterministic
(no randomness), so running the script again reproduces the committed file byte for byte.

Usage: python3 tools/make_normal_map.py [output.png]
"""

import math
import os
import struct
import sys
import zlib

SIZE = 256
# (periods across x, periods across y, amplitude, phase) of each wave; whole periods keep the tile seamless.
WAVES = [
    (2, 1, 1.00, 0.0),
    (-1, 3, 0.70, 1.3),
    (3, 2, 0.45, 2.1),
    (1, -4, 0.30, 4.0),
    (5, 3, 0.18, 0.7),
]
BUMP = 0.055  # slope scale: larger gives steeper normals


def normal_at(x, y):
    """The unit normal of the height field at pixel (x, y), from its analytic gradient."""
    u = x / SIZE
    v = y / SIZE
    dhdu = 0.0
    dhdv = 0.0
    for fx, fy, amplitude, phase in WAVES:
        arg = 2.0 * math.pi * (fx * u + fy * v) + phase
        c = amplitude * math.cos(arg) * 2.0 * math.pi
        dhdu += c * fx
        dhdv += c * fy
    nx = -dhdu * BUMP
    ny = -dhdv * BUMP
    nz = 1.0
    length = math.sqrt(nx * nx + ny * ny + nz * nz)
    return nx / length, ny / length, nz / length


def encode(value):
    return max(0, min(255, int(round((value * 0.5 + 0.5) * 255.0))))


def png_chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)


def make_png():
    rows = bytearray()
    for y in range(SIZE):
        line = bytearray()
        for x in range(SIZE):
            line += bytes(encode(c) for c in normal_at(x, y))
        # "Sub" filter: each byte minus the same channel of the pixel to its left; smooth rows shrink well.
        rows.append(1)
        rows += bytes((line[i] - (line[i - 3] if i >= 3 else 0)) & 0xFF for i in range(len(line)))
    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 2, 0, 0, 0)  # 8-bit RGB
    return (b"\x89PNG\r\n\x1a\n"
            + png_chunk(b"IHDR", header)
            + png_chunk(b"IDAT", zlib.compress(bytes(rows), 9))
            + png_chunk(b"IEND", b""))


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    default = os.path.join(root, "src", "App", "assets", "textures", "normal_map.png")
    path = sys.argv[1] if len(sys.argv) > 1 else default
    os.makedirs(os.path.dirname(os.path.abspath(path)), exist_ok=True)
    data = make_png()
    with open(path, "wb") as f:
        f.write(data)
    print(f"wrote {path} ({len(data)} bytes)")


if __name__ == "__main__":
    main()
