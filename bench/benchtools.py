"""What the measurement scripts share: a Release build and an Xvfb display of their own."""

import os
import subprocess
import sys
import time


def build(project):
    subprocess.run(["dotnet", "build", "-c", "Release", "--nologo", "-v", "q", project], check=True,
                   stdout=subprocess.DEVNULL)
    return os.path.join(project, "bin", "Release", "net10.0")


def start_display(size="1280x720"):
    """Starts Xvfb on the first free display from :140; returns the process and its name."""
    for n in range(140, 220):
        if os.path.exists(f"/tmp/.X11-unix/X{n}") or os.path.exists(f"/tmp/.X{n}-lock"):
            continue
        xvfb = subprocess.Popen(["Xvfb", f":{n}", "-screen", "0", f"{size}x24", "-nolisten", "tcp"],
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(100):
            if os.path.exists(f"/tmp/.X11-unix/X{n}"):
                return xvfb, f":{n}"
            if xvfb.poll() is not None:
                break
            time.sleep(0.05)
        xvfb.kill()
        xvfb.wait()
    sys.exit("no free X display for Xvfb")
