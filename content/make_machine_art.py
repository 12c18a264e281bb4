#!/usr/bin/env python3
"""Draws the slot machine's art: the eight symbols the game server deals (cherry, lemon, grape,
bell, bar, star, seven, wild) as whole reel cells, the reel strip and its shading, the cabinet frame, the payline
marks, the win highlight and the buttons, as PNG files in panels/machine/.

Plain Python, no image library; shapes are signed distances, so edges are smooth and outlines
are one test. Run it again after changing a colour or size:
    python3 content/make_machine_art.py
"""
import math
import os

from make_assets import mix, rounded_rect_alpha, write_png

HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "panels", "machine")
S = 160  # symbol pictures are S x S pixels


# ---------------------------------------------------------------- signed distances (negative inside)

def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def ellipse(x, y, cx, cy, a, b):
    return (math.hypot((x - cx) / a, (y - cy) / b) - 1) * min(a, b)


def box(x, y, cx, cy, hw, hh, r=0.0):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def segment(x, y, ax, ay, bx, by, r):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    h = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * h, py - dy * h) - r


def polygon(x, y, pts):
    d = float("inf")
    inside = False
    n = len(pts)
    for i in range(n):
        ax, ay = pts[i]
        bx, by = pts[(i + 1) % n]
        d = min(d, segment(x, y, ax, ay, bx, by, 0))
        if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
            inside = not inside
    return -d if inside else d


def cover(d):
    return max(0.0, min(1.0, 0.5 - d))


def paint(layers):
    """layers: (distance, colour) from the back to the front -> (r, g, b, a)."""
    r = g = b = a = 0.0
    for d, c in layers:
        k = cover(d)
        if k <= 0:
            continue
        r, g, b = mix((r, g, b), c, k if a > 0 else 1.0)
        a = a + (1 - a) * k
    return (r, g, b, 255 * a)


def shaded(base, x, y, cx, cy, radius, light=0.55, dark=0.35):
    """A ball-like shade: light from the top left, darker to the bottom right."""
    t = ((x - cx) + (y - cy)) / (2 * radius)
    c = mix(base, (0, 0, 0), max(0.0, t) * dark)
    c = mix(c, (255, 255, 255), max(0.0, -t) * light * 0.6)
    glint = max(0.0, 1 - math.hypot(x - (cx - radius * 0.4), y - (cy - radius * 0.45)) / (radius * 0.35))
    return mix(c, (255, 255, 255), glint * light)


# ---------------------------------------------------------------- a 5x7 block font for the few letters we print

GLYPHS = {
    "B": ["1111.", "1...1", "1...1", "1111.", "1...1", "1...1", "1111."],
    "A": [".111.", "1...1", "1...1", "11111", "1...1", "1...1", "1...1"],
    "R": ["1111.", "1...1", "1...1", "1111.", "1.1..", "1..1.", "1...1"],
    "W": ["1...1", "1...1", "1...1", "1.1.1", "1.1.1", "11.11", "1...1"],
    "I": ["111", ".1.", ".1.", ".1.", ".1.", ".1.", "111"],
    "L": ["1....", "1....", "1....", "1....", "1....", "1....", "11111"],
    "D": ["1111.", "1...1", "1...1", "1...1", "1...1", "1...1", "1111."],
}


