#!/usr/bin/env python3
"""How quickly the game ends and how much memory it holds, beside a minimal Raylib-cs window.

    python3 bench/lean.py [--rounds 10] [--spins 200] [--no-build] [--desktop DIR]

Builds the desktop program and bench/Orvanta.IdleWindow (a window of the same size drawing one
picture at the same rate) in Release, starts one Xvfb display and, round by round, for each:
  - resident memory (VmRSS) two seconds after the lobby is up (after the window opened, for the
    minimal one);
  - seconds from the window manager's close message (WM_DELETE_WINDOW) until the process is gone,
    the game's right after a spin in the machine;
  - the same from SIGTERM, on a second start.
Then one more start of the game opens the machine and spins --spins times with the Space key
(each spin waits for the reels to settle) and reads its resident memory again.
Prints the medians (min-max) and the ratios against the minimal window.

    python3 bench/lean.py --breakdown

instead reads where the resident memory of each lies (/proc/PID/smaps, grouped), two seconds
after the lobby is up: the minimal window, the game, the game without a window (--headless), and
the game against a standalone server program (the embedded servers' share is the difference).
"""
import argparse
import ctypes
import os
import re
import shutil
import signal
import statistics
import subprocess
import tempfile
import threading
import time

from benchtools import build, start_display

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DESKTOP = os.path.join(ROOT, "src", "Orvanta.Desktop")
MINIMAL = os.path.join(ROOT, "bench", "Orvanta.IdleWindow")
PICTURE = os.path.join(ROOT, "content", "panels", "lobby", "lobby_bg.png")
WIDTH, HEIGHT = 1280, 720
TIMEOUT = 90.0


class Program:
    """A started program whose output lines are collected on a thread of their own."""

    def __init__(self, cmd, env):
        self.proc = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=env,
                                     start_new_session=True, text=True, bufsize=1)
        self.lines = []
        self._seen = threading.Condition()
        threading.Thread(target=self._read, daemon=True).start()

    def _read(self):
        for line in self.proc.stdout:
            with self._seen:
                self.lines.append(line)
                self._seen.notify_all()

    def count(self, marker):
        return sum(marker in line for line in self.lines)

    def wait_for(self, marker, times=1, timeout=TIMEOUT):
        until = time.monotonic() + timeout
        with self._seen:
            while self.count(marker) < times:
                left = until - time.monotonic()
                if left <= 0 or self.proc.poll() is not None:
                    tail = "".join(self.lines[-20:])
                    raise RuntimeError(f"'{marker}' x{times} not seen (exit {self.proc.poll()}):\n{tail}")
                self._seen.wait(min(left, 0.2))

    def rss_mib(self):
        with open(f"/proc/{self.proc.pid}/status") as status:
            for line in status:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1]) / 1024
        raise RuntimeError("no VmRSS")

    def window(self, display):
        out = subprocess.run(["xdotool", "search", "--sync", "--pid", str(self.proc.pid)], env=dict(os.environ, DISPLAY=display),
                             capture_output=True, text=True, timeout=30).stdout.split()
        return int(out[-1])

    def seconds_to_exit(self, stop):
        """Runs `stop` and returns the seconds until the process has ended."""
        begin = time.monotonic()
        stop()
        try:
            self.proc.wait(30)
        except subprocess.TimeoutExpired:
            os.killpg(self.proc.pid, signal.SIGKILL)
            self.proc.wait()
            raise RuntimeError("did not end within 30 s")
        return time.monotonic() - begin

    def kill(self):
        if self.proc.poll() is None:
            os.killpg(self.proc.pid, signal.SIGKILL)
            self.proc.wait()


