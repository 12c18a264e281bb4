#!/usr/bin/env python3
"""Draws the scratch card panel's art as PNG files (Python standard library only).

Everything written here is ours (see LICENSES.md). Run it again after changing a colour or size:
    python3 content/make_scratch_art.py
It rewrites panels/scratch/*.png; the output is deterministic.
"""
import math
import os
import random

# the PNG writer and colour helpers are shared with the lobby generator beside this file
from make_assets import button, coin, mix, rounded_rect_alpha, write_png

HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "panels", "scratch")
SYMBOL = 192


# ---------------------------------------------------------------- shapes as signed distances

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    # scaled circle: close enough to a distance for anti-aliased edges
    k = min(rx, ry)
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * k


def capsule(ax, ay, bx, by, r):
    def d(x, y):
        px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
        t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - vx * t, py - vy * t) - r
    return d


def box(cx, cy, hw, hh, r):
    def d(x, y):
        qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def polygon(points):
    n = len(points)

    def d(x, y):
        best = float("inf")
        inside = False
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            ex, ey = bx - ax, by - ay
            wx, wy = x - ax, y - ay
            t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            best = min(best, math.hypot(wx - ex * t, wy - ey * t))
            if (ay > y) != (by > y) and x < ax + (y - ay) * ex / ey:
                inside = not inside
        return -best if inside else best
    return d


def union(*shapes):
    return lambda x, y: min(s(x, y) for s in shapes)


def outline(shape, width):
    return lambda x, y: shape(x, y) - width


def star_points(cx, cy, outer, inner, tips=5, turn=-math.pi / 2):
    pts = []
    for i in range(tips * 2):
        r = outer if i % 2 == 0 else inner
        a = turn + i * math.pi / tips
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def draw(path, size, layers):
    """layers: (shape, colour or colour(x, y)) painted in order, edges anti-aliased."""
    def px(x, y):
        fx, fy = x + 0.5, y + 0.5
        c, a = (0, 0, 0), 0.0
        for shape, colour in layers:
            cover = max(0.0, min(1.0, 0.5 - shape(fx, fy)))
            if cover <= 0:
                continue
            col = colour(fx, fy) if callable(colour) else colour
            out = cover + a * (1 - cover)
            c = tuple((col[i] * cover + c[i] * a * (1 - cover)) / out for i in range(3)) if out > 0 else c
            a = out
        return (*c, 255 * a)
    write_png(path, size, size, px)


def shade(light, dark, top, bottom):
    return lambda x, y: mix(light, dark, max(0.0, min(1.0, (y - top) / (bottom - top))))


def shine(r):
    return (circle(0, 0, 0), (255, 255, 255)) if r <= 0 else None


# ---------------------------------------------------------------- the eight symbols

def cherry(path):
    stem = (60, 140, 40)
    draw(path, SYMBOL, [
        (capsule(66, 118, 104, 36, 5), stem),
        (capsule(128, 124, 104, 36, 5), stem),
        (ellipse(128, 38, 30, 14), shade((120, 210, 80), (40, 120, 30), 24, 52)),
        (circle(66, 130, 38), (90, 0, 10)),
        (circle(66, 130, 34), shade((255, 70, 70), (170, 0, 20), 96, 164)),
        (circle(128, 136, 38), (90, 0, 10)),
        (circle(128, 136, 34), shade((255, 70, 70), (170, 0, 20), 102, 170)),
        (ellipse(54, 116, 9, 6), (255, 210, 210)),
        (ellipse(116, 122, 9, 6), (255, 210, 210)),
    ])


def lemon(path):
    body = union(ellipse(96, 100, 70, 52), circle(28, 100, 10), circle(164, 100, 10))
    draw(path, SYMBOL, [
        (outline(body, 4), (150, 110, 0)),
        (body, shade((255, 246, 120), (236, 176, 0), 48, 152)),
        (ellipse(74, 78, 26, 10), (255, 255, 220)),
        (capsule(150, 60, 164, 44, 5), (80, 140, 40)),
    ])


def grape(path):
    berries = [(66, 62), (96, 62), (126, 62), (80, 92), (112, 92), (66, 120), (96, 120), (126, 120), (82, 148), (112, 148), (96, 172)]
    berries = [(x, y - 6) for x, y in berries]
    layers = [(capsule(96, 40, 110, 14, 5), (90, 120, 40)), (ellipse(128, 26, 26, 12), shade((130, 200, 80), (50, 120, 30), 14, 38))]
    for x, y in berries:
        layers.append((circle(x, y, 19), (50, 0, 70)))
        layers.append((circle(x, y, 16), shade((200, 110, 255), (100, 20, 160), y - 16, y + 16)))
        layers.append((circle(x - 6, y - 6, 4), (240, 220, 255)))
    draw(path, SYMBOL, layers)