def text_distance(x, y, word, cx, cy, cell):
    """Distance to block letters of `word` centred on (cx, cy), each font pixel `cell` wide."""
    widths = [len(GLYPHS[ch][0]) for ch in word]
    total = (sum(widths) + len(word) - 1) * cell
    left = cx - total / 2
    top = cy - 3.5 * cell
    d = float("inf")
    for ch, w in zip(word, widths):
        gx = int((x - left) // cell)
        gy = int((y - top) // cell)
        # only the nearby font pixels matter
        for j in range(max(0, gy - 1), min(7, gy + 2)):
            for i in range(max(0, gx - 1), min(w, gx + 2)):
                if GLYPHS[ch][j][i] == "1":
                    # a touch over half a font pixel, so neighbouring pixels merge into strokes
                    d = min(d, box(x, y, left + (i + 0.5) * cell, top + (j + 0.5) * cell, cell * 0.5 + 0.6, cell * 0.5 + 0.6))
        left += (w + 1) * cell
    return d


# ---------------------------------------------------------------- the eight symbols

def cherry(x, y):
    stems = min(segment(x, y, 52, 100, 88, 34, 4.5), segment(x, y, 112, 96, 88, 34, 4.5))
    leaf = ellipse(x, y, 108, 36, 22, 10)
    c1, c2 = circle(x, y, 50, 112, 30), circle(x, y, 112, 108, 30)
    layers = [(min(stems, leaf) - 3, (20, 60, 20)), (stems, (70, 150, 40)), (leaf, mix((110, 200, 70), (40, 120, 30), (y - 26) / 20))]
    for d, cx, cy in ((c1, 50, 112), (c2, 112, 108)):
        layers += [(d - 4, (90, 0, 10)), (d, shaded((226, 20, 40), x, y, cx, cy, 30))]
    return paint(layers)


def lemon(x, y):
    body = min(ellipse(x, y, 80, 84, 58, 44), ellipse(x, y, 80, 84, 70, 18))
    leaf = ellipse(x, y, 100, 40, 18, 8)
    return paint([(leaf - 3, (30, 80, 20)), (leaf, (90, 180, 60)),
                  (body - 4, (150, 110, 0)), (body, shaded((255, 222, 40), x, y, 80, 84, 58))])


def grape(x, y):
    centres = [(54, 62), (80, 60), (106, 62), (66, 86), (94, 86), (80, 110), (80, 132)]
    leaf = polygon(x, y, [(80, 40), (112, 18), (124, 34), (98, 48)])
    stem = segment(x, y, 80, 46, 80, 26, 4)
    layers = [(min(leaf, stem) - 3, (30, 70, 20)), (stem, (110, 80, 40)), (leaf, (90, 170, 60))]
    for cx, cy in centres:
        d = circle(x, y, cx, cy, 17)
        layers += [(d - 3, (50, 10, 70)), (d, shaded((140, 60, 200), x, y, cx, cy, 17))]
    return paint(layers)


def bell(x, y):
    # a profile: narrow dome at the top widening to a flared rim
    t = (y - 34) / 86
    half = 20 + 34 * math.sqrt(max(0.0, t)) + 14 * max(0.0, t - 0.75) ** 2 * 16 if 0 <= t <= 1 else -1
    body = abs(x - 80) - half if 0 <= t <= 1 else min(abs(y - 34), abs(y - 120)) + max(0.0, abs(x - 80) - 30)
    body = max(body, 34 - y, y - 120)
    rim = box(x, y, 80, 122, 62, 8, 6)
    knob = circle(x, y, 80, 30, 9)
    ball = circle(x, y, 80, 136, 12)
    gold = shaded((250, 196, 40), x, y, 80, 80, 60)
    return paint([(ball - 3, (110, 60, 0)), (ball, shaded((230, 160, 30), x, y, 80, 136, 12)),
                  (min(body, rim, knob) - 4, (120, 70, 0)), (min(body, knob), gold),
                  (rim, mix((255, 230, 120), (200, 130, 20), (y - 114) / 16))])


def bar(x, y):
    plate = box(x, y, 80, 80, 68, 40, 12)
    letters = text_distance(x, y, "BAR", 80, 80, 8.5)
    return paint([(plate - 5, (220, 170, 40)), (plate, mix((60, 60, 70), (10, 10, 16), (y - 40) / 80)),
                  (letters - 2.5, (0, 0, 0)), (letters, mix((255, 255, 255), (200, 200, 210), (y - 50) / 60))])


def star_points(cx, cy, outer, inner, n=5):
    pts = []
    for i in range(n * 2):
        ang = -math.pi / 2 + i * math.pi / n
        r = outer if i % 2 == 0 else inner
        pts.append((cx + r * math.cos(ang), cy + r * math.sin(ang)))
    return pts


STAR = star_points(80, 84, 70, 30)


def star(x, y):
    d = polygon(x, y, STAR)
    return paint([(d - 5, (170, 80, 0)), (d, shaded((255, 210, 40), x, y, 80, 84, 60, light=0.7))])


SEVEN = [(30, 30), (132, 30), (132, 50), (86, 136), (56, 136), (102, 56), (30, 56)]


def seven(x, y):
    d = polygon(x, y, SEVEN)
    c = mix((255, 70, 60), (170, 0, 20), (y - 30) / 106)
    if y < 60:
        c = mix(c, (255, 200, 190), 0.35 * (1 - (y - 30) / 30))
    return paint([(d - 6, (60, 0, 0)), (d - 3, (255, 220, 120)), (d, c)])


def wild(x, y):
    badge = polygon(x, y, star_points(80, 80, 78, 60, 12)) + 4
    letters = text_distance(x, y, "WILD", 80, 80, 5.2)
    hue = (x + y) / (2 * S)
    c = mix(mix((255, 60, 160), (120, 40, 220), hue), (40, 200, 255), max(0.0, hue - 0.6))
    return paint([(badge - 5, (255, 240, 160)), (badge, c), (letters - 2.5, (40, 0, 60)), (letters, (255, 255, 255))])


SYMBOLS = {"cherry": cherry, "lemon": lemon, "grape": grape, "bell": bell,
           "bar": bar, "star": star, "seven": seven, "wild": wild}


# ---------------------------------------------------------------- the machine around the reels

def reel_strip(x, y, w=60, h=8):
    # a cylinder lit from the front: bright in the middle, darker at the sides
    t = abs(x + 0.5 - w / 2) / (w / 2)
    c = mix((255, 252, 240), (196, 184, 160), t ** 2)
    return (*c, 255)


def reel_shade(x, y, w=8, h=120):
    # dark at the top and the bottom of the window, clear in the middle
    t = abs(y + 0.5 - h / 2) / (h / 2)
    return (10, 6, 20, 235 * max(0.0, (t - 0.45) / 0.55) ** 1.6)


def frame(x, y, w=680, h=460):
    outer = rounded_rect_alpha(x, y, w, h, 46)
    bx, by = 34, 40
    window = rounded_rect_alpha(x - bx, y - by, w - 2 * bx, h - 2 * by, 14) if bx <= x < w - bx and by <= y < h - by else 0.0
    # gold bevel: light on the top left, dark on the bottom right
    edge = min(x, y, w - 1 - x, h - 1 - y)
    bevel = max(0.0, 1 - edge / 10)
    t = (x / w + y / h) / 2
    gold = mix((255, 224, 120), (160, 92, 10), t)
    gold = mix(gold, (255, 250, 220), bevel * 0.5 if t < 0.5 else 0)
    gold = mix(gold, (90, 40, 0), bevel * 0.6 if t >= 0.5 else 0)
    inner_edge = min(abs(x - bx), abs(x - (w - bx)), abs(y - by), abs(y - (h - by)))
    if inner_edge < 4 and window < 1:
        gold = mix(gold, (110, 50, 0), 0.7)
    # light bulbs round the frame
    for i in range(16):
        cx = 60 + i * (w - 120) / 15
        for cy in (18, h - 20):
            if math.hypot(x - cx, y - cy) < 7:
                k = 1 - math.hypot(x - cx, y - cy) / 7
                gold = mix((255, 120, 60), (255, 255, 220), k)
    for j in range(6):
        cy = 70 + j * (h - 140) / 5
        for cx in (16, w - 17):
            if math.hypot(x - cx, y - cy) < 7:
                k = 1 - math.hypot(x - cx, y - cy) / 7
                gold = mix((255, 120, 60), (255, 255, 220), k)
    return (*gold, 255 * outer * (1 - window))


def payline_line(x, y, w=8, h=24):
    t = abs(y + 0.5 - h / 2) / (h / 2)
    core = max(0.0, 1 - t * 4)
    glow = max(0.0, 1 - t) ** 2
    c = mix((255, 60, 40), (255, 230, 160), core)
    return (*c, 255 * min(1.0, glow * 0.55 + core * 0.6))


def payline_arrow(x, y, w=60, h=80):
    d = polygon(x, y, [(4, 6), (56, 40), (4, 74)])
    return paint([(d - 4, (120, 10, 0)), (d, mix((255, 110, 70), (200, 20, 10), y / h))])


def win_frame(x, y, w=170, h=120):
    outer = rounded_rect_alpha(x, y, w, h, 18)
    inner = rounded_rect_alpha(x - 9, y - 9, w - 18, h - 18, 12) if 9 <= x < w - 9 and 9 <= y < h - 9 else 0.0
    edge = outer * (1 - inner)
    glow = (1 - inner) * 0.0 + inner * 0.18
    c = mix((255, 250, 200), (255, 180, 30), y / h)
    return (*c, 255 * min(1.0, edge + glow))


def spin_button(x, y, w=260, h=150, light=(255, 150, 60), dark=(200, 30, 20), border=(110, 10, 0)):
    radius = h * 0.45
    a = rounded_rect_alpha(x, y, w, h, radius)
    inner = rounded_rect_alpha(x - 6, y - 6, w - 12, h - 12, radius - 6) if 6 <= x < w - 6 and 6 <= y < h - 6 else 0.0
    c = mix(light, dark, y / (h - 1))
    if y < h * 0.45:
        c = mix(c, (255, 255, 255), 0.25 * (1 - y / (h * 0.45)))
    return (*mix(border, c, inner), 255 * a)


def small_button(x, y, w=120, h=120):
    return spin_button(x, y, w, h, (120, 110, 200), (50, 30, 120), (20, 10, 60))


def plate(x, y, w=300, h=90):
    a = rounded_rect_alpha(x, y, w, h, 30)
    inner = rounded_rect_alpha(x - 4, y - 4, w - 8, h - 8, 26) if 4 <= x < w - 4 and 4 <= y < h - 4 else 0.0
    c = mix((14, 8, 30), (40, 22, 70), y / h)
    return (*mix((220, 170, 60), c, inner), 230 * a)


def machine_background(x, y, w=480, h=270):
    # dark red velvet with two spotlights from above
    c = mix((70, 6, 30), (20, 2, 16), y / (h - 1))
    for sx in (w * 0.2, w * 0.8):
        k = max(0.0, 1 - math.hypot((x - sx) / (w * 0.35), y / (h * 1.1)))
        c = mix(c, (255, 170, 120), k * 0.18)
    stripe = 0.5 + 0.5 * math.cos(x / w * math.pi * 28)
    c = mix(c, (0, 0, 0), stripe * 0.08)
    return (*c, 255)


CELL_W, CELL_H = 255, 180  # a whole reel cell (340 x 240 units): the symbol, and the line under it


def over(top, under):
    """A picture's texel laid over an opaque one."""
    a = top[3] / 255
    return (*mix(under[:3], top[:3], a), 255)


def cell(draw):
    """The symbol centred in a cell-sized picture over the reel strip, with a faint line along
    its bottom, so a cell is one opaque image: a spinning reel draws each pixel once, without
    blending, and nothing under it shows."""
    ox, oy = (CELL_W - S) / 2, (CELL_H - S) / 2

    def px(x, y):
        strip = reel_strip(x, y, w=CELL_W)
        if y >= CELL_H - 2:
            return over((150, 130, 110, 120), strip)
        sx, sy = x - ox, y - oy
        if 0 <= sx < S and 0 <= sy < S:
            return over(draw(sx, sy), strip)
        return strip
    return px


if __name__ == "__main__":
    for name, draw in SYMBOLS.items():
        write_png(os.path.join(HERE, name + ".png"), CELL_W, CELL_H, cell(draw))
    write_png(os.path.join(HERE, "reel_strip.png"), 60, 8, reel_strip)
    write_png(os.path.join(HERE, "reel_shade.png"), 8, 120, reel_shade)
    write_png(os.path.join(HERE, "machine_frame.png"), 680, 460, frame)
    write_png(os.path.join(HERE, "payline_line.png"), 8, 24, payline_line)
    write_png(os.path.join(HERE, "payline_arrow.png"), 60, 80, payline_arrow)
    write_png(os.path.join(HERE, "win_frame.png"), 170, 120, win_frame)
    write_png(os.path.join(HERE, "button_spin.png"), 260, 150, spin_button)
    write_png(os.path.join(HERE, "button_small.png"), 120, 120, small_button)
    write_png(os.path.join(HERE, "plate.png"), 300, 90, plate)
    write_png(os.path.join(HERE, "machine_bg.png"), 480, 270, machine_background)
    print("machine art written to", HERE)
