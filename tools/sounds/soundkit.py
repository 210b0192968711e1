"""The signal kit every clip is made with: samples, envelopes, oscillators, filters, mixing, loops and WAV files.

A signal is a plain list of floats at SR samples a second; times are in seconds. Only the standard library.
"""

import math
import random
import struct
import wave
import zlib

# ---------------------------------------------------------------- basics

SR = 22050
FORMAT = (1, 2, SR, "NONE")  # what write_wav writes and the game plays: mono, 16-bit, SR, PCM
TAU = 2.0 * math.pi
NYQ = 0.45 * SR


def ns(sec):
    """Number of samples in sec seconds."""
    return int(round(sec * SR))


def silence(sec):
    return [0.0] * ns(sec)


def rng_for(name):
    return random.Random(zlib.crc32(name.encode("utf-8")))


def mix(dst, src, at=0.0, gain=1.0, wrap=False):
    """Adds src into dst starting at `at` seconds; wraps round for loops."""
    o = ns(at)
    n = len(dst)
    for i, v in enumerate(src):
        j = o + i
        if wrap:
            j %= n
        elif j >= n:
            break
        dst[j] += v * gain
    return dst


def mul(a, b):
    return [x * y for x, y in zip(a, b)]


def scale(a, g):
    return [x * g for x in a]


def peak(a):
    return max((abs(x) for x in a), default=0.0)


def midi_hz(m):
    return 440.0 * 2.0 ** ((m - 69) / 12.0)


# ---------------------------------------------------------------- envelopes

def env_perc(n, attack, tau):
    """Raised-cosine attack, then exponential decay with time constant tau."""
    out = [0.0] * n
    na = max(1, ns(attack))
    d = math.exp(-1.0 / (tau * SR))
    g = 1.0
    for i in range(n):
        if i < na:
            out[i] = 0.5 - 0.5 * math.cos(math.pi * i / na)
        else:
            g *= d
            out[i] = g
    return out


def env_ar(n, attack, release, curve=1.0):
    """Flat top with raised-cosine attack and release."""
    out = [1.0] * n
    na = max(1, min(n, ns(attack)))
    nr = max(1, min(n, ns(release)))
    for i in range(na):
        out[i] = (0.5 - 0.5 * math.cos(math.pi * i / na)) ** curve
    for i in range(nr):
        k = n - 1 - i
        if k >= 0:
            out[k] *= (0.5 - 0.5 * math.cos(math.pi * i / nr)) ** curve
    return out


def env_points(n, points):
    """Piecewise-linear envelope through (time, level) points."""
    out = [0.0] * n
    pts = sorted(points)
    for i in range(n):
        t = i / SR
        if t <= pts[0][0]:
            out[i] = pts[0][1]
            continue
        if t >= pts[-1][0]:
            out[i] = pts[-1][1]
            continue
        for (t0, v0), (t1, v1) in zip(pts, pts[1:]):
            if t0 <= t <= t1:
                out[i] = v0 + (v1 - v0) * (t - t0) / max(1e-9, t1 - t0)
                break
    return out


def damp_tail(x, longest=0.25, share=0.35):
    """Lets a one-shot die away smoothly over its last stretch instead of
    being cut while a bell still rings."""
    n = min(ns(longest), int(len(x) * share))
    out = list(x)
    for i in range(n):
        u = i / n
        out[len(x) - n + i] *= 0.5 + 0.5 * math.cos(math.pi * u)
    return out


# ---------------------------------------------------------------- oscillators

def phases(n, freq, phase0=0.0):
    """Running phase for a constant frequency or a function of time."""
    out = [0.0] * n
    ph = phase0
    if callable(freq):
        for i in range(n):
            out[i] = ph
            ph += TAU * freq(i / SR) / SR
    else:
        w = TAU * freq / SR
        for i in range(n):
            out[i] = ph
            ph += w
    return out


def fmax_of(n, freq):
    if callable(freq):
        return max(freq(i / SR) for i in range(0, max(1, n), 64))
    return freq


