#!/usr/bin/env python3
"""Makes the video controls' icons (play, pause, stop, back, forward) as white shapes on transparent PNGs, with the
standard library only, into scenes/demo/videos/icons/. Run from anywhere; the output is the same every time."""
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "scenes", "demo", "videos", "icons")
SIZE = 64
SAMPLES = 4  # per axis, for smooth edges


def write_png(path, coverage):
    raw = bytearray()
    for y in range(SIZE):
        raw.append(0)
        for x in range(SIZE):
            a = coverage(x, y)
            raw += bytes((255, 255, 255, a))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def shape(inside):
    """Coverage 0..255 of a shape given by inside(u, v) with u, v in 0..1 (v down)."""
    def coverage(x, y):
        hits = 0
        for i in range(SAMPLES):
            for j in range(SAMPLES):
                u = (x + (i + 0.5) / SAMPLES) / SIZE
                v = (y + (j + 0.5) / SAMPLES) / SIZE
                hits += inside(u, v)
        return round(255 * hits / (SAMPLES * SAMPLES))
    return coverage


def triangle_right(u, v, left=0.28, right=0.78):
    if u < left or u > right:
        return False
    half = 0.25 * (right - u) / (right - left) * 2
    return abs(v - 0.5) <= half


def triangle_left(u, v, left=0.22, right=0.72):
    return triangle_right(1 - u, v, 1 - right, 1 - left)


ICONS = {
    "play": lambda u, v: triangle_right(u, v),
    "pause": lambda u, v: 0.25 <= v <= 0.75 and (0.27 <= u <= 0.43 or 0.57 <= u <= 0.73),
    "stop": lambda u, v: 0.27 <= u <= 0.73 and 0.27 <= v <= 0.73,
    "back": lambda u, v: triangle_left(u, v, 0.12, 0.5) or triangle_left(u, v, 0.5, 0.88),
    "forward": lambda u, v: triangle_right(u, v, 0.12, 0.5) or triangle_right(u, v, 0.5, 0.88),
}

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, inside in ICONS.items():
        path = os.path.join(OUT, name + ".png")
        write_png(path, shape(inside))
        print(os.path.relpath(path))
