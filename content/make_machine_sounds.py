#!/usr/bin/env python3
"""The machine's reel and celebration sounds, drawn with the same tone maker as make_assets.py:

  resources/audio/se_reel_spin.wav    a quarter second of reel whir, played again and again while reels turn
  resources/audio/se_reel_stop.wav    the thunk of one reel coming to rest
  resources/audio/se_count.wav        one tick of a win counting up
  resources/audio/se_bigwin.wav       the fanfare of a big win
"""
import math
import os
import random

from make_assets import RATE, tone, write_wav

HERE = os.path.dirname(os.path.abspath(__file__))


def reel_spin(path):
    # symbols passing a pawl: a soft tick every 1/16 s over a low hum, the same at both ends so it repeats
    length = 0.25
    out = [0.0] * int(length * RATE)
    for k in range(4):
        tone(out, k / 16, 0.018, 79, 0.08, "square", attack=0.001, release=0.015)
    rng = random.Random(7)
    for i in range(len(out)):
        t = i / RATE
        out[i] += 0.03 * math.sin(2 * math.pi * 110 * t) + 0.015 * (rng.random() - 0.5)
    write_wav(path, out)


def reel_stop(path):
    out = [0.0] * int(0.16 * RATE)
    # far louder than the whir, so each landing stands out of it
    tone(out, 0, 0.12, 45, 0.75, "triangle", attack=0.001, release=0.09)
    tone(out, 0, 0.04, 76, 0.40, "square", attack=0.001, release=0.03)
    write_wav(path, out)


def count_tick(path):
    out = [0.0] * int(0.05 * RATE)
    tone(out, 0, 0.04, 93, 0.25, "sine", attack=0.001, release=0.035)
    write_wav(path, out)


def big_win(path):
    out = [0.0] * int(1.6 * RATE)
    for i, m in enumerate((67, 72, 76, 79, 84, 88)):
        tone(out, i * 0.09, 0.2, m, 0.30, "square", attack=0.003, release=0.12)
    for m in (72, 76, 79, 84):
        tone(out, 0.55, 1.0, m, 0.12, "triangle", attack=0.02, release=0.6)
    write_wav(path, out)


def main():
    audio = os.path.join(HERE, "resources", "audio")
    reel_spin(os.path.join(audio, "se_reel_spin.wav"))
    reel_stop(os.path.join(audio, "se_reel_stop.wav"))
    count_tick(os.path.join(audio, "se_count.wav"))
    big_win(os.path.join(audio, "se_bigwin.wav"))


if __name__ == "__main__":
    main()
