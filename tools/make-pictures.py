#!/usr/bin/env python3
"""Makes the demo gallery's pictures: abstract, procedural art written as PNG with the standard library only.

Run from the repository root:  python3 tools/make-pictures.py
The output is deterministic, so re-running it leaves the committed files unchanged.
"""
import math
import os
import random
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "scenes", "demo", "pictures")


def write_png(path, width, height, pixel_rows):
    """pixel_rows yields one bytes object of width*3 RGB values per row, top row first."""
    raw = bytearray()
    previous = bytes(width * 3)
    for row in pixel_rows:
        # Per row, keep whichever of "none" and "up" filtering is smaller by the usual sum heuristic.
        up = bytes((a - b) & 0xFF for a, b in zip(row, previous))
        cost_none = sum(v if v < 128 else 256 - v for v in row)
        cost_up = sum(v if v < 128 else 256 - v for v in up)
        if cost_up < cost_none:
            raw.append(2)
            raw += up
        else:
            raw.append(0)
            raw += row
        previous = row

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)
    print(f"{os.path.relpath(path)}: {width}x{height}, {len(png) // 1024} KB")


def mix(a, b, t):
    t = 0.0 if t < 0 else 1.0 if t > 1 else t
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def rgb(hex_colour):
    return tuple(int(hex_colour[i:i + 2], 16) for i in (1, 3, 5))


def quantise(colour, levels=24):
    """Flattens colour steps a little: gentler on the file size, and a print-like look."""
    step = 255 / (levels - 1)
    return bytes(int(round(round(c / step) * step)) for c in colour)


def render(width, height, shade, levels=24):
    for y in range(height):
        row = bytearray()
        v = y / (height - 1)
        for x in range(width):
            row += quantise(shade(x / (width - 1), v), levels)
        yield bytes(row)


def dawn(u, v):
    """16:9 landscape: a low sun over banded water."""
    horizon = 0.58
    if v < horizon:
        sky = mix(rgb("#1d2b53"), rgb("#ff9e6d"), (v / horizon) ** 1.6)
        d = math.hypot((u - 0.62) * 1.78, v - horizon + 0.06)
        if d < 0.09:
            return mix(rgb("#fff4c2"), rgb("#ffd36e"), d / 0.09)
        glow = max(0.0, 1 - d / 0.45) ** 2
        return mix(sky, rgb("#ffd9a0"), glow * 0.7)
    depth = (v - horizon) / (1 - horizon)
    band = math.sin(depth * 60 / (0.3 + depth) + math.sin(u * 9) * 0.8)
    water = mix(rgb("#e07a5f"), rgb("#14213d"), depth ** 0.6)
    reflect = max(0.0, 1 - abs(u - 0.62) / (0.05 + depth * 0.25)) * (1 - depth)
    return mix(mix(water, rgb("#0b132b"), 0.25 if band > 0.6 else 0.0), rgb("#ffe5a8"), reflect * 0.8)


def tower(u, v):
    """9:16 portrait: a stack of tilted colour blocks."""
    palette = [rgb(c) for c in ("#264653", "#2a9d8f", "#e9c46a", "#f4a261", "#e76f51", "#8ab17d", "#f1faee")]
    k = v * 11 + math.sin(u * 3.1 + v * 7) * 0.35
    block = int(k)
    edge = k - block
    base = palette[block % len(palette)]
    column = 0.5 + 0.32 * math.sin(block * 1.7)
    inside = abs(u - column) < 0.28 + 0.08 * math.cos(block)
    colour = base if inside else mix(rgb("#faf3e0"), rgb("#d8cfc4"), v)
    if inside and edge < 0.06:
        colour = mix(colour, rgb("#1b1b1b"), 0.6)
    return colour


def rings(u, v):
    """Square: two interfering sets of rings."""
    a = math.hypot(u - 0.35, v - 0.4)
    b = math.hypot(u - 0.68, v - 0.62)
    wave = math.sin(a * 70) + math.sin(b * 70)
    t = (wave + 2) / 4
    colour = mix(rgb("#3d405b"), rgb("#f2cc8f"), t)
    fade = max(0.0, 1 - math.hypot(u - 0.5, v - 0.5) * 1.3)
    return mix(rgb("#1a1a2e"), colour, 0.35 + 0.65 * fade)


_cells = None


def cells(u, v):
    """4:3: a mosaic of Voronoi cells with dark grout."""
    global _cells
    if _cells is None:
        rnd = random.Random(43)
        palette = [rgb(c) for c in ("#ef476f", "#ffd166", "#06d6a0", "#118ab2", "#073b4c", "#f78c6b", "#83c5be")]
        _cells = [(rnd.random() * 4 / 3, rnd.random(), palette[i % len(palette)]) for i in range(38)]
    x, y = u * 4 / 3, v
    best = second = 9.0
    colour = (0, 0, 0)
    for cx, cy, c in _cells:
        d = (x - cx) ** 2 + (y - cy) ** 2
        if d < best:
            second, best, colour = best, d, c
        elif d < second:
            second = d
    if math.sqrt(second) - math.sqrt(best) < 0.008:
        return rgb("#22223b")
    return mix(colour, rgb("#ffffff"), 0.15 * (1 - v))


def ridge(u, seed, roughness):
    return sum(math.sin(u * f * 6.283 + seed * f) / f ** roughness for f in (1, 2.3, 5.1, 11.7, 23.9))


def panorama(u, v):
    """Very wide 4:1: layered mountain ridges at dusk."""
    sky = mix(rgb("#ffcad4"), rgb("#3a0ca3"), (1 - v) ** 0.9)
    layers = [(0.38, "#7209b7", 1, 0.9), (0.5, "#560bad", 2, 1.0), (0.62, "#3f37c9", 3, 1.1), (0.74, "#240046", 4, 1.2)]
    colour = sky
    for level, hex_colour, seed, rough in layers:
        top = level - 0.12 * ridge(u, seed, rough)
        if v > top:
            colour = mix(rgb(hex_colour), rgb("#10002b"), (v - top) * 1.5)
    moon = math.hypot((u - 0.8) * 4, v - 0.22)
    if moon < 0.07:
        colour = rgb("#fdf0d5")
    return colour


def weave(u, v):
    """2:3 portrait: a woven lattice of diagonal stripes."""
    a = math.sin((u + v) * 38)
    b = math.sin((u - v) * 38)
    over = a > b
    stripe = a if over else b
    base = rgb("#bc4749") if over else rgb("#386641")
    colour = mix(base, rgb("#f2e8cf"), max(0.0, stripe) ** 6)
    return mix(colour, rgb("#1b1b1b"), 0.35 * (1 - abs(stripe)) ** 4)


PICTURES = [
    ("dawn.png", 1600, 900, dawn),
    ("tower.png", 720, 1280, tower),
    ("rings.png", 1000, 1000, rings),
    ("cells.png", 1200, 900, cells),
    ("panorama.png", 2400, 600, panorama),
    ("weave.png", 800, 1200, weave),
]


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, width, height, shade in PICTURES:
        write_png(os.path.join(OUT, name), width, height, render(width, height, shade))


if __name__ == "__main__":
    main()