def bell(path):
    dome = union(circle(96, 78, 44), polygon([(52, 78), (140, 78), (162, 146), (30, 146)]))
    rim = box(96, 148, 74, 12, 10)
    gold = shade((255, 232, 110), (200, 120, 10), 30, 160)
    draw(path, SYMBOL, [
        (outline(union(dome, rim), 4), (120, 60, 0)),
        (circle(96, 168, 16), (120, 60, 0)),
        (circle(96, 168, 12), (240, 180, 40)),
        (dome, gold),
        (rim, shade((255, 220, 90), (180, 100, 0), 136, 160)),
        (capsule(78, 62, 66, 118, 6), (255, 250, 210)),
        (circle(96, 30, 10), (200, 120, 10)),
    ])


def bar(path):
    layers = []
    for cy in (58, 134):
        plaque = box(96, cy, 82, 30, 12)
        layers += [
            (outline(plaque, 4), (255, 200, 60)),
            (plaque, shade((60, 60, 70), (10, 10, 16), cy - 30, cy + 30)),
            (box(96, cy, 62, 8, 4), (230, 30, 40)),
            (box(96, cy - 3, 62, 3, 2), (255, 140, 140)),
        ]
    draw(path, SYMBOL, layers)


def star(path):
    shape = polygon(star_points(96, 102, 86, 36))
    draw(path, SYMBOL, [
        (outline(shape, 5), (190, 80, 0)),
        (shape, shade((255, 250, 150), (255, 160, 0), 20, 180)),
        (polygon(star_points(96, 102, 40, 17)), (255, 255, 225)),
    ])


def seven(path):
    shape = polygon([(36, 34), (160, 34), (160, 62), (102, 170), (66, 170), (120, 66), (36, 66)])
    draw(path, SYMBOL, [
        (outline(shape, 6), (255, 230, 120)),
        (outline(shape, 3), (110, 0, 10)),
        (shape, shade((255, 80, 60), (170, 0, 20), 34, 170)),
        (box(92, 42, 50, 3, 2), (255, 190, 180)),
    ])


def wild(path):
    gem = polygon([(96, 18), (166, 72), (96, 176), (26, 72)])
    rainbow = lambda x, y: mix((40, 220, 255), (255, 40, 200), max(0.0, min(1.0, (x + y - 60) / 260)))
    draw(path, SYMBOL, [
        (outline(gem, 5), (60, 0, 90)),
        (gem, rainbow),
        (polygon([(96, 18), (130, 72), (96, 72), (62, 72)]), (230, 250, 255)),
        (polygon([(62, 72), (130, 72), (96, 176)]), lambda x, y: mix(rainbow(x, y), (40, 0, 80), 0.25)),
        (polygon(star_points(138, 40, 16, 5, 4, 0)), (255, 255, 255)),
    ])


# ---------------------------------------------------------------- the card and the panel

def background(path):
    w, h = 480, 270
    rnd = random.Random(11)
    sparks = {(rnd.randrange(w), rnd.randrange(h)): rnd.random() for _ in range(70)}

    def px(x, y):
        d = math.hypot((x - w / 2) / w, (y - h * 0.5) / h)
        c = mix((20, 110, 90), (6, 36, 40), min(1.0, d * 1.9))
        # soft diamond pattern of a card table
        u, v = (x + y) % 40, (x - y) % 40
        if u < 1 or v < 1:
            c = mix(c, (120, 220, 180), 0.08)
        s = sparks.get((x, y))
        if s is not None:
            c = mix(c, (255, 250, 210), 0.3 + 0.5 * s)
        return (*c, 255)

    write_png(path, w, h, px)


def card(path):
    s = 512

    def px(x, y):
        a = rounded_rect_alpha(x, y, s, s, 44)
        inner = rounded_rect_alpha(x - 18, y - 18, s - 36, s - 36, 30) if 18 <= x < s - 18 and 18 <= y < s - 18 else 0.0
        gold = mix((255, 232, 130), (196, 118, 20), (x + y) / (2 * s))
        gold = mix(gold, (255, 255, 235), 0.35 * max(0.0, math.cos((x - y) / s * 7)))
        felt = mix((150, 20, 50), (80, 6, 30), math.hypot(x - s / 2, y - s / 2) / (s * 0.7))
        return (*mix(gold, felt, inner), 255 * a)

    write_png(path, s, s, px)


