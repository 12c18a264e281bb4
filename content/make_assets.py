#!/usr/bin/env python3
"""Makes the lobby's art and the game's sounds from code (Python standard library only).

Everything written here is ours (see LICENSES.md). Run it from anywhere; it rewrites:
  panels/lobby/*.png            the lobby panel's sprites
  resources/audio/*.wav         the built-in music and effect clips
The output is deterministic: the same script gives the same bytes.
"""
import math
import os
import random
import struct
import wave
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
RATE = 22050


# ---------------------------------------------------------------- images

def write_png(path, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a) with y = 0 at the top."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x, y)
            rows += bytes((clamp8(r), clamp8(g), clamp8(b), clamp8(a)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    png += chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def clamp8(v):
    return max(0, min(255, int(round(v))))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def rounded_rect_alpha(x, y, w, h, radius):
    """Coverage of a rounded rectangle filling the image, anti-aliased by distance."""
    cx = min(max(x + 0.5, radius), w - radius)
    cy = min(max(y + 0.5, radius), h - radius)
    d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
    return max(0.0, min(1.0, radius - d + 0.5))


def background(path):
    w, h = 480, 270
    rnd = random.Random(7)
    stars = [(rnd.randrange(w), rnd.randrange(h), rnd.random()) for _ in range(90)]
    star_at = {(sx, sy): s for sx, sy, s in stars}
    top, bottom = (28, 12, 64), (96, 20, 92)
    glow = (255, 190, 80)

    def px(x, y):
        c = mix(top, bottom, y / (h - 1))
        d = math.hypot((x - w / 2) / w, (y - h * 0.42) / h)
        c = mix(c, glow, max(0.0, 0.45 - d) * 0.9)
        # faint diagonal rays from the centre
        ang = math.atan2(y - h * 0.42, x - w / 2)
        c = mix(c, (255, 255, 255), 0.04 * (1 + math.cos(ang * 12)) * max(0.0, 1 - d * 1.6))
        s = star_at.get((x, y))
        if s is not None:
            c = mix(c, (255, 255, 230), 0.4 + 0.6 * s)
        return (*c, 255)

    write_png(path, w, h, px)


def button(path, w, h, light, dark, border):
    radius = h * 0.42

    def px(x, y):
        a = rounded_rect_alpha(x, y, w, h, radius)
        inner = rounded_rect_alpha(x - 4, y - 4, w - 8, h - 8, radius - 4) if 4 <= x < w - 4 and 4 <= y < h - 4 else 0.0
        c = mix(light, dark, y / (h - 1))
        if y < h * 0.45:
            c = mix(c, (255, 255, 255), 0.18 * (1 - y / (h * 0.45)))
        c = mix(border, c, inner)
        return (*c, 255 * a)

    write_png(path, w, h, px)


def banner(path):
    w, h = 512, 128
    gold_hi, gold_lo, edge = (255, 226, 120), (206, 120, 20), (120, 52, 8)

    def px(x, y):
        a = rounded_rect_alpha(x, y, w, h, 40)
        inside = 6 <= x < w - 6 and 6 <= y < h - 6
        inner = rounded_rect_alpha(x - 6, y - 6, w - 12, h - 12, 34) if inside else 0.0
        c = mix(gold_hi, gold_lo, y / (h - 1))
        c = mix(c, (255, 255, 255), 0.25 * max(0.0, math.cos((x / w - 0.3) * 9)) * (1 - y / h))
        c = mix(edge, c, inner)
        return (*c, 255 * a)

    write_png(path, w, h, px)


def coin(path):
    s = 96
    r = s / 2

    def px(x, y):
        d = math.hypot(x + 0.5 - r, y + 0.5 - r)
        a = max(0.0, min(1.0, r - d))
        c = mix((255, 236, 140), (214, 140, 24), (x + y) / (2 * s))
        if abs(d - r * 0.72) < 3:
            c = mix(c, (150, 80, 10), 0.7)
        # a star stamped in the middle
        ang = math.atan2(y - r, x - r)
        star = r * 0.42 * (0.55 + 0.45 * math.cos(5 * ang))
        if d < star:
            c = mix(c, (255, 250, 210), 0.6)
        return (*c, 255 * a)

    write_png(path, s, s, px)


def note_icon(path, on):
    s = 64
    colour = (255, 255, 255) if on else (150, 150, 170)

    def px(x, y):
        a = 0.0
        if math.hypot(x - 20, y - 46) < 9 or math.hypot(x - 44, y - 40) < 9:
            a = 1.0
        if 26 <= x < 30 and 12 <= y < 46 or 50 <= x < 54 and 6 <= y < 40:
            a = 1.0
        if 26 <= x < 54 and 6 + (54 - x) * 6 / 24 <= y < 14 + (54 - x) * 6 / 24:
            a = 1.0
        if not on and abs((x - y)) < 3 and 6 < x < 58:
            return (230, 70, 70, 255)
        return (*colour, 255 * a)

    write_png(path, s, s, px)


def speaker_icon(path, on):
    s = 64
    colour = (255, 255, 255) if on else (150, 150, 170)

    def inside(x, y):
        # the box and the cone, opening to the right
        if 8 <= x < 20 and 24 <= y < 40:
            return True
        if 20 <= x < 34 and abs(y - 32) <= 8 + (x - 20):
            return True
        if on:
            # two sound waves
            d = math.hypot(x - 30, y - 32)
            return abs(math.atan2(y - 32, x - 30)) < 0.8 and (abs(d - 14) < 2.2 or abs(d - 23) < 2.2)
        return False

    def px(x, y):
        if not on and abs((x - y)) < 3 and 6 < x < 58:
            return (230, 70, 70, 255)
        # 4x4 samples a pixel, so the edges are smooth
        hits = sum(inside(x + (i + 0.5) / 4, y + (j + 0.5) / 4) for i in range(4) for j in range(4))
        return (*colour, 255 * hits / 16)

    write_png(path, s, s, px)


def panel_frame(path):
    w, h = 880, 224

    def px(x, y):
        a = rounded_rect_alpha(x, y, w, h, 48)
        c = mix((40, 24, 80), (22, 12, 48), y / (h - 1))
        edge = min(x, y, w - 1 - x, h - 1 - y)
        if edge < 5:
            c = mix(c, (255, 200, 90), 0.85)
        return (*c, 215 * a)

    write_png(path, w, h, px)


# ---------------------------------------------------------------- sounds

def write_wav(path, samples):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


def freq(midi):
    return 440.0 * 2 ** ((midi - 69) / 12)


def tone(out, start, length, midi, volume, shape="sine", attack=0.005, release=0.08):
    f = freq(midi)
    n0 = int(start * RATE)
    n = int(length * RATE)
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / attack) * min(1.0, (length - t) / release) if release > 0 else min(1.0, t / attack)
        ph = (f * t) % 1.0
        if shape == "sine":
            v = math.sin(2 * math.pi * ph)
        elif shape == "triangle":
            v = 4 * abs(ph - 0.5) - 1
        else:  # soft square: a few odd harmonics
            v = sum(math.sin(2 * math.pi * ph * k) / k for k in (1, 3, 5, 7)) * 0.8
        j = n0 + i
        if 0 <= j < len(out):
            out[j] += v * volume * max(0.0, env)


def music(path):
    bpm = 112
    beat = 60 / bpm
    bars = 8
    out = [0.0] * int(bars * 4 * beat * RATE)
    # C - G - Am - F, twice; an arpeggio over a bass and a soft pad
    chords = [(60, 64, 67), (55, 59, 62), (57, 60, 64), (53, 57, 60)] * 2
    melody = [72, 76, 79, 76, 74, 71, 74, 79, 72, 76, 81, 79, 77, 76, 74, 72]
    for bar, chord in enumerate(chords):
        t0 = bar * 4 * beat
        for k in range(4):
            tone(out, t0 + k * beat, beat * 0.9, chord[0] - 12, 0.16, "triangle", release=0.1)
        for k in range(8):
            tone(out, t0 + k * beat / 2, beat / 2 * 0.95, chord[k % 3] + 12, 0.07, "square", release=0.06)
        for note in chord:
            tone(out, t0, 4 * beat, note, 0.035, "sine", attack=0.3, release=0.4)
        for k in range(2):
            m = melody[(bar * 2 + k) % len(melody)]
            tone(out, t0 + k * 2 * beat, beat * 1.8, m, 0.10, "sine", attack=0.02, release=0.3)
    write_wav(path, out)


def click(path):
    out = [0.0] * int(0.09 * RATE)
    tone(out, 0, 0.05, 84, 0.5, "square", attack=0.001, release=0.04)
    tone(out, 0.02, 0.06, 91, 0.3, "sine", attack=0.001, release=0.05)
    write_wav(path, out)


def coin_sound(path):
    out = [0.0] * int(0.45 * RATE)
    tone(out, 0, 0.08, 83, 0.45, "square", attack=0.002, release=0.01)
    tone(out, 0.08, 0.36, 88, 0.45, "square", attack=0.002, release=0.3)
    write_wav(path, out)


def win(path):
    out = [0.0] * int(0.9 * RATE)
    for i, m in enumerate((72, 76, 79, 84)):
        tone(out, i * 0.1, 0.5 if i == 3 else 0.14, m, 0.35, "triangle", attack=0.003, release=0.1 if i < 3 else 0.4)
    tone(out, 0.3, 0.55, 88, 0.15, "sine", attack=0.01, release=0.4)
    write_wav(path, out)


def main():
    art = os.path.join(HERE, "panels", "lobby")
    background(os.path.join(art, "lobby_bg.png"))
    banner(os.path.join(art, "title_banner.png"))
    button(os.path.join(art, "button_green.png"), 320, 112, (120, 230, 90), (30, 140, 40), (14, 70, 20))
    button(os.path.join(art, "button_blue.png"), 320, 112, (110, 180, 255), (30, 80, 200), (14, 30, 100))
    button(os.path.join(art, "button_gold.png"), 320, 112, (255, 220, 90), (214, 130, 10), (110, 56, 0))
    coin(os.path.join(art, "coin.png"))
    note_icon(os.path.join(art, "music_on.png"), True)
    note_icon(os.path.join(art, "music_off.png"), False)
    speaker_icon(os.path.join(art, "sound_on.png"), True)
    speaker_icon(os.path.join(art, "sound_off.png"), False)
    panel_frame(os.path.join(art, "frame.png"))

    audio = os.path.join(HERE, "resources", "audio")
    music(os.path.join(audio, "bgm_lobby.wav"))
    click(os.path.join(audio, "se_click.wav"))
    coin_sound(os.path.join(audio, "se_coin.wav"))
    win(os.path.join(audio, "se_win.wav"))


if __name__ == "__main__":
    main()
