#!/usr/bin/env python3
"""Draws the start scene's art (loading background, bar frame, bar fill) as PNG files.

Plain Python, no image library: run it again after changing a colour or size.
    python3 content/make_art.py
"""
import math
import os

# the PNG writer and colour helpers are shared with the lobby generator beside this file
from make_assets import mix, write_png

HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "art")


def loading_background(x, y, w=480, h=270):
    # deep violet in the middle fading to night blue at the edges, with a soft gold glow above the bar
    cx, cy = (x - w / 2) / (w / 2), (y - h * 0.45) / (h / 2)
    d = min(1.0, math.sqrt(cx * cx * 0.7 + cy * cy))
    base = mix((86, 28, 120), (12, 10, 36), d ** 1.3)
    glow = max(0.0, 1.0 - math.hypot(cx * 0.6, (y - h * 0.78) / (h * 0.25)))
    base = mix(base, (200, 140, 60), glow * 0.18)
    # faint diagonal rays from the top centre
    angle = math.atan2(y + 40, x - w / 2)
    ray = 0.5 + 0.5 * math.cos(angle * 18)
    base = mix(base, (255, 220, 150), ray * 0.05 * (1 - d))
    # a few fixed sparkles
    seed = (x * 73856093) ^ (y * 19349663)
    if seed % 997 == 0:
        base = (255, 236, 180)
    return (*base, 255)


def rounded_inside(x, y, w, h, r):
    qx = min(x, w - 1 - x)
    qy = min(y, h - 1 - y)
    if qx >= r or qy >= r:
        return 1.0
    dist = math.hypot(r - qx, r - qy)
    return max(0.0, min(1.0, r - dist + 0.5))


def bar_frame(x, y, w=600, h=40):
    inside = rounded_inside(x, y, w, h, 14)
    border = 3
    inner = rounded_inside(x - border, y - border, w - 2 * border, h - 2 * border, 11) if border <= x < w - border and border <= y < h - border else 0.0
    gold = mix((255, 226, 130), (176, 120, 30), y / (h - 1))
    well = mix((22, 12, 34), (48, 30, 66), y / (h - 1))
    color = mix(gold, well, inner)
    return (*color, 255 * inside)


def bar_fill(x, y, w=600, h=40):
    t = y / (h - 1)
    # bright top edge, warm gold body, darker bottom; a slight sweep along the bar
    body = mix((255, 214, 90), (214, 132, 18), t)
    if t < 0.25:
        body = mix((255, 244, 190), body, t / 0.25)
    sweep = 0.06 * math.sin(x / w * math.pi * 6)
    body = tuple(c * (1 + sweep) for c in body)
    return (*body, 255)


if __name__ == "__main__":
    write_png(os.path.join(HERE, "loading_bg.png"), 480, 270, loading_background)
    write_png(os.path.join(HERE, "bar_frame.png"), 600, 40, bar_frame)
    write_png(os.path.join(HERE, "bar_fill.png"), 600, 40, bar_fill)
    print("art written to", HERE)
