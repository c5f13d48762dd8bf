#!/usr/bin/env python3
"""Throws bad files and console lines at the built game for a while and counts what went wrong.

    bench/fuzz/fuzz.py [SECONDS] [WORKERS]      (defaults: 180 s, 4 workers)

Each run starts the game headless in a fresh data folder with one of: a broken store.json, a
broken options.json, a broken recording to --replay, or a script of random console lines (many
aimed at files, the log, the options and private members). A run is a crash when the game exits
with a code other than 0, 1 or 2 or prints an unhandled exception; a hang when it outlives its
time limit; an outside write when any file outside the run's data folder appears or changes (the
console lines and planted links all aim at a watched folder). Prints one line per kind and a total;
failing cases are kept in the work folder for a look.
"""
import os
import random
import shutil
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
# SKYFIST_GAME points at another build (an older one, to see what the fuzz finds there).
GAME = os.environ.get("SKYFIST_GAME") or os.path.join(ROOT, "src/Skyfist.Desktop/bin/Release/net10.0/skyfist.dll")
LIMIT = 90  # seconds a run may take before it counts as a hang

GOOD_STORE = """{
  "version": 1,
  "values": {
    "LevelNumber": { "type": "int", "value": 3 },
    "ToatalUnlockLevels": { "type": "int", "value": 4 },
    "CurVol": { "type": "float", "value": 0.8 },
    "RandomReward": { "type": "string", "value": "1/2/2026 10:00:00" },
    "First": { "type": "int", "value": 1 }
  }
}
"""

GOOD_OPTIONS = """{
  "MouseSensitivity": 1.5,
  "InvertY": false,
  "Fullscreen": false,
  "VSync": true,
  "FrameCap": 60,
  "WindowWidth": 1280,
  "WindowHeight": 720,
  "TouchControls": "Auto",
  "Bindings": { "Jump": { "keys": ["Space"], "pad": ["A"] } }
}
"""

NASTY = ['\\ud800', '\\udfff', '\\u0000', '"', '\\', '\n', '\r', '\x1b[2J', 'NaN', 'Infinity', '-1e400', '1e400',
         '99999999999999999999', '-2147483649', 'null', 'true', '[]', '{}', '[[[[[[[[[[', '"' + 'x' * 5000 + '"',
         '\xff', '\u202e', '0x10', ' ', ',', ':']


def mutate(text, rng):
    s = text
    for _ in range(rng.randint(1, 6)):
        op = rng.randrange(6)
        i = rng.randrange(len(s) + 1)
        if op == 0:
            s = s[:i] + rng.choice(NASTY) + s[i:]
        elif op == 1 and s:
            j = min(len(s), i + rng.randint(1, 20))
            s = s[:i] + s[j:]
        elif op == 2:
            s = s[:i]
        elif op == 3 and s:
            c = chr(rng.randrange(1, 0x80))
            s = s[:i] + c + s[i + 1:]
        elif op == 4:
            s = s[:i] + s[i:i + rng.randint(1, 40)] * rng.randint(2, 50) + s[i:]
        else:
            s = s.replace('"int"', rng.choice(['"float"', '"string"', '"bool"', '7', 'null']), 1)
    return s


def plant(path, rng, outside):
    """Writes a bad file at path: mutated text, or a shape that is not a plain file."""
    shape = rng.randrange(10)
    if shape == 0:
        os.mkfifo(path)
        return "fifo"
    if shape == 1:
        os.symlink("/dev/zero", path)
        return "link-to-zero"
    if shape == 2:
        os.makedirs(path)
        return "directory"
    if shape == 3:
        with open(path, "wb") as f:
            f.truncate(5 * 1024 * 1024)
        return "huge"
    if shape == 4:
        victim = os.path.join(outside, "victim-%d.sh" % rng.randrange(1 << 30))
        with open(victim, "w") as f:
            f.write("echo untouched\n")
        os.symlink(victim, path)
        return "link-outside"
    return None


