#!/usr/bin/env python3
"""Draws the play-history panel's art as PNG files (Python standard library only).

Everything written here is ours (see LICENSES.md). Rewrites panels/history/*.png:
    python3 content/make_history_art.py
Each picture is drawn at the aspect of the rectangle it fills, so nothing is stretched out of shape.
"""
import math
import os

from make_assets import button, mix, rounded_rect_alpha, write_png

HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "panels", "history")


def frame(path, w=660, h=460):
    # a deep violet board with a gold rim and a lighter band behind the title
    def px(x, y):
        a = rounded_rect_alpha(x, y, w, h, 26)
        rim = 5
        inside = rounded_rect_alpha(x - rim, y - rim, w - 2 * rim, h - 2 * rim, 22) if rim <= x < w - rim and rim <= y < h - rim else 0.0
        body = mix((52, 22, 92), (20, 10, 44), y / (h - 1))
        if y < h * 0.13:
            body = mix(body, (110, 52, 150), 0.5 * (1 - y / (h * 0.13)))
        gold = mix((255, 230, 140), (170, 110, 30), y / (h - 1))
        return (*mix(gold, body, inside), 255 * a)

    write_png(path, w, h, px)


def row(path, w=960, h=60):
    # one history row: a dark glassy strip with a faint top highlight
    def px(x, y):
        a = rounded_rect_alpha(x, y, w, h, 12)
        c = mix((62, 36, 104), (38, 20, 70), y / (h - 1))
        if y < 3:
            c = mix(c, (160, 120, 220), 0.5)
        return (*c, 235 * a)

    write_png(path, w, h, px)


def placeholder(path, w=120, h=24):
    # a soft grey bar that stands for text still on its way
    def px(x, y):
        a = rounded_rect_alpha(x, y, w, h, h / 2)
        shade = 0.5 + 0.5 * math.sin(x / w * math.pi)
        return (*mix((120, 110, 150), (170, 160, 200), shade), 200 * a)

    write_png(path, w, h, px)


def close_icon(path, s=96):
    # a red disc with a white cross
    def px(x, y):
        cx = cy = (s - 1) / 2
        d = math.hypot(x - cx, y - cy)
        a = max(0.0, min(1.0, s / 2 - d))
        c = mix((236, 80, 70), (150, 24, 30), y / (s - 1))
        if d > s / 2 - 5:
            c = (255, 220, 140)
        u, v = (x - cx) / s, (y - cy) / s
        cross = min(abs(u - v), abs(u + v)) / math.sqrt(2)
        if cross < 0.06 and abs(u) < 0.24 and abs(v) < 0.24:
            c = (255, 255, 255)
        return (*c, 255 * a)

    write_png(path, s, s, px)


def up_arrow(path, s=64):
    # a white arrow pointing up, for the back-to-top button
    def px(x, y):
        u, v = x / (s - 1), y / (s - 1)
        head = v < 0.55 and abs(u - 0.5) < (v - 0.08) * 0.95
        shaft = 0.55 <= v < 0.92 and abs(u - 0.5) < 0.13
        return (255, 255, 255, 255 if head or shaft else 0)

    write_png(path, s, s, px)


def bar(path, w, h, top, bottom, alpha):
    def px(x, y):
        a = rounded_rect_alpha(x, y, w, h, w / 2)
        return (*mix(top, bottom, x / (w - 1)), alpha * a)

    write_png(path, w, h, px)


if __name__ == "__main__":
    frame(os.path.join(HERE, "history_frame.png"))
    row(os.path.join(HERE, "history_row.png"))
    placeholder(os.path.join(HERE, "placeholder_bar.png"))
    close_icon(os.path.join(HERE, "close.png"))
    up_arrow(os.path.join(HERE, "arrow_up.png"))
    button(os.path.join(HERE, "button_top.png"), 365, 100, (110, 180, 255), (30, 80, 200), (14, 30, 100))
    bar(os.path.join(HERE, "scroll_track.png"), 16, 400, (30, 16, 56), (50, 30, 80), 220)
    bar(os.path.join(HERE, "scroll_handle.png"), 16, 120, (255, 226, 130), (190, 130, 40), 255)
    print("art written to", HERE)
