#!/usr/bin/env python3
"""Start-up time of the desktop program against a minimal Raylib-cs program, in one run.

    python3 bench/startup.py [--runs 10] [--no-build] [--desktop DIR]...

Builds both in Release and publishes the desktop program (dotnet publish -c Release, with the
project's publish settings), starts one Xvfb display and, for each round, measures from launch to:
  - "first frame" printed by bench/Orvanta.FirstFrame (open a window, draw one frame);
  - the log line "LobbyPanel: open" of the desktop program on a fresh data folder (first run:
    the packed files are copied out, the embedded server makes its certificate and database);
  - the same on a data folder a previous run left behind after two seconds in the lobby (warm run);
each for the Release build and for the published folder (or for each --desktop folder given).
Prints the medians and the ratios against the minimal program.
"""
import argparse
import os
import shutil
import signal
import statistics
import subprocess
import sys
import tempfile
import time

from benchtools import build, start_display

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DESKTOP = os.path.join(ROOT, "src", "Orvanta.Desktop")
MINIMAL = os.path.join(ROOT, "bench", "Orvanta.FirstFrame")
LOBBY = "LobbyPanel: open"
TIMEOUT = 60.0



def publish(project):
    out = os.path.join(project, "bin", "Release", "startup-publish")
    subprocess.run(["dotnet", "publish", "-c", "Release", "--nologo", "-v", "q", "-o", out, project], check=True,
                   stdout=subprocess.DEVNULL)
    return out



def time_to_line(cmd, marker, env, linger=0.0):
    """Seconds from launch until a line of the program's output contains the marker; the program
    is stopped then, or after `linger` more seconds."""
    begin = time.monotonic()
    proc = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=env,
                            start_new_session=True, text=True, bufsize=1)
    try:
        for line in proc.stdout:
            if marker in line:
                seen = time.monotonic() - begin
                time.sleep(linger)
                return seen
            if time.monotonic() - begin > TIMEOUT:
                break
        raise RuntimeError(f"'{marker}' not seen from {cmd[0]} (exit {proc.poll()})")
    finally:
        if proc.poll() is None:
            os.killpg(proc.pid, signal.SIGTERM)
            try:
                proc.wait(5)
            except subprocess.TimeoutExpired:
                os.killpg(proc.pid, signal.SIGKILL)
                proc.wait()
        proc.stdout.close()


def main():
    args = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    args.add_argument("--runs", type=int, default=10)
    args.add_argument("--no-build", action="store_true", help="use the Release builds already there")
    args.add_argument("--desktop", action="append", help="a folder holding Orvanta.Desktop to measure (repeatable)")
    opts = args.parse_args()

    if opts.no_build:
        minimal_dir = os.path.join(MINIMAL, "bin", "Release", "net10.0")
    else:
        minimal_dir = build(MINIMAL)
    if opts.desktop:
        programs = {os.path.basename(os.path.normpath(d)): d for d in opts.desktop}
    elif opts.no_build:
        programs = {"build": os.path.join(DESKTOP, "bin", "Release", "net10.0"),
                    "published": os.path.join(DESKTOP, "bin", "Release", "startup-publish")}
    else:
        programs = {"build": build(DESKTOP), "published": publish(DESKTOP)}
    minimal = [os.path.join(minimal_dir, "Orvanta.FirstFrame")]

    xvfb, display = start_display()
    env = dict(os.environ, DISPLAY=display)
    scratch = tempfile.mkdtemp(prefix="orvanta-startup-")
    times = {"minimal first frame": []}
    for name in programs:
        times[f"{name}: first run"] = []
        times[f"{name}: warm run"] = []
    try:
        for name, folder in programs.items():
            # one run that plays two seconds to leave the warm folder behind, as a session would
            # (and the program's files in the page cache)
            time_to_line([os.path.join(folder, "Orvanta.Desktop"), "--data-dir", os.path.join(scratch, name)], LOBBY, env, linger=2.0)
        for i in range(opts.runs):
            times["minimal first frame"].append(time_to_line(minimal, "first frame", env))
            for name, folder in programs.items():
                desktop = [os.path.join(folder, "Orvanta.Desktop")]
                fresh = os.path.join(scratch, f"fresh{i}")
                times[f"{name}: first run"].append(time_to_line(desktop + ["--data-dir", fresh], LOBBY, env))
                shutil.rmtree(fresh, ignore_errors=True)
                times[f"{name}: warm run"].append(time_to_line(desktop + ["--data-dir", os.path.join(scratch, name)], LOBBY, env))
    finally:
        xvfb.terminate()
        xvfb.wait()
        shutil.rmtree(scratch, ignore_errors=True)

    base = statistics.median(times["minimal first frame"])
    print(f"{opts.runs} runs each, medians (min-max):")
    for name, values in times.items():
        med = statistics.median(values)
        ratio = "" if name.startswith("minimal") else f"  {med / base:.2f}x the minimal program"
        print(f"  {name:26} {med * 1000:7.0f} ms ({min(values) * 1000:.0f}-{max(values) * 1000:.0f}){ratio}")


if __name__ == "__main__":
    main()