def send_close(display, window):
    """What a window manager's close button sends: WM_DELETE_WINDOW as a client message."""
    x11 = ctypes.CDLL("libX11.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x11.XInternAtom.restype = ctypes.c_ulong
    x11.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
    x11.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
    x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
    x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
    connection = x11.XOpenDisplay(display.encode())
    if not connection:
        raise RuntimeError(f"cannot open {display}")
    event = (ctypes.c_long * 24)()
    event[0] = 33  # ClientMessage
    event[2] = 1  # send_event
    event[3] = connection
    event[4] = window
    event[5] = x11.XInternAtom(connection, b"WM_PROTOCOLS", 0)
    event[6] = 32  # format
    event[7] = x11.XInternAtom(connection, b"WM_DELETE_WINDOW", 0)
    x11.XSendEvent(connection, window, 0, 0, event)
    x11.XSync(connection, 0)
    x11.XCloseDisplay(connection)


def open_machine(program, env, display):
    """Clicks PLAY in the lobby and waits for the machine; returns the window."""
    window = str(program.window(display))
    # PLAY, in canvas units from the middle and the bottom (the canvas is 2160 units tall)
    scale = HEIGHT / 2160
    xdo(env, "mousemove", "--window", window, "--sync", str(int(WIDTH / 2)), str(int(HEIGHT - (1080 - 420) * scale)))
    time.sleep(0.7)
    xdo(env, "click", "--window", window, "1")
    program.wait_for("MachinePanel: open", timeout=30)
    time.sleep(0.7)
    return window


def spin(program, env, window, n):
    """Presses Space until the n-th spin has settled."""
    while program.count("MachinePanel: settled") < n:
        xdo(env, "key", "--window", window, "space")
        try:
            program.wait_for("MachinePanel: settled", times=n, timeout=10)
        except RuntimeError:
            if program.proc.poll() is not None:
                raise


def xdo(env, *args):
    subprocess.run(["xdotool", *args], env=env, check=True, timeout=30)


def measure(cmd, ready, env, display, after_spin):
    """One start ended by the close message (with the memory read first), one by SIGTERM; the
    game's after a spin, as a player leaves, so that what the spin queued is still going out."""
    ends = []
    rss = 0.0
    for how in ("close", "SIGTERM"):
        program = Program(cmd, env)
        try:
            program.wait_for(ready)
            time.sleep(2.0)
            if how == "close":
                rss = program.rss_mib()
            window = program.window(display)
            if after_spin:
                spin(program, env, open_machine(program, env, display), 1)
            if how == "close":
                ends.append(program.seconds_to_exit(lambda: send_close(display, window)))
            else:
                ends.append(program.seconds_to_exit(lambda: os.killpg(program.proc.pid, signal.SIGTERM)))
        finally:
            program.kill()
    return rss, ends[0], ends[1]


def spin_memory(cmd, env, display, spins):
    """Resident memory in the lobby, then after the given number of spins in the machine."""
    program = Program(cmd, env)
    try:
        program.wait_for("LobbyPanel: signed in")
        time.sleep(2.0)
        lobby = program.rss_mib()
        window = open_machine(program, env, display)
        for n in range(1, spins + 1):
            spin(program, env, window, n)
            time.sleep(0.1)
        time.sleep(2.0)
        return lobby, program.rss_mib()
    finally:
        program.kill()


# where a mapping's resident pages belong, by the first pattern its name holds
GROUPS = [
    ("Mesa, X and GL libraries", ("libLLVM", "/dri/", "libGL", "libX", "libxcb", "SYSV", "libgallium", "libdrm", "libz3")),
    ("JIT-compiled code", ("doublemapper",)),
    (".NET runtime (native)", ("libcoreclr", "libclrjit", "libSystem.", "libhostfxr", "libhostpolicy")),
    ("assemblies (mapped)", (".dll",)),
    ("native heap (malloc: Mesa textures, Lua, SQLite)", ("[heap]",)),
    ("anonymous (GC heap, stacks, large mallocs)", ("[anon]", "[stack")),
]


def breakdown(pid):
    groups = {}
    name = None
    with open(f"/proc/{pid}/smaps") as smaps:
        for row in smaps:
            parts = row.split()
            if len(parts) >= 5 and "-" in parts[0] and not parts[0].endswith(":"):
                name = parts[5] if len(parts) > 5 else "[anon]"
            elif parts[0] == "Rss:":
                group = next((g for g, marks in GROUPS if any(m in name for m in marks)), "other libraries and files")
                groups[group] = groups.get(group, 0) + int(parts[1]) / 1024
    return groups


def show_breakdown(env, display, minimal, game, server):
    columns = {}
    program = Program(minimal, env)
    try:
        program.wait_for("idle window open")
        time.sleep(2.0)
        columns["minimal"] = breakdown(program.proc.pid)
    finally:
        program.kill()
    for title, cmd in (("game", game), ("headless", game + ["--headless"])):
        program = Program(cmd, env)
        try:
            program.wait_for("LobbyPanel: signed in")
            time.sleep(2.0)
            columns[title] = breakdown(program.proc.pid)
        finally:
            program.kill()
    if server:
        columns["own server"] = server(lambda extra: breakdown_of(game + extra, env))
    names = [g for g, _ in GROUPS] + ["other libraries and files"]
    print(f"{'resident MiB':52}" + "".join(f"{c:>12}" for c in columns))
    for group in names:
        print(f"  {group:50}" + "".join(f"{columns[c].get(group, 0):12.1f}" for c in columns))
    print(f"  {'total':50}" + "".join(f"{sum(columns[c].values()):12.1f}" for c in columns))


def breakdown_of(cmd, env):
    program = Program(cmd, env)
    try:
        program.wait_for("LobbyPanel: signed in")
        time.sleep(2.0)
        return breakdown(program.proc.pid)
    finally:
        program.kill()


def with_standalone_server(server_dir, packed, scratch):
    """Runs a measurement against the standalone server program serving the game's own files."""
    def run(measure_with):
        data = os.path.join(scratch, "server")
        program = Program([os.path.join(server_dir, "Orvanta.Server.App"), "--urls", "http://127.0.0.1:0",
                           "--update-urls", "https://127.0.0.1:0", "--update-dir", packed, "--data", data], dict(os.environ))
        try:
            program.wait_for("update server https://")
            text = "".join(program.lines)
            game_url = re.search(r"game server\s+(http://[\d.:]+)", text).group(1)
            update = re.search(r"update server (https://[\d.:]+)/\S*\s+certificate SHA-256 ([0-9A-F]+)", text)
            return measure_with(["--game-url", game_url, "--update-url", update.group(1), "--update-pin", update.group(2)])
        finally:
            program.kill()
    return run


def line(name, values, base=None, unit="ms", scale=1000):
    med = statistics.median(values)
    ratio = f"  {med / base:.2f}x the minimal window" if base else ""
    print(f"  {name:34} {med * scale:8.0f} {unit} ({min(values) * scale:.0f}-{max(values) * scale:.0f}){ratio}")


def main():
    args = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    args.add_argument("--rounds", type=int, default=10)
    args.add_argument("--spins", type=int, default=200)
    args.add_argument("--no-build", action="store_true", help="use the Release builds already there")
    args.add_argument("--desktop", help="a folder holding Orvanta.Desktop to measure instead of the Release build")
    args.add_argument("--breakdown", action="store_true", help="where the resident memory lies, instead of the rounds")
    opts = args.parse_args()

    minimal_dir = os.path.join(MINIMAL, "bin", "Release", "net10.0") if opts.no_build else build(MINIMAL)
    if opts.desktop:
        desktop_dir = opts.desktop
    else:
        desktop_dir = os.path.join(DESKTOP, "bin", "Release", "net10.0") if opts.no_build else build(DESKTOP)
    minimal = [os.path.join(minimal_dir, "Orvanta.IdleWindow"), PICTURE, str(WIDTH), str(HEIGHT), "30"]

    xvfb, display = start_display(f"{WIDTH}x{HEIGHT}")
    env = dict(os.environ, DISPLAY=display)
    scratch = tempfile.mkdtemp(prefix="orvanta-lean-")
    game = [os.path.join(desktop_dir, "Orvanta.Desktop"), "--size", f"{WIDTH}x{HEIGHT}", "--data-dir", os.path.join(scratch, "data")]
    results = {"minimal": ([], [], []), "game": ([], [], [])}
    if opts.breakdown:
        server_dir = os.path.join(ROOT, "src", "Orvanta.Server.App", "bin", "Release", "net10.0")
        if not opts.no_build:
            build(os.path.join(ROOT, "src", "Orvanta.Server.App"))
        try:
            show_breakdown(env, display, minimal, game, with_standalone_server(server_dir, os.path.join(desktop_dir, "StreamingAssets"), scratch))
        finally:
            xvfb.terminate()
            xvfb.wait()
            shutil.rmtree(scratch, ignore_errors=True)
        return
    try:
        # a first start leaves the data folder as a player's second start finds it
        measure(game, "LobbyPanel: signed in", env, display, False)
        for _ in range(opts.rounds):
            for name, cmd, ready in (("minimal", minimal, "idle window open"), ("game", game, "LobbyPanel: signed in")):
                for kept, value in zip(results[name], measure(cmd, ready, env, display, name == "game")):
                    kept.append(value)
        spun = spin_memory(game, env, display, opts.spins) if opts.spins > 0 else None
    finally:
        xvfb.terminate()
        xvfb.wait()
        shutil.rmtree(scratch, ignore_errors=True)

    print(f"{opts.rounds} rounds, medians (min-max):")
    base_rss = statistics.median(results["minimal"][0])
    line("minimal: resident in its window", results["minimal"][0], unit="MiB", scale=1)
    line("game: resident in the lobby", results["game"][0], base_rss, unit="MiB", scale=1)
    line("minimal: exit after close", results["minimal"][1])
    line("game: exit after close", results["game"][1])
    line("minimal: exit after SIGTERM", results["minimal"][2])
    line("game: exit after SIGTERM", results["game"][2])
    if spun:
        lobby, after = spun
        print(f"  game: resident in the lobby {lobby:.0f} MiB, after {opts.spins} spins {after:.0f} MiB"
              f" ({(after / lobby - 1) * 100:+.1f} %, {after / base_rss:.2f}x the minimal window)")


if __name__ == "__main__":
    main()
