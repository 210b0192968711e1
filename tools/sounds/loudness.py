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
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import soundkit  # noqa: E402


def read(path):
    """A 16-bit mono WAV's rate and samples, -1.0 .. 1.0."""
    (channels, _width, sr, _comp), x = soundkit.read_wav(path)
    if x is None or channels != 1:
        raise SystemExit(f"{path}: expected 16-bit mono")
    return sr, soundkit.as_float(x)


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
    x = soundkit.filtered(x, soundkit.biquad_coeffs("hp", 100, 0.707, sr))
    x = soundkit.filtered(x, high_shelf(sr, 1500, 4.0))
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
