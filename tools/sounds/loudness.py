#!/usr/bin/env python3
"""Prints how loud a 16-bit mono WAV sounds, in dB relative to full scale.

Usage: loudness.py FILE [FILE ...]   one number per file, one file a line

The measure is the loudest 200 ms of the clip after a rough ear weighting
(low rumble below 100 Hz counts less, the presence region above 1.5 kHz a
little more, as small speakers and children's ears hear it). A clip shorter
than 200 ms is measured as if followed by silence, so a tiny click reads
quieter than a sustained tone of the same peak, as it sounds. Used by
make-sounds.sh to level the clips against each other.
"""

import math
import struct
import sys
import wave


def read(path):
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2 or w.getnchannels() != 1:
            raise SystemExit(f"{path}: expected 16-bit mono")
        sr = w.getframerate()
        data = w.readframes(w.getnframes())
    return sr, [v / 32768.0 for v in struct.unpack(f"<{len(data) // 2}h", data)]


def biquad(x, b0, b1, b2, a1, a2):
    out = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    for i, v in enumerate(x):
        y = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, v, y1, y
        out[i] = y
    return out


def highpass(sr, f, q=0.707):
    w0 = 2 * math.pi * f / sr
    c, al = math.cos(w0), math.sin(w0) / (2 * q)
    a0 = 1 + al
    return ((1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - al) / a0)


def high_shelf(sr, f, gain_db):
    a = 10 ** (gain_db / 40)
    w0 = 2 * math.pi * f / sr
    c, s = math.cos(w0), math.sin(w0)
    al = s / 2 * math.sqrt(2)
    sq = 2 * math.sqrt(a) * al
    a0 = (a + 1) - (a - 1) * c + sq
    return (a * ((a + 1) + (a - 1) * c + sq) / a0,
            -2 * a * ((a - 1) + (a + 1) * c) / a0,
            a * ((a + 1) + (a - 1) * c - sq) / a0,
            2 * ((a - 1) - (a + 1) * c) / a0,
            ((a + 1) - (a - 1) * c - sq) / a0)


def loudness(path, window=0.2):
    sr, x = read(path)
    x = biquad(x, *highpass(sr, 100))
    x = biquad(x, *high_shelf(sr, 1500, 4.0))
    n = int(window * sr)
    sq = [v * v for v in x] + [0.0] * max(0, n - len(x))
    acc = sum(sq[:n])
    best = acc
    for i in range(n, len(sq)):
        acc += sq[i] - sq[i - n]
        best = max(best, acc)
    ms = best / n
    return 10 * math.log10(ms) if ms > 0 else -120.0


if __name__ == "__main__":
    for p in sys.argv[1:]:
        print(f"{loudness(p):.2f}")