def osc(dur, freq, shape="sine", phase0=0.0, bright=1.0):
    """Band-limited oscillator.

    shape: sine, tri, square (soft, odd harmonics), saw (soft), pulse (a
    chip-style 25 % pulse). `bright` < 1 rolls the upper harmonics off
    faster, for a mellower tone.
    """
    n = ns(dur)
    ph = phases(n, freq, phase0)
    if shape == "sine":
        return [math.sin(p) for p in ph]
    fm = max(1.0, fmax_of(n, freq))
    kmax = max(1, int(NYQ / fm))
    if shape == "tri":
        ks = [(k, ((-1) ** ((k - 1) // 2)) / (k * k)) for k in range(1, kmax + 1, 2)]
        norm = 8.0 / (math.pi ** 2)
    elif shape == "square":
        ks = [(k, 1.0 / k) for k in range(1, kmax + 1, 2)]
        norm = 4.0 / math.pi
    elif shape == "saw":
        ks = [(k, 1.0 / k) for k in range(1, kmax + 1)]
        norm = 2.0 / math.pi
    elif shape == "pulse":
        ks = [(k, math.sin(math.pi * k * 0.25) / k) for k in range(1, kmax + 1)]
        norm = 1.6
    else:
        raise ValueError(shape)
    ks = [(k, a * (bright ** (k - 1))) for k, a in ks if abs(a) > 1e-6]
    ks = ks[:24]
    out = [0.0] * n
    for k, a in ks:
        for i in range(n):
            out[i] += a * math.sin(k * ph[i])
    return scale(out, norm)


def glide(f0, f1, dur, curve="exp"):
    """A frequency function going from f0 to f1 over dur seconds."""
    if curve == "exp":
        r = math.log(f1 / f0)
        return lambda t: f0 * math.exp(r * min(1.0, t / dur))
    return lambda t: f0 + (f1 - f0) * min(1.0, t / dur)


def noise(sec, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(ns(sec))]


def smooth_random(sec, rate, rng, lo=0.0, hi=1.0):
    """A slowly wandering value: random points `rate` times a second, eased between."""
    n = ns(sec)
    step = max(1, int(SR / rate))
    pts = [rng.uniform(lo, hi) for _ in range(n // step + 3)]
    out = [0.0] * n
    for i in range(n):
        k, f = divmod(i, step)
        u = f / step
        u = u * u * (3 - 2 * u)
        out[i] = pts[k] + (pts[k + 1] - pts[k]) * u
    return out


# ---------------------------------------------------------------- filters

def lowpass1(x, fc):
    a = math.exp(-TAU * fc / SR)
    y = 0.0
    out = [0.0] * len(x)
    for i, v in enumerate(x):
        y = (1 - a) * v + a * y
        out[i] = y
    return out


def biquad_coeffs(kind, f, q=0.707, sr=SR):
    """RBJ coefficients (b0, b1, b2, a1, a2) of a low-pass, high-pass or band-pass ("lp", "hp", "bp") at f Hz."""
    f = min(max(f, 20.0), 0.45 * sr)
    w0 = TAU * f / sr
    c = math.cos(w0)
    al = math.sin(w0) / (2.0 * q)
    a0 = 1.0 + al
    if kind == "lp":
        bb = ((1 - c) / 2, 1 - c, (1 - c) / 2)
    elif kind == "hp":
        bb = ((1 + c) / 2, -(1 + c), (1 + c) / 2)
    elif kind == "bp":
        bb = (al, 0.0, -al)
    else:
        raise ValueError(kind)
    return (bb[0] / a0, bb[1] / a0, bb[2] / a0, -2 * c / a0, (1 - al) / a0)


def filtered(x, coeffs):
    """x through one biquad; coeffs is (b0, b1, b2, a1, a2), or a function of time that gives them, asked again
    every 16 samples."""
    out = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    varying = callable(coeffs)
    b0, b1, b2, a1, a2 = (0.0,) * 5 if varying else coeffs
    for i, v in enumerate(x):
        if varying and i % 16 == 0:
            b0, b1, b2, a1, a2 = coeffs(i / SR)
        y = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1 = x1, v
        y2, y1 = y1, y
        out[i] = y
    return out


def biquad(x, kind, freq, q=0.707):
    """RBJ biquad (lp, hp, bp); freq may be a function of time."""
    if callable(freq):
        return filtered(x, lambda t: biquad_coeffs(kind, freq(t), q))
    return filtered(x, biquad_coeffs(kind, freq, q))


# ---------------------------------------------------------------- loops

def loop_crossfade(x, length):
    """Folds the tail of x (beyond `length` seconds) over its head, so that the
    clip plays round seamlessly; uses an equal-power fade."""
    n = ns(length)
    xf = len(x) - n
    out = x[:n]
    for i in range(xf):
        u = i / xf
        out[i] = x[i] * math.sin(0.5 * math.pi * u) + x[n + i] * math.cos(0.5 * math.pi * u)
    return out


def rotate_to_quiet_zero(x):
    """Rotates a loop so that it starts on an upward zero crossing in its
    quietest stretch: the first playback then starts from silence without a
    click, and the loop point is unchanged in sound."""
    n = len(x)
    w = ns(0.01)
    energy = [0.0] * n
    acc = sum(v * v for v in x[-w:])
    for i in range(n):
        acc += x[i] * x[i] - x[i - w] * x[i - w]
        energy[i] = acc
    best, best_e = 0, float("inf")
    for i in range(n):
        if x[i - 1] <= 0.0 < x[i] or (x[i - 1] == 0.0 and x[i] == 0.0):
            e = energy[i] + 50 * abs(x[i]) ** 2
            if e < best_e:
                best, best_e = i, e
    return x[best:] + x[:best]


# ---------------------------------------------------------------- files

def normalise(x, to=0.9):
    p = peak(x)
    return scale(x, to / p) if p > 0 else x


def write_wav(path, x):
    """A clip as a 16-bit mono WAV, its peak at half of full scale (the finishing levels it)."""
    x = normalise(x, 0.5)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, v)) * 32767))) for v in x))


def read_wav(path):
    """A WAV's format (channels, bytes a sample, rate, compression) and the samples of its first channel as
    whole numbers, -32768 to 32767; None instead of the samples when they are not 16-bit."""
    with wave.open(path, "rb") as w:
        fmt = (w.getnchannels(), w.getsampwidth(), w.getframerate(), w.getcomptype())
        data = w.readframes(w.getnframes())
    if fmt[1] != 2:
        return fmt, None
    return fmt, struct.unpack(f"<{len(data) // 2}h", data)[::fmt[0]]


def as_float(samples):
    """16-bit samples as -1.0 .. 1.0."""
    return [v / 32768.0 for v in samples]