def cell(path):
    s = 160

    def px(x, y):
        a = rounded_rect_alpha(x, y, s, s, 22)
        inner = rounded_rect_alpha(x - 5, y - 5, s - 10, s - 10, 18) if 5 <= x < s - 5 and 5 <= y < s - 5 else 0.0
        paper = mix((255, 252, 236), (236, 222, 190), y / s)
        return (*mix((170, 120, 50), paper, inner), 255 * a)

    write_png(path, s, s, px)


def foil(path):
    s = 512
    rnd = random.Random(5)
    grain = [rnd.random() for _ in range(s * 3)]
    centres = [(s * (i + 0.5) / 3, s * (j + 0.5) / 3) for i in range(3) for j in range(3)]

    def px(x, y):
        # brushed silver: a diagonal sheen over fine vertical grain
        t = (x * 0.7 + y) / (s * 1.7)
        c = mix((206, 210, 222), (140, 146, 162), 0.5 + 0.5 * math.sin(t * 9))
        c = mix(c, (255, 255, 255), 0.12 * grain[(x * 7 + y // 3) % len(grain)])
        # a coin stamped over each cell, so the player sees where to scratch
        for cx, cy in centres:
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
            if d < 58:
                ring = max(0.0, 1 - abs(d - 50) / 4)
                ang = math.atan2(y - cy, x - cx)
                starry = d < 30 * (0.55 + 0.45 * math.cos(5 * (ang + math.pi / 2)))
                c = mix(c, (120, 126, 146), 0.35 * ring)
                if starry:
                    c = mix(c, (250, 250, 255), 0.45)
                elif d < 46:
                    c = mix(c, (176, 182, 200), 0.4)
        # grid lines between the cells
        if min(abs(x - s / 3), abs(x - 2 * s / 3), abs(y - s / 3), abs(y - 2 * s / 3)) < 1.5:
            c = mix(c, (110, 116, 136), 0.5)
        return (*c, 255)

    write_png(path, s, s, px)


def mark(path):
    s = 200

    def px(x, y):
        d = math.hypot(x + 0.5 - s / 2, y + 0.5 - s / 2)
        glow = max(0.0, 1 - abs(d - 88) / 12)
        core = max(0.0, min(1.0, 5 - abs(d - 88)))
        c = mix((255, 170, 20), (255, 250, 200), core)
        return (*c, 255 * max(glow * 0.6, core))

    write_png(path, s, s, px)


def panel(path):
    w, h = 288, 416

    def px(x, y):
        a = rounded_rect_alpha(x, y, w, h, 36)
        inner = rounded_rect_alpha(x - 6, y - 6, w - 12, h - 12, 30) if 6 <= x < w - 6 and 6 <= y < h - 6 else 0.0
        c = mix((255, 214, 110), mix((34, 16, 46), (18, 8, 28), y / h), inner)
        return (*c, 255 * a * (0.88 + 0.12 * (1 - inner)))

    write_png(path, w, h, px)


def main():
    for name, make in (("cherry", cherry), ("lemon", lemon), ("grape", grape), ("bell", bell),
                       ("bar", bar), ("star", star), ("seven", seven), ("wild", wild)):
        make(os.path.join(HERE, "card_" + name + ".png"))
    background(os.path.join(HERE, "scratch_bg.png"))
    card(os.path.join(HERE, "scratch_card.png"))
    cell(os.path.join(HERE, "scratch_cell.png"))
    foil(os.path.join(HERE, "scratch_foil.png"))
    mark(os.path.join(HERE, "scratch_mark.png"))
    panel(os.path.join(HERE, "scratch_box.png"))
    coin(os.path.join(HERE, "scratch_coin.png"))
    button(os.path.join(HERE, "scratch_button_gold.png"), 320, 112, (255, 220, 90), (214, 130, 10), (110, 56, 0))
    button(os.path.join(HERE, "scratch_button_red.png"), 320, 112, (255, 120, 110), (190, 30, 40), (90, 10, 16))
    button(os.path.join(HERE, "scratch_button_violet.png"), 320, 112, (200, 140, 255), (110, 40, 200), (50, 14, 100))
    button(os.path.join(HERE, "scratch_button_round.png"), 112, 112, (140, 200, 255), (40, 90, 210), (14, 30, 100))


if __name__ == "__main__":
    main()