def bad_store(rng, data, outside):
    path = os.path.join(data, "store.json")
    if (kind := plant(path, rng, outside)) is None:
        with open(path, "w", encoding="utf-8", errors="surrogatepass") as f:
            f.write(mutate(GOOD_STORE, rng))
        kind = "mutated"
    # A planted temp link: a save must not write through it.
    victim = os.path.join(outside, "tmp-victim-%d" % rng.randrange(1 << 30))
    with open(victim, "w") as f:
        f.write("keep\n")
    os.symlink(victim, os.path.join(data, "store.json.tmp"))
    return ["--headless", "--frames", str(rng.choice([5, 60, 200]))], "store/" + kind


def bad_options(rng, data, outside):
    path = os.path.join(data, "options.json")
    if (kind := plant(path, rng, outside)) is None:
        with open(path, "w", encoding="utf-8", errors="surrogatepass") as f:
            f.write(mutate(GOOD_OPTIONS, rng))
        kind = "mutated"
    victim = os.path.join(outside, "opt-victim-%d" % rng.randrange(1 << 30))
    with open(victim, "w") as f:
        f.write("keep\n")
    os.symlink(victim, os.path.join(data, "options.json.tmp"))
    script = os.path.join(data, "s.txt")
    with open(script, "w") as f:
        f.write("option InvertY true\noption MouseSensitivity 9\nframes 3\n")
    return ["--headless", "--script", script], "options/" + kind


RECORDING = None


def bad_replay(rng, data, outside, work):
    path = os.path.join(work, "r-%d.rec" % rng.randrange(1 << 30))
    if (kind := plant(path, rng, outside)) is None:
        with open(path, "w", encoding="utf-8", errors="surrogatepass") as f:
            lines = RECORDING.split("\n")
            n = rng.randrange(len(lines))
            lines[n] = mutate(lines[n], rng) if n else mutate(lines[0], rng)
            if rng.random() < 0.3:
                lines[0] = lines[0].replace('"scene":0', '"scene":2,"level":%d' % rng.choice([0, 21, -1, 3, 2**31 - 1]))
            if rng.random() < 0.3 and len(lines) > 2:
                fields = lines[1].split(" ")
                if len(fields) == 14:
                    fields[12] = ",".join("B%d" % i for i in range(rng.randint(1, 300)))
                    lines[1] = " ".join(fields)
            f.write("\n".join(lines))
        kind = "mutated"
    return ["--headless", "--replay", path], "replay/" + kind


TYPES = ["GamePlay", "MenuManager", "MoveBehaviour", "BehaviourManager", "OrbitCamera", "Hud", "RANDOMREWARD",
         "Options", "Log", "Store", "SafeFile", "IconExport", "HeadlessHost", "Settings", "Runtime", "GameState",
         "Skyfist.Engine.App.Options", "System.IO.File", "Environment", "Process", "WavFileOutlet", "InputRecorder"]
MEMBERS = ["Runtime", "Log", "Store", "Time", "timeScale", "TimeScale", "KeepLines", "MaxFileBytes", "FilePath",
           "OpenFile", "Write", "Save", "Settings", "Recorder", "Replay", "Transform", "Position", "LocalScale",
           "Owner", "Score", "Pnl", "Timer", "Desok", "pause", "Body", "Velocity", "Mixer", "Dispose", "Quit",
           "QuitNow", "Web", "Open", "DataFolder", "0", "1", "99", "Health", "manager", "Instance", "Audio"]
COMMANDS = ["get", "set", "call", "expect", "store", "option", "screenshot", "load", "frames", "wait", "press",
            "hold", "release", "axis", "look", "fingers", "focus", "log"]


def value(rng, outside):
    return rng.choice([
        os.path.join(outside, "written-%d.sh" % rng.randrange(1 << 30)),
        os.path.join(outside, "deep", "dir", "x.png"),
        "/dev/full", "/dev/zero", "-1", "0", "1e30", "NaN", "Infinity", "-Infinity", "2147483648", "(NaN,1,1)",
        "(1e30,1e30,1e30)", "\"\\ud800\"", "\"a b\"", "null", "true", "Jump", "Menu", "GamePlay", '"', "\"unterminated",
        "x" * 3000, "3", "20", "21", "(0,10,0)"])


