#!/usr/bin/env python3
"""Ends running games with each stop signal and checks they saved; kills a watched window game's
process outright and checks the crash left its line.

    bench/fuzz/signals.py          (needs xvfb-run for the window cases)

One line per case: the signal, the host, the exit code, whether store.json was written and the line
the run left in its log ("SIGTERM: the run was stopped and saved", or the crash line).
"""
import os
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
GAME = os.environ.get("SKYFIST_GAME") or os.path.join(ROOT, "src/Skyfist.Desktop/bin/Release/net10.0/skyfist.dll")


def defaults():
    # A shell's background job ignores INT and QUIT; the game should see what a terminal sends.
    for s in (signal.SIGINT, signal.SIGQUIT, signal.SIGHUP, signal.SIGTERM):
        signal.signal(s, signal.SIG_DFL)


def game_pids(folder):
    """(watcher, game) of a run by its data folder: the game is the one marked as watched."""
    pids = [int(p) for p in subprocess.run(["pgrep", "-f", folder], capture_output=True, text=True).stdout.split()]
    game, watcher = None, None
    for p in pids:
        try:
            cmd = open(f"/proc/{p}/cmdline", "rb").read().decode("latin1")
            env = open(f"/proc/{p}/environ", "rb").read().decode("latin1")
        except OSError:
            continue
        if "skyfist" not in cmd or "xvfb-run" in cmd:
            continue
        if "SKYFIST_WATCHED=1" in env:
            game = p
        else:
            watcher = p
    return watcher, game


def case(name, window, target="game"):
    folder = tempfile.mkdtemp(prefix="skyfist-signal-")
    cmd = ["dotnet", GAME, "--frames", "10000000", "--data-dir", folder]
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"] + cmd if window else cmd[:2] + ["--headless"] + cmd[2:]
    p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, preexec_fn=defaults)
    time.sleep(8 if window else 4)
    watcher, game = game_pids(folder)
    pid = (watcher if target == "watcher" else game or watcher) if window else p.pid
    os.kill(pid, getattr(signal, name))
    try:
        _, err = p.communicate(timeout=60)
        code = p.returncode
    except subprocess.TimeoutExpired:
        p.kill()
        err, code = b"", "hang"
    log = os.path.join(folder, "skyfist.log")
    text = ""
    for _ in range(30):
        # A game whose watcher died is told to stop and saves on its own time.
        text = open(log, encoding="utf-8", errors="replace").read() if os.path.exists(log) else ""
        if "stopped and saved" in text or "[crash]" in text or target != "watcher":
            break
        time.sleep(0.5)
    said = [l for l in text.splitlines() if "stopped and saved" in l or "[crash]" in l]
    crash = [l for l in err.decode("utf-8", "replace").splitlines() if l.startswith("skyfist: crashed")]
    saved = os.path.exists(os.path.join(folder, "store.json"))
    print(f"{'window' if window else 'headless':8} {name:8} to the {target:7}  exit {code}  store saved {saved}  "
          f"log: {said[-1] if said else '-'}  stderr: {crash[-1] if crash else '-'}")
    return code != "hang" and (saved or name == "SIGKILL") and bool(said)


ok = True
for sig in ("SIGINT", "SIGTERM", "SIGHUP", "SIGQUIT"):
    ok &= case(sig, window=False)
for sig in ("SIGINT", "SIGTERM", "SIGHUP", "SIGQUIT"):
    ok &= case(sig, window=True)
# A game that dies outright: its watcher says so; a watcher that dies outright: the game saves and quits.
ok &= case("SIGKILL", window=True, target="game")
ok &= case("SIGKILL", window=True, target="watcher")
sys.exit(0 if ok else 1)
