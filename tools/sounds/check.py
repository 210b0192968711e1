#!/usr/bin/env python3
"""Checks the finished clips in assets/sounds/ against what the game needs.

Usage: check.py [SOUNDS_DIR]     exits 1 and names the clip on any failure

For every clip in the catalogue (catalogue.py): the file exists and is 16-bit mono
22050 Hz PCM; it is not silent; its peak is at most -3 dBFS; one-shots are
under the length we allow and start and end at silence (no click); loops and
music start on (near) silence and their end runs into their start without a
jump, so they play round seamlessly. Also fails on a WAV in the folder that
the catalogue does not know.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import soundkit  # noqa: E402
from catalogue import CLIPS  # noqa: E402

MAX_LEN = {"fx": 3.5, "voice": 2.0, "loop": 3.0, "music": 30.0}
MIN_LEN = {"loop": 1.0, "music": 16.0}


def read(path):
    fmt, x = soundkit.read_wav(path)
    if fmt != soundkit.FORMAT:
        return fmt, []
    return fmt, soundkit.as_float(x)


def check(folder):
    problems = []
    known = set()
    for name, kind, _offset, _source, _desc in CLIPS:
        known.add(name + ".wav")
        path = os.path.join(folder, name + ".wav")
        if not os.path.exists(path):
            problems.append(f"{name}: missing")
            continue
        fmt, x = read(path)
        if fmt != soundkit.FORMAT:
            problems.append(f"{name}: format {fmt}, want mono 16-bit 22050 Hz PCM")
            continue
        dur = len(x) / soundkit.SR
        pk = max(abs(v) for v in x)
        rms = math.sqrt(sum(v * v for v in x) / len(x))
        if rms < 10 ** (-45 / 20):
            problems.append(f"{name}: nearly silent (rms {20 * math.log10(rms + 1e-12):.1f} dBFS)")
        if pk > 10 ** (-2.95 / 20):
            problems.append(f"{name}: peak {20 * math.log10(pk):.2f} dBFS above -3")
        if dur > MAX_LEN[kind] or dur < MIN_LEN.get(kind, 0.03):
            problems.append(f"{name}: {dur:.2f} s is outside the allowed length for {kind}")
        step = sorted(abs(b - a) for a, b in zip(x, x[1:]))
        typical = step[int(len(step) * 0.99)]
        if kind in ("fx", "voice"):
            if abs(x[0]) > 0.002 or abs(x[-1]) > 0.002:
                problems.append(f"{name}: does not start and end at silence ({x[0]:.4f} .. {x[-1]:.4f})")
        else:
            if abs(x[0]) > 0.01:
                problems.append(f"{name}: loop starts at {x[0]:.4f}, not near silence")
            if abs(x[0] - x[-1]) > max(typical, 0.002):
                problems.append(f"{name}: loop seam jumps by {abs(x[0] - x[-1]):.4f}"
                                f" (typical step {typical:.4f})")
    for f in sorted(os.listdir(folder)):
        if f.endswith(".wav") and f not in known:
            problems.append(f"{f}: not in the catalogue (catalogue.py)")
    return problems


def main(argv):
    here = os.path.dirname(os.path.abspath(__file__))
    folder = argv[1] if len(argv) > 1 else os.path.join(here, "..", "..", "assets", "sounds")
    problems = check(folder)
    for p in problems:
        print("check: " + p, file=sys.stderr)
    print(f"check: {len(CLIPS)} clips, {len(problems)} problems")
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
