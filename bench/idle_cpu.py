#!/usr/bin/env python3
"""CPU time of the idle lobby against a minimal Raylib-cs window, in one run.

    python3 bench/idle_cpu.py [--rounds 3] [--seconds 10] [--size 1280x720] [--no-build]

Builds the desktop program and bench/Orvanta.IdleWindow (a Raylib-cs window drawing one
full-screen picture, the lobby's background, paced by sleeping as the game is) in Release,
starts one Xvfb display and, round by round, measures the CPU time (user + system, from
/proc/PID/stat) each process takes over the same span of wall-clock time at 30 frames per second:
  - the minimal window;
  - the desktop program idle in its lobby (after "LobbyPanel: signed in" and a few seconds);
  - the same with --redraw-all (every frame drawn from scratch), for comparison.
Prints each round, the medians and the ratios against the minimal window. The X server's own
CPU time over the same span is shown beside each, for information.
"""
import argparse
import os
import shutil
import signal
import statistics
import subprocess
import sys
import tempfile
import threading
import time

from benchtools import build, start_display

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DESKTOP = os.path.join(ROOT, "src", "Orvanta.Desktop")
MINIMAL = os.path.join(ROOT, "bench", "Orvanta.IdleWindow")
PICTURE = os.path.join(ROOT, "content", "panels", "lobby", "lobby_bg.png")
TICK = os.sysconf("SC_CLK_TCK")
SETTLE = 3.0
TIMEOUT = 90.0




def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    # utime and stime are fields 14 and 15; fields[0] here is field 3
    return (int(fields[11]) + int(fields[12])) / TICK


def measure(cmd, marker, env, seconds, xvfb_pid):
    """CPU seconds of the program (and of the X server) over `seconds` once it printed the marker."""
    proc = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=env,
                            start_new_session=True, text=True, bufsize=1)
    seen = threading.Event()
    lines = []

    def read():
        for line in proc.stdout:
            lines.append(line)
            if marker in line:
                seen.set()

    reader = threading.Thread(target=read, daemon=True)
    reader.start()
    try:
        if not seen.wait(TIMEOUT):
            sys.exit(f"no '{marker}' from {' '.join(cmd)}:\n{''.join(lines[-30:])}")
        time.sleep(SETTLE)
        own, x = cpu_seconds(proc.pid), cpu_seconds(xvfb_pid)
        time.sleep(seconds)
        own, x = cpu_seconds(proc.pid) - own, cpu_seconds(xvfb_pid) - x
        return own, x
    finally:
        proc.send_signal(signal.SIGTERM)
        try:
            proc.wait(30)
        except subprocess.TimeoutExpired:
            proc.kill()
            proc.wait()
        reader.join(5)


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--rounds", type=int, default=3)
    parser.add_argument("--seconds", type=float, default=10.0)
    parser.add_argument("--size", default="1280x720")
    parser.add_argument("--no-build", action="store_true")
    args = parser.parse_args()
    width, height = args.size.split("x")

    if args.no_build:
        desktop_out = os.path.join(DESKTOP, "bin", "Release", "net10.0")
        minimal_out = os.path.join(MINIMAL, "bin", "Release", "net10.0")
    else:
        desktop_out, minimal_out = build(DESKTOP), build(MINIMAL)
    desktop = ["dotnet", os.path.join(desktop_out, "Orvanta.Desktop.dll")]
    minimal = ["dotnet", os.path.join(minimal_out, "Orvanta.IdleWindow.dll"), PICTURE, width, height, "30"]

    xvfb, display = start_display(args.size)
    data = tempfile.mkdtemp(prefix="orvanta-idle-")
    env = dict(os.environ, DISPLAY=display)
    # no sound device: neither side pays for mixing audio
    env["PULSE_SERVER"] = "unix:" + os.path.join(data, "no-sound")
    game = desktop + ["--data-dir", data, "--size", args.size]
    runs = {"minimal window": [], "idle lobby": [], "idle lobby, --redraw-all": []}
    try:
        # a first start fills the data folder, so every measured start is a warm one
        measure(game, "LobbyPanel: signed in", env, 0.5, xvfb.pid)
        for r in range(args.rounds):
            runs["minimal window"].append(measure(minimal, "idle window open", env, args.seconds, xvfb.pid))
            runs["idle lobby"].append(measure(game, "LobbyPanel: signed in", env, args.seconds, xvfb.pid))
            runs["idle lobby, --redraw-all"].append(measure(game + ["--redraw-all"], "LobbyPanel: signed in", env, args.seconds, xvfb.pid))
            print(f"round {r + 1}: " + ", ".join(f"{name} {own:.2f} s (X {x:.2f} s)" for name, ((own, x)) in
                                                 ((n, v[-1]) for n, v in runs.items())), flush=True)
    finally:
        xvfb.send_signal(signal.SIGTERM)
        xvfb.wait()
        shutil.rmtree(data, ignore_errors=True)

    base = statistics.median(own for own, _ in runs["minimal window"])
    print(f"\nCPU time over {args.seconds:g} s at 30 fps, {args.size}, median of {args.rounds}:")
    for name, values in runs.items():
        own = statistics.median(v[0] for v in values)
        x = statistics.median(v[1] for v in values)
        print(f"  {name:26} {own:6.2f} s  ({own / base:4.2f}x the minimal window; X server {x:.2f} s)")


if __name__ == "__main__":
    main()