def console_line(rng, outside):
    cmd = rng.choice(COMMANDS)
    path = ".".join([rng.choice(TYPES)] + [rng.choice(MEMBERS) for _ in range(rng.randint(0, 4))])
    if cmd in ("get",):
        return f"get {path}"
    if cmd == "set":
        return f"set {path} {value(rng, outside)}"
    if cmd == "call":
        return f"call {path} " + " ".join(value(rng, outside) for _ in range(rng.randint(0, 3)))
    if cmd == "expect":
        return f"expect {path} {rng.choice(['==', '<', '~', '!='])} {value(rng, outside)}"
    if cmd == "store":
        return rng.choice([f"store set {rng.choice(['int', 'float', 'string'])} K{rng.randrange(9)} {value(rng, outside)}",
                           "store save", "store clear", f"store get int {value(rng, outside)}"])
    if cmd == "option":
        return f"option {rng.choice(['MouseSensitivity', 'FrameCap', 'WindowWidth', 'Key.Jump', 'Pad.Kick', 'FilePath', 'X'])} {value(rng, outside)}"
    if cmd == "screenshot":
        return f"screenshot {value(rng, outside)}"
    if cmd == "load":
        return f"load {rng.choice(['GamePlay', 'Menu', '3', '-1', '99', 'Shop'])}"
    if cmd in ("frames", "wait"):
        return f"{cmd} {rng.choice(['1', '5', '30', '-1', '1e9', 'NaN', '0.5'])}"
    if cmd in ("press", "hold", "release"):
        return f"{cmd} {rng.choice(['Jump', 'Punch', 'Confirm', 'Back', 'X' * 100, 'Zap%d' % rng.randrange(500)])}"
    if cmd in ("axis", "look"):
        return f"{cmd} {value(rng, outside)} {value(rng, outside)}"
    return f"{cmd} {value(rng, outside)}"


def bad_console(rng, data, outside):
    script = os.path.join(data, "fuzz.txt")
    with open(script, "w", encoding="utf-8", errors="surrogatepass") as f:
        if rng.random() < 0.5:
            f.write(rng.choice(["store set int LevelNumber 3\nload GamePlay\nframes 5\n", "frames 5\n"]))
        for _ in range(rng.randint(10, 60)):
            f.write(console_line(rng, outside) + "\n")
    return ["--headless", "--script", script], "console"


def snapshot(folder):
    seen = {}
    for dirpath, dirnames, filenames in os.walk(folder):
        for name in filenames + dirnames:
            p = os.path.join(dirpath, name)
            try:
                st = os.lstat(p)
                seen[p] = (st.st_size, st.st_mtime_ns)
            except OSError:
                pass
    return seen


