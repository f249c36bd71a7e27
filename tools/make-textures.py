#!/usr/bin/env python3
"""Writes the demo's surface textures to scenes/demo/textures/: plaster for walls, a wooden plank floor and yard stone,
each 256 x 256 and seamless (they tile), with a normal map for the floor and the stone. Standard library only; the
same seed gives the same files. Run from anywhere: python3 tools/make-textures.py"""
import math, os, random, struct, zlib

SIZE = 256
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "scenes", "demo", "textures")


def png(path, pixels, size=SIZE):
    raw = b"".join(b"\x00" + bytes(v for px in pixels[y * size:(y + 1) * size] for v in px) for y in range(size))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def value_noise(rng, cells):
    """Smooth noise that wraps at the edges: a grid of random values, eased between."""
    grid = [[rng.random() for _ in range(cells)] for _ in range(cells)]
    def at(x, y):
        fx, fy = x * cells / SIZE, y * cells / SIZE
        x0, y0 = int(fx) % cells, int(fy) % cells
        x1, y1 = (x0 + 1) % cells, (y0 + 1) % cells
        tx, ty = fx - int(fx), fy - int(fy)
        tx, ty = tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty)
        top = grid[y0][x0] * (1 - tx) + grid[y0][x1] * tx
        bottom = grid[y1][x0] * (1 - tx) + grid[y1][x1] * tx
        return top * (1 - ty) + bottom * ty
    return at


def fractal(rng, octaves):
    layers = [(value_noise(rng, 4 * 2 ** i), 0.5 ** i) for i in range(octaves)]
    total = sum(w for _, w in layers)
    return lambda x, y: sum(n(x, y) * w for n, w in layers) / total


def clamp(v):
    return max(0, min(255, int(round(v))))


def normals(height, strength):
    """A tangent-space normal map from a height function (0..1), wrapping at the edges."""
    out = []
    for y in range(SIZE):
        for x in range(SIZE):
            dx = (height((x + 1) % SIZE, y) - height((x - 1) % SIZE, y)) * strength
            dy = (height(x, (y + 1) % SIZE) - height(x, (y - 1) % SIZE)) * strength
            n = (-dx, dy, 1.0)
            length = math.sqrt(sum(c * c for c in n))
            out.append(tuple(clamp((c / length * 0.5 + 0.5) * 255) for c in n))
    return out


def plaster(rng):
    n = fractal(rng, 5)
    return [(clamp(236 + d), clamp(232 + d), clamp(224 + d)) for d in ((n(x, y) - 0.5) * 26 for y in range(SIZE) for x in range(SIZE))]


def planks(rng):
    """Boards 32 px wide running along y, each its own shade, with grain and seams."""
    grain = fractal(rng, 4)
    width = 32
    shades = [rng.uniform(0.82, 1.12) for _ in range(SIZE // width)]
    offsets = [rng.randrange(SIZE) for _ in range(SIZE // width)]
    def height(x, y):
        board = x // width
        edge = min(x % width, width - 1 - x % width)
        joint = (y + offsets[board]) % SIZE
        seam = edge < 1 or joint < 1
        return 0.0 if seam else 1.0
    pixels = []
    for y in range(SIZE):
        for x in range(SIZE):
            board = x // width
            g = grain(x * 6 % SIZE, (y + offsets[board]) % SIZE)
            streak = 0.5 + 0.5 * math.sin((x * 0.9 + g * 9.0) * 1.3)
            k = shades[board] * (0.86 + 0.14 * streak) * (0.55 if height(x, y) == 0.0 else 1.0)
            pixels.append((clamp(150 * k), clamp(104 * k), clamp(66 * k)))
    return pixels, height


def stone(rng):
    """Irregular paving: cells around jittered points, each a shade of grey, with mortar between them."""
    cells = 6
    points = [((i + rng.random()) * SIZE / cells, (j + rng.random()) * SIZE / cells, rng.uniform(0.85, 1.1))
              for i in range(cells) for j in range(cells)]
    rough = fractal(rng, 5)
    def nearest(x, y):
        best, second, shade = 1e9, 1e9, 1.0
        for px, py, s in points:
            dx = min(abs(x - px), SIZE - abs(x - px))
            dy = min(abs(y - py), SIZE - abs(y - py))
            d = math.hypot(dx, dy)
            if d < best: best, second, shade = d, best, s
            elif d < second: second = d
        return second - best, shade
    cache = {}
    def height(x, y):
        key = (x, y)
        if key not in cache:
            gap, _ = nearest(x, y)
            cache[key] = min(gap / 6.0, 1.0)
        return cache[key]
    pixels = []
    for y in range(SIZE):
        for x in range(SIZE):
            gap, shade = nearest(x, y)
            k = shade * (0.85 + 0.3 * rough(x, y))
            if gap < 2.5: k *= 0.62
            pixels.append((clamp(168 * k), clamp(162 * k), clamp(150 * k)))
    return pixels, height


def main():
    os.makedirs(OUT, exist_ok=True)
    rng = random.Random(15)
    png(os.path.join(OUT, "plaster.png"), plaster(rng))
    wood, wood_height = planks(rng)
    png(os.path.join(OUT, "wood-floor.png"), wood)
    png(os.path.join(OUT, "wood-floor-normal.png"), normals(wood_height, 1.5))
    paving, paving_height = stone(rng)
    png(os.path.join(OUT, "stone.png"), paving)
    png(os.path.join(OUT, "stone-normal.png"), normals(paving_height, 3.0))
    for name in sorted(os.listdir(OUT)):
        print(f"{name}: {os.path.getsize(os.path.join(OUT, name))} bytes")


if __name__ == "__main__":
    main()
