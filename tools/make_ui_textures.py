#!/usr/bin/env python3
"""Draws the menu pictures (lock, sound on/off, covers) into assets/textures as PNG.

The launcher, map and battlefield pictures are rendered from the real models by tools/MenuArt.

Plain Python (zlib only): shapes are signed-distance functions sampled with 4x4 supersampling.
Run from the repository root: python3 tools/make_ui_textures.py
"""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "assets", "textures")

def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def rbox(x, y, cx, cy, hw, hh, r):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r

def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r

def ring(x, y, cx, cy, r, t):
    return abs(math.hypot(x - cx, y - cy) - r) - t

def seg(x, y, ax, ay, bx, by, t):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    k = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * k, py - dy * k) - t

def poly(x, y, pts):
    d, s = 1e9, 1.0
    n = len(pts)
    for i in range(n):
        ax, ay = pts[i]; bx, by = pts[i - 1]
        ex, ey, wx, wy = bx - ax, by - ay, x - ax, y - ay
        k = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
        d = min(d, math.hypot(wx - ex * k, wy - ey * k))
        c1, c2, c3 = y >= ay, y < by, ex * wy > ey * wx
        if (c1 and c2 and c3) or (not c1 and not c2 and not c3):
            s = -s
    return s * d

def render(path, w, h, layers):
    """layers: list of (sdf(x, y) in pixels, (r, g, b, a) or colour function of (x, y))."""
    px = bytearray(w * h * 4)
    ss = 4
    for y in range(h):
        for x in range(w):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(ss):
                for sx in range(ss):
                    fx, fy = x + (sx + 0.5) / ss, y + (sy + 0.5) / ss
                    r = g = b = a = 0.0
                    for sdf, col in layers:
                        if sdf(fx, fy) <= 0:
                            c = col(fx, fy) if callable(col) else col
                            ca = c[3] / 255.0
                            r = c[0] * ca + r * (1 - ca)
                            g = c[1] * ca + g * (1 - ca)
                            b = c[2] * ca + b * (1 - ca)
                            a = ca + a * (1 - ca)
                    acc[0] += r; acc[1] += g; acc[2] += b; acc[3] += a
            n = ss * ss
            al = acc[3] / n
            i = (y * w + x) * 4
            if al > 0:
                px[i:i + 4] = bytes([min(255, int(acc[0] / n / al + 0.5)), min(255, int(acc[1] / n / al + 0.5)),
                                     min(255, int(acc[2] / n / al + 0.5)), min(255, int(al * 255 + 0.5))])
    png(path, w, h, px)

def vgrad(top, bottom, y0, y1):
    def f(x, y):
        k = max(0.0, min(1.0, (y - y0) / (y1 - y0)))
        return tuple(int(top[i] + (bottom[i] - top[i]) * k) for i in range(4))
    return f

WHITE = (255, 255, 255, 255)
SHADOW = (0, 0, 0, 90)

def lock():
    S = 128
    body = lambda x, y: rbox(x, y, 64, 80, 38, 30, 10)
    render(os.path.join(OUT, "lock.png"), S, S, [
        (lambda x, y: rbox(x, y, 66, 84, 38, 30, 10), SHADOW),
        (lambda x, y: max(ring(x, y, 64, 48, 24, 7), y - 56), (210, 215, 225, 255)),
        (lambda x, y: seg(x, y, 40, 48, 40, 60, 7), (210, 215, 225, 255)),
        (lambda x, y: seg(x, y, 88, 48, 88, 60, 7), (210, 215, 225, 255)),
        (body, vgrad((255, 206, 70, 255), (214, 140, 20, 255), 50, 110)),
        (lambda x, y: circle(x, y, 64, 74, 8), (90, 50, 10, 255)),
        (lambda x, y: seg(x, y, 64, 76, 64, 92, 4), (90, 50, 10, 255)),
    ])

def speaker(on):
    S = 128
    base = (46, 170, 90, 255) if on else (120, 126, 138, 255)
    dark = (24, 110, 55, 255) if on else (70, 74, 84, 255)
    layers = [
        (lambda x, y: circle(x, y, 64, 67, 58), SHADOW),
        (lambda x, y: circle(x, y, 64, 64, 58), vgrad(tuple(min(255, c + 40) for c in base[:3]) + (255,), dark, 6, 122)),
        (lambda x, y: ring(x, y, 64, 64, 55, 2.5), (255, 255, 255, 120)),
        (lambda x, y: poly(x, y, [(30, 50), (46, 50), (68, 30), (68, 98), (46, 78), (30, 78)]), WHITE),
    ]
    if on:
        for r in (16, 30):
            layers.append((lambda x, y, r=r: max(ring(x, y, 68, 64, r, 4.5), -(x - 74 - 0.0), abs(math.atan2(y - 64, x - 68)) - 0.85), WHITE))
    else:
        layers.append((lambda x, y: seg(x, y, 78, 50, 102, 78, 5), (255, 90, 80, 255)))
        layers.append((lambda x, y: seg(x, y, 102, 50, 78, 78, 5), (255, 90, 80, 255)))
    render(os.path.join(OUT, "sound_on.png" if on else "sound_off.png"), S, S, layers)

def glow(W=136, H=98):
    """A white rounded frame with a soft rim, the shape of a level button: faded by its pulse."""
    cx, cy = W / 2, H / 2
    layers = [(lambda x, y: rbox(x, y, cx, cy, cx - 1, cy - 1, 20), (255, 255, 255, 60)),
              (lambda x, y: max(rbox(x, y, cx, cy, cx - 5, cy - 5, 18), -rbox(x, y, cx, cy, cx - 11, cy - 11, 15)), (255, 255, 255, 255)),
              (lambda x, y: rbox(x, y, cx, cy, cx - 11, cy - 11, 15), (255, 255, 255, 50))]
    render(os.path.join(OUT, "glow.png"), W, H, layers)

def shade(name, W, H, r, alpha=170):
    """A dark rounded cover of exactly its element's proportions (pictures are cropped, not stretched)."""
    render(os.path.join(OUT, name + ".png"), W, H, [(lambda x, y: rbox(x, y, W / 2, H / 2, W / 2, H / 2, r), (8, 12, 20, alpha))])

if __name__ == "__main__":
    import sys
    os.makedirs(OUT, exist_ok=True)
    if sys.argv[1:] == ["covers"]:
        glow()
        shade("shade_card", 134, 195, 10)
        shade("shade_picture", 96, 75, 7)
        shade("shade_level", 118, 80, 16, 150)
        sys.exit(0)
    glow()
    shade("shade_card", 134, 195, 10)
    shade("shade_picture", 96, 75, 7)
    shade("shade_level", 118, 80, 16, 150)
    lock()
    speaker(True)
    speaker(False)