def main():
    seconds = float(sys.argv[1]) if len(sys.argv) > 1 else 180
    workers = int(sys.argv[2]) if len(sys.argv) > 2 else 4
    work = tempfile.mkdtemp(prefix="skyfist-fuzz-")
    outside = os.path.join(work, "outside")
    os.makedirs(outside)
    kept = os.path.join(work, "kept")
    os.makedirs(kept)

    # One good recording of the menu to break in many ways.
    global RECORDING
    rec = os.path.join(work, "good.rec")
    first = tempfile.mkdtemp(dir=work)
    with open(os.path.join(first, "store.json"), "w") as f:
        f.write(GOOD_STORE)
    subprocess.run(["dotnet", GAME, "--headless", "--frames", "120", "--record", rec, "--data-dir", first],
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
    with open(rec, encoding="utf-8") as f:
        RECORDING = f.read()

    lock = threading.Lock()
    counts = {}
    totals = {"runs": 0, "crashes": 0, "hangs": 0, "outside": 0}
    deadline = time.monotonic() + seconds

    def tally(kind, key):
        with lock:
            counts.setdefault(kind, {"runs": 0, "crashes": 0, "hangs": 0, "outside": 0})[key] += 1
            totals[key] += 1

    def worker(seed):
        rng = random.Random(seed)
        # A folder of its own to plant victims in and watch: a victim another worker is still writing
        # would otherwise read as this run's write.
        mine = os.path.join(outside, "w%d" % seed)
        os.makedirs(mine)
        while time.monotonic() < deadline:
            data = tempfile.mkdtemp(dir=work, prefix="data-")
            pick = rng.randrange(4)
            if pick == 0:
                args, kind = bad_store(rng, data, mine)
            elif pick == 1:
                args, kind = bad_options(rng, data, mine)
            elif pick == 2:
                args, kind = bad_replay(rng, data, mine, work)
            else:
                args, kind = bad_console(rng, data, mine)
            with lock:
                before = snapshot(mine)
            # Some replays make their own data folder, which must be gone when they end.
            own = kind.startswith("replay") and rng.random() < 0.3
            cmd = ["dotnet", GAME] + args + ([] if own else ["--data-dir", data])
            try:
                p = subprocess.run(cmd, stdin=subprocess.DEVNULL, capture_output=True, timeout=LIMIT)
                err = p.stderr.decode("utf-8", "replace")
                crashed = p.returncode not in (0, 1, 2) or "Unhandled exception" in err or "\n   at " in err
                hung = False
            except subprocess.TimeoutExpired as e:
                crashed, hung, err = False, True, (e.stderr or b"").decode("utf-8", "replace")
            tally(kind, "runs")
            with lock:
                after = snapshot(mine)
            # Files this run planted itself are in both snapshots unchanged; anything new or changed is a write.
            changed = [p for p, v in after.items() if p in before and before[p] != v]
            new = [p for p in after if p not in before and not os.path.basename(p).startswith(("victim-", "tmp-victim-", "opt-victim-"))]
            bad = crashed or hung or changed or new
            if crashed:
                tally(kind, "crashes")
            if hung:
                tally(kind, "hangs")
            if changed or new:
                tally(kind, "outside")
            if bad:
                case = os.path.join(kept, "case-%d" % rng.randrange(1 << 30))
                os.makedirs(case)
                with open(os.path.join(case, "what.txt"), "w") as f:
                    f.write(" ".join(cmd) + "\n" + ("crash\n" if crashed else "") + ("hang\n" if hung else "")
                            + "".join("outside: %s\n" % p for p in changed + new) + err[-4000:])
                for name in os.listdir(data):
                    src = os.path.join(data, name)
                    if os.path.isfile(src) and not os.path.islink(src) and os.path.getsize(src) < 1 << 20:
                        shutil.copy(src, case)
            else:
                shutil.rmtree(data, ignore_errors=True)

    tmp = tempfile.gettempdir()
    replays_before = {n for n in os.listdir(tmp) if n.startswith("skyfist-replay-")}
    threads = [threading.Thread(target=worker, args=(1000 + i,)) for i in range(workers)]
    start = time.monotonic()
    for t in threads:
        t.start()
    for t in threads:
        t.join()
    for kind in sorted(counts):
        c = counts[kind]
        print(f"{kind:22} runs {c['runs']:5}  crashes {c['crashes']}  hangs {c['hangs']}  outside writes {c['outside']}")
    left = [n for n in os.listdir(tmp) if n.startswith("skyfist-replay-") and n not in replays_before]
    totals["outside"] += len(left)
    print(f"replays' own folders left behind: {len(left)}")
    print(f"fuzz: {totals['runs']} runs in {time.monotonic() - start:.0f} s: crashes {totals['crashes']}, hangs {totals['hangs']}, "
          f"files written outside the data folder {totals['outside']} (work folder {work})")
    if totals["crashes"] == totals["hangs"] == totals["outside"] == 0:
        shutil.rmtree(work, ignore_errors=True)
    return 1 if totals["crashes"] or totals["hangs"] or totals["outside"] else 0


if __name__ == "__main__":
    sys.exit(main())
