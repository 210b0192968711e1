#!/usr/bin/env python3
"""Synthesises every Tinkerphone sound effect, toy noise and music loop.

Usage: synth.py OUTDIR

Writes one raw 16-bit mono 22050 Hz WAV per clip into OUTDIR and a manifest
(OUTDIR/manifest.tsv) that tells make-sounds.sh how to finish each clip
(fades, loudness) and which clips are spoken with espeak-ng instead.

Only the standard library is used. Every clip draws its noise from its own
random generator, seeded from the clip's name, so a clip never changes when
another clip is added or edited, and two runs give identical files.
"""

import math
import os
import random
import struct
import sys
import wave
import zlib

SR = 22050
TAU = 2.0 * math.pi
NYQ = 0.45 * SR


# ---------------------------------------------------------------- basics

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


def biquad(x, kind, freq, q=0.707):
    """RBJ biquad (lp, hp, bp); freq may be a function of time."""
    out = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    b0 = b1 = b2 = a1 = a2 = 0.0
    varying = callable(freq)

    def coeffs(f):
        f = min(max(f, 20.0), NYQ)
        w0 = TAU * f / SR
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

    if not varying:
        b0, b1, b2, a1, a2 = coeffs(freq)
    for i, v in enumerate(x):
        if varying and i % 16 == 0:
            b0, b1, b2, a1, a2 = coeffs(freq(i / SR))
        y = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1 = x1, v
        y2, y1 = y1, y
        out[i] = y
    return out


# ---------------------------------------------------------------- instruments

GLOCK = [(1.0, 1.0, 1.0), (2.76, 0.45, 0.45), (5.40, 0.22, 0.25), (8.93, 0.10, 0.15)]
MARIMBA = [(1.0, 1.0, 1.0), (3.93, 0.30, 0.22), (9.66, 0.08, 0.08)]
METAL = [(1.0, 1.0, 1.0), (2.32, 0.7, 0.7), (3.87, 0.5, 0.5), (5.41, 0.35, 0.4), (7.13, 0.2, 0.3)]
GLASS = [(1.0, 1.0, 1.0), (1.53, 0.5, 0.8), (2.41, 0.35, 0.6), (3.17, 0.2, 0.4)]


def bell(freq, dur, tau, partials=GLOCK, attack=0.002, detune=0.0):
    """Struck-bar tone: partials as (ratio, amplitude, share of tau)."""
    n = ns(dur)
    out = [0.0] * n
    for ratio, amp, tshare in partials:
        f = freq * ratio
        if f >= NYQ:
            continue
        for df in ((0.0,) if detune == 0 else (-detune, detune)):
            w = TAU * f * (1 + df) / SR
            d = math.exp(-1.0 / (tau * tshare * SR))
            g = amp / (1 if detune == 0 else 2)
            for i in range(n):
                out[i] += g * math.sin(w * i)
                g *= d
    na = max(1, ns(attack))
    for i in range(min(na, n)):
        out[i] *= i / na
    return out


def marimba(freq, dur=0.9, tau=0.32):
    return bell(freq, dur, tau, MARIMBA, attack=0.003)


def pluck(freq, dur, tau, shape="tri", bright=0.8, lp=None):
    x = mul(osc(dur, freq, shape, bright=bright), env_perc(ns(dur), 0.004, tau))
    return lowpass1(x, lp) if lp else x


def click(rng, dur=0.006, f=2500, q=1.5):
    """A tiny band-passed noise tick."""
    x = noise(dur, rng)
    x = mul(x, env_perc(len(x), 0.0005, dur / 4))
    return biquad(x, "bp", f, q)


def thud(f0=110, f1=50, dur=0.25, tau=0.07, rng=None, body=0.5):
    """A soft low knock: falling sine plus a puff of low noise."""
    x = mul(osc(dur, glide(f0, f1, dur * 0.6), "sine"), env_perc(ns(dur), 0.002, tau))
    if rng is not None:
        nz = biquad(biquad(noise(dur, rng), "lp", 280, 0.7), "lp", 280, 0.7)
        nz = mul(nz, env_perc(ns(dur), 0.001, tau * 0.6))
        mix(x, nz, 0, body * 4.0)
    return x


def damp_tail(x, longest=0.25, share=0.35):
    """Lets a one-shot die away smoothly over its last stretch instead of
    being cut while a bell still rings."""
    n = min(ns(longest), int(len(x) * share))
    out = list(x)
    for i in range(n):
        u = i / n
        out[len(x) - n + i] *= 0.5 + 0.5 * math.cos(math.pi * u)
    return out


def normalise(x, to=0.9):
    p = peak(x)
    return scale(x, to / p) if p > 0 else x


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


# ---------------------------------------------------------------- UI clips

def button_down(rng):
    # a soft rounded press: low wooden "tock" with a muted tick
    d = 0.09
    x = mul(osc(d, glide(420, 300, 0.03), "sine"), env_perc(ns(d), 0.001, 0.016))
    mix(x, click(rng, 0.004, 1800, 1.2), 0, 0.5)
    return x


def button_up(rng):
    # a lighter, higher tick for letting go
    d = 0.06
    x = mul(osc(d, glide(1150, 950, 0.02), "sine"), env_perc(ns(d), 0.001, 0.009))
    mix(x, click(rng, 0.003, 3500, 2.0), 0, 0.3)
    return x


def button_pressed(rng):
    # bright pop: a quick upward sweep that lands on a ringing high note
    x = silence(0.25)
    sweep = mul(osc(0.035, glide(500, 1600, 0.035), "sine"), env_ar(ns(0.035), 0.002, 0.01))
    mix(x, sweep, 0.0, 0.8)
    mix(x, bell(1760, 0.22, 0.07, GLOCK), 0.02, 0.7)
    mix(x, bell(2637, 0.18, 0.05, GLOCK), 0.03, 0.25)
    return x


def next_appear(rng):
    # a whoosh with a rising slide under it, for the "next" button gliding in
    d = 0.7
    nz = noise(d, rng)
    sweep = glide(350, 3000, d)
    nz = biquad(biquad(nz, "bp", sweep, 1.5), "bp", sweep, 1.5)
    nz = mul(nz, env_points(ns(d), [(0, 0), (0.35, 1.0), (0.7, 0)]))
    tone = osc(d, glide(300, 900, 0.5), "tri")
    tone = mul(tone, env_points(ns(d), [(0, 0), (0.25, 0.35), (0.55, 0.15), (0.7, 0)]))
    return [a * 5.0 + b for a, b in zip(nz, tone)]


def reward(rng):
    # happy arpeggio C E G C, ending on a sparkling chord
    x = silence(1.4)
    notes = [72, 76, 79, 84]
    for k, m in enumerate(notes):
        mix(x, bell(midi_hz(m), 1.2, 0.5 if k == 3 else 0.25), 0.09 * k, 0.6)
    for m in (88, 91):
        mix(x, bell(midi_hz(m), 0.9, 0.35, GLOCK, detune=0.002), 0.36, 0.18)
    return x


def sparkle(rng):
    # twinkle: a shower of tiny high pings, falling a little as it fades
    x = silence(1.1)
    scale_notes = [96, 98, 100, 103, 105, 108]
    t = 0.0
    for k in range(11):
        m = scale_notes[rng.randrange(len(scale_notes))] - (k // 4) * 2
        mix(x, bell(midi_hz(m), 0.35, 0.09, GLOCK[:2]), t, 0.55 * (1 - k / 14))
        t += rng.uniform(0.035, 0.08)
    return x


def star(rng):
    # a single clear ding
    x = bell(midi_hz(88), 1.3, 0.55, GLOCK, detune=0.0015)
    mix(x, bell(midi_hz(100), 0.6, 0.2, GLOCK[:1]), 0.0, 0.15)
    return x


def snap_back(rng):
    # a soft boing for a part springing back to where it was
    d = 0.5

    def f(t):
        return 260 * (1 - 0.25 * t) * (1 + 0.22 * math.sin(TAU * 13 * t) * math.exp(-t / 0.18))

    x = mul(osc(d, f, "tri", bright=0.6), env_perc(ns(d), 0.004, 0.14))
    return lowpass1(x, 1800)


def poke(rng):
    # a tap on something that has nothing to do yet: a soft rubbery "bup", no rise, no chime
    d = 0.22
    x = mul(osc(d, glide(330, 190, 0.12), "tri", bright=0.4), env_perc(ns(d), 0.003, 0.06))
    squish = biquad(noise(0.05, rng), "bp", 900, 2.0)
    mix(x, mul(squish, env_perc(ns(0.05), 0.002, 0.015)), 0, 0.25)
    return lowpass1(x, 1400)


def poke_soft(rng):
    # a tap on the floor or the wall: a quiet airy tick, lighter than a poke
    d = 0.3
    air = biquad(noise(d, rng), "bp", 2600, 1.2)
    x = mul(air, env_perc(ns(d), 0.004, 0.05))
    mix(x, mul(osc(0.12, glide(1500, 1300, 0.1), "sine"), env_perc(ns(0.12), 0.002, 0.03)), 0.01, 0.3)
    return lowpass1(x, 4000)


def pickup(rng):
    # pop-up blip
    d = 0.15
    x = mul(osc(d, glide(380, 1250, 0.09), "sine"), env_ar(ns(d), 0.004, 0.09))
    mix(x, click(rng, 0.003, 3000), 0, 0.25)
    return x


def drop_ok(rng):
    # a soft thud with a little chime on top: "that went in"
    x = silence(0.85)
    mix(x, thud(120, 55, 0.3, 0.06, rng, 0.4), 0, 1.0)
    mix(x, bell(midi_hz(79), 0.8, 0.3), 0.05, 0.35)
    mix(x, bell(midi_hz(86), 0.7, 0.25), 0.1, 0.25)
    return x


# ---------------------------------------------------------------- toy noises

def random1(rng):
    # slide whistle: up, a wobble, and down again
    d = 0.9

    def f(t):
        base = 500 * 2 ** (1.6 * math.sin(math.pi * min(1.0, t / 0.85)))
        return base * (1 + 0.015 * math.sin(TAU * 6 * t))

    x = osc(d, f, "sine")
    breath = biquad(noise(d, rng), "bp", f, 8.0)
    x = [a + 0.5 * b for a, b in zip(x, breath)]
    return mul(x, env_ar(ns(d), 0.04, 0.12))


def random2(rng):
    # squeaky rubber toy, squeezed twice
    x = silence(0.65)
    for at, top in ((0.0, 1500), (0.24, 1700)):
        d = 0.2

        def f(t, top=top):
            u = t / d
            return 900 + (top - 900) * math.sin(math.pi * min(1.0, u)) ** 0.7

        sq = osc(d, f, "saw", bright=0.7)
        sq = biquad(sq, "bp", 2200, 1.5)
        sq = [a * 0.7 + 0.5 * b for a, b in zip(sq, osc(d, f, "sine"))]
        mix(x, mul(sq, env_ar(ns(d), 0.015, 0.05)), at, 1.0)
    return x


def random3(rng):
    # xylophone run up the scale
    x = silence(1.0)
    for k, m in enumerate((72, 74, 76, 77, 79, 81, 83, 84)):
        mix(x, marimba(midi_hz(m), 0.5, 0.12 if k < 7 else 0.3), 0.055 * k, 0.8)
    return x


def random4(rng):
    # bubbles popping: blup, blip, bloop
    x = silence(0.8)
    for at, f0, f1 in ((0.0, 280, 800), (0.16, 420, 1150), (0.33, 320, 950), (0.45, 500, 1400)):
        d = 0.07
        b = mul(osc(d, glide(f0, f1, d), "sine"), env_ar(ns(d), 0.003, 0.03))
        mix(x, b, at, 1.0)
    return x


def random5(rng):
    # cuckoo, a soft wooden flute calling twice
    x = silence(0.95)
    for at, m, d in ((0.0, 79, 0.22), (0.27, 75, 0.42)):
        f = midi_hz(m)
        tone = osc(d, lambda t, f=f: f * (1 + 0.006 * math.sin(TAU * 5 * t)), "tri", bright=0.5)
        breath = biquad(noise(d, rng), "bp", f, 6.0)
        tone = [a + 0.4 * b for a, b in zip(tone, breath)]
        mix(x, mul(tone, env_ar(ns(d), 0.03, 0.1)), at, 1.0)
    return x


def random6(rng):
    # toy party horn: toot-toot!
    x = silence(0.75)
    for at, f0, d in ((0.0, 440, 0.16), (0.22, 587, 0.3)):
        f = glide(f0 * 0.94, f0, 0.05)
        tone = osc(d, f, "square", bright=0.8)
        tone = biquad(tone, "bp", 1400, 1.0)
        tone = [a * 1.6 + 0.4 * b for a, b in zip(tone, osc(d, f, "sine"))]
        mix(x, mul(tone, env_ar(ns(d), 0.012, 0.05)), at, 1.0)
    return x


# ---------------------------------------------------------------- mixing stage

def engine(dur, fire, level, cutoff, rng):
    """The truck's engine: a firing rhythm of `fire(t)` Hz with its harmonics
    and puffs of exhaust noise on each beat, level and brightness as functions
    of time."""
    n = ns(dur)
    ph = phases(n, fire)
    # a low body around the 4th harmonic and a throaty "brrr" around the 13th,
    # so the engine still sounds on small speakers
    amps = [0.0] + [0.9 * math.exp(-((k - 4) / 3.0) ** 2) + 0.5 * math.exp(-((k - 13) / 5.0) ** 2) + 0.05
                    for k in range(1, 31)]
    out = [0.0] * n
    for k, a in enumerate(amps):
        if a == 0:
            continue
        for i in range(n):
            out[i] += a * math.sin(k * ph[i])
    nz = noise(dur, rng)
    for i in range(n):
        frac = (ph[i] / TAU) % 1.0
        out[i] += 2.2 * nz[i] * math.exp(-frac * 5.0)
    out = biquad(out, "lp", cutoff, 0.8)
    for i in range(n):
        out[i] *= level(i / SR)
    return out


def truck_engine(rng):
    # idling truck, "brrrm", loops round every 2 s; 25 Hz firing is whole cycles
    L = 2.0
    x = engine(L + 0.3, lambda t: 25.0, lambda t: 1.0 + 0.12 * math.sin(TAU * 1.0 * t), 900, rng)
    return rotate_to_quiet_zero(loop_crossfade(x, L))


def truck_arrive(rng):
    # drive in and slow to a stop (3 s), then the air brake sighs
    d = 3.0
    x = engine(d, glide(42, 21, d, "lin"),
               lambda t: min(1.0, t / 0.5) * (1.0 - 0.45 * max(0.0, (t - 2.4) / 0.6)),
               lambda t: 1100 - 300 * t / d, rng)
    x = mul(x, env_ar(len(x), 0.05, 0.35)) + silence(0.4)
    brake = biquad(biquad(noise(0.45, rng), "hp", 2500, 0.7), "lp", 6000, 0.7)
    brake = mul(brake, env_points(ns(0.45), [(0, 0), (0.06, 1.0), (0.45, 0)]))
    mix(x, brake, 2.5, 0.2)
    return x


def tire_squeak(rng):
    # a short friendly tyre squeal as the truck stops
    d = 0.5
    f = glide(1900, 1500, d)
    x = osc(d, lambda t: f(t) * (1 + 0.02 * math.sin(TAU * 31 * t)), "saw", bright=0.6)
    x = biquad(x, "bp", 1800, 2.0)
    nz = biquad(noise(d, rng), "bp", 1700, 6.0)
    x = [a + 0.6 * b for a, b in zip(x, nz)]
    return mul(x, env_points(ns(d), [(0, 0), (0.03, 1.0), (0.35, 0.7), (0.5, 0)]))


def grains(rng, dur, rate, f_lo, f_hi, fade):
    """Many tiny clicks, like grains or gravel trickling."""
    x = silence(dur)
    t = 0.0
    while t < dur - 0.01:
        lev = fade(t)
        mix(x, click(rng, rng.uniform(0.002, 0.005), rng.uniform(f_lo, f_hi), 2.0), t,
            lev * rng.uniform(0.3, 1.0))
        t += rng.expovariate(rate)
    return x


def sack_pick(rng):
    # a sack of plastic grains lifted: crinkly rustle and a shift of grains
    d = 0.5
    nz = biquad(noise(d, rng), "hp", 2500, 0.7)
    crinkle = smooth_random(d, 60, rng, 0.0, 1.0)
    crinkle = [c ** 3 for c in crinkle]
    x = mul(mul(nz, crinkle), env_points(ns(d), [(0, 0), (0.05, 1), (0.3, 0.6), (0.5, 0)]))
    mix(x, grains(rng, d, 120, 2500, 6000, lambda t: 1 - t / d), 0, 0.8)
    return x


def sack_drop(rng):
    # a sack landing in the bowl: soft thump, then the grains pour and settle
    d = 1.1
    x = silence(d)
    mix(x, thud(95, 45, 0.35, 0.1, rng, 0.6), 0, 0.5)
    mix(x, cardboard(rng, 0.25, 0.05), 0, 0.5)
    g = grains(rng, 0.95, 600, 1800, 5500, lambda t: math.exp(-t / 0.4))
    mix(x, g, 0.04, 0.8)
    hiss = biquad(noise(0.8, rng), "bp", 3500, 0.8)
    mix(x, mul(hiss, env_perc(ns(0.8), 0.02, 0.25)), 0.04, 0.3)
    return x


def pan_pick(rng):
    # the metal pan lifted off its hook: a light clink
    x = silence(0.6)
    mix(x, bell(1180, 0.6, 0.22, METAL), 0, 0.6)
    mix(x, click(rng, 0.003, 4000, 1.0), 0, 0.6)
    mix(x, bell(1540, 0.4, 0.12, METAL), 0.07, 0.25)
    return x


def flask_pick(rng):
    # a glass flask picked up: two small glassy clinks
    x = silence(0.55)
    mix(x, bell(3150, 0.5, 0.18, GLASS), 0, 0.6)
    mix(x, bell(3500, 0.45, 0.14, GLASS), 0.075, 0.4)
    mix(x, click(rng, 0.002, 6000, 1.0), 0, 0.3)
    return x


def valve_turn(rng):
    # a valve wheel turned three times round: squeak, squeak, squeak
    d = 1.15
    x = silence(d)
    for k in range(3):
        sd = 0.26

        def f(t, k=k):
            return (950 + 120 * k) * (1 + 0.18 * math.sin(math.pi * t / sd)) * (1 + 0.03 * math.sin(TAU * 47 * t))

        sq = osc(sd, f, "saw", bright=0.75)
        sq = biquad(sq, "bp", 1500, 1.4)
        rough = smooth_random(sd, 90, rng, 0.55, 1.0)
        sq = mul(mul(sq, rough), env_ar(ns(sd), 0.04, 0.08))
        mix(x, sq, 0.03 + 0.32 * k, 1.0)
        mix(x, click(rng, 0.004, 2200), 0.02 + 0.32 * k, 0.4)
    return x


def needle_swing(rng):
    # the gauge needle swings round with a rising whirr and lands with a tink
    d = 1.3
    x = mul(osc(d, glide(420, 1050, 0.95), "tri", bright=0.6),
            env_points(ns(d), [(0, 0), (0.1, 0.35), (0.9, 0.35), (0.96, 0)]))
    t = 0.05
    gap = 0.11
    while t < 0.95:
        mix(x, click(rng, 0.004, 3000, 1.5), t, 0.5)
        t += gap
        gap = max(0.045, gap * 0.88)
    mix(x, bell(2093, 0.35, 0.1, GLOCK[:2]), 0.95, 0.4)
    return x


def fire_whoosh(rng):
    # the burner lighting: a soft "fwoomp"
    d = 1.0
    nz = biquad(noise(d, rng), "lp", glide(250, 1400, 0.25), 0.9)
    nz = mul(nz, env_points(ns(d), [(0, 0), (0.12, 1.0), (0.35, 0.5), (1.0, 0)]))
    x = scale(nz, 2.0)
    mix(x, thud(80, 50, 0.4, 0.1, None), 0.05, 0.6)
    return x


def fire_loop(rng):
    # a burning fire with little crackles, 2.5 s round
    L = 2.5
    d = L + 0.3
    roar = biquad(noise(d, rng), "lp", 450, 0.7)
    flick = smooth_random(d, 9, rng, 0.55, 1.0)
    roar = mul(roar, flick)
    x = loop_crossfade(scale(roar, 2.2), L)
    t = 0.0
    while t < L:
        c = click(rng, rng.uniform(0.003, 0.009), rng.uniform(1500, 4500), 1.2)
        mix(x, c, t, rng.uniform(0.25, 0.9), wrap=True)
        t += rng.expovariate(11)
    return rotate_to_quiet_zero(x)


def bubbles(rng, dur, rate, f_lo, f_hi, wrap=False, shape=None):
    x = silence(dur)
    t = 0.0
    while t < dur:
        bd = rng.uniform(0.04, 0.09)
        f0 = rng.uniform(f_lo, f_hi)
        b = mul(osc(bd, glide(f0, f0 * rng.uniform(1.5, 2.2), bd), "sine"), env_perc(ns(bd), 0.002, bd / 3))
        lev = rng.uniform(0.4, 1.0) * (shape(t) if shape else 1.0)
        mix(x, b, t, lev, wrap=wrap)
        t += rng.expovariate(rate)
    return x


def melt_bubble(rng):
    # molten plastic bubbling in the pot, 2 s round
    L = 2.0
    x = bubbles(rng, L, 14, 160, 420, wrap=True)
    bed = loop_crossfade(biquad(noise(L + 0.3, rng), "lp", 200, 0.7), L)
    x = [a + 0.6 * b for a, b in zip(x, bed)]
    return rotate_to_quiet_zero(x)


def pour(rng):
    # thick melted plastic pouring out of the pan: a glugging stream
    d = 1.3
    env = env_points(ns(d), [(0, 0), (0.1, 1.0), (1.0, 0.8), (1.3, 0)])
    stream = biquad(biquad(noise(d, rng), "bp", 550, 1.5), "lp", 1600, 0.7)
    x = mul(scale(stream, 0.9), env)
    mix(x, bubbles(rng, d - 0.15, 26, 200, 600, shape=lambda t: 1 - 0.5 * t / d), 0.05, 1.0)
    return x


def shimmer(rng, notes, step, dur, air_from, air_to, tau=0.35):
    """A magic shimmer: a quick glockenspiel run over a breath of bright air."""
    x = silence(dur)
    for k, m in enumerate(notes):
        mix(x, bell(midi_hz(m), min(0.9, dur - step * k), tau, GLOCK, detune=0.003), step * k, 0.5)
    air = biquad(noise(dur, rng), "bp", glide(air_from, air_to, dur), 1.5)
    mix(x, mul(air, env_points(ns(dur), [(0, 0), (dur * 0.3, 1), (dur, 0)])), 0, 0.35)
    return x


def shine(rng):
    # magic shimmer, rising
    return shimmer(rng, [84, 88, 91, 96, 100, 103], 0.06, 1.2, 3000, 8000)


def shine1(rng):
    # magic shimmer, a harp-like run falling from the top
    return shimmer(rng, [103, 100, 98, 96, 93, 91, 88, 86, 84], 0.045, 1.1, 8000, 3000, 0.3)


def shine2(rng):
    # magic shimmer: wind chimes swelling and ringing out
    x = silence(1.2)
    for k in range(8):
        m = [91, 93, 96, 98, 100, 103][rng.randrange(6)]
        mix(x, bell(midi_hz(m), 0.9, 0.4, GLOCK, detune=0.004), rng.uniform(0.0, 0.4), 0.35)
    air = biquad(noise(1.2, rng), "hp", 5000, 0.7)
    mix(x, mul(air, env_points(ns(1.2), [(0, 0), (0.4, 1), (1.2, 0)])), 0, 0.3)
    return x


def chem_drip(rng):
    # drops of chemical falling into the mix, 2 s round
    L = 2.0
    x = silence(L)
    t = 0.1
    while t < L:
        dd = 0.05
        f0 = rng.uniform(700, 1000)
        drip = mul(osc(dd, glide(f0, f0 * 2.4, dd), "sine"), env_perc(ns(dd), 0.001, 0.015))
        mix(x, drip, t, 1.0, wrap=True)
        mix(x, click(rng, 0.004, 5000, 1.0), t, 0.15, wrap=True)
        t += rng.uniform(0.28, 0.45)
    return rotate_to_quiet_zero(x)


def brass(freq, dur):
    """A soft toy-brass note: bright saw opened by a filter, gentle attack."""
    x = osc(dur, lambda t: freq * (1 + 0.004 * math.sin(TAU * 5.5 * t)), "saw", bright=0.85)
    x = biquad(x, "lp", lambda t: 600 + 2200 * min(1.0, t / 0.06), 0.8)
    return mul(x, env_ar(ns(dur), 0.025, min(0.2, dur * 0.4)))


def final_stars(rng):
    # a short fanfare: ta-da-da-DAAA, sprinkled with stars
    x = silence(1.8)
    for at, ms, d in ((0.0, (67,), 0.14), (0.16, (72,), 0.14), (0.32, (76,), 0.14), (0.48, (79, 72, 76), 1.1)):
        for m in ms:
            mix(x, brass(midi_hz(m), d), at, 0.4)
    for k in range(7):
        mix(x, bell(midi_hz([96, 100, 103, 108][k % 4]), 0.5, 0.15, GLOCK[:2]), 0.5 + 0.09 * k, 0.25)
    return x


def spray_loop(rng):
    # whitener spraying from its nozzle, 1.5 s round
    L = 1.5
    nz = biquad(noise(L + 0.25, rng), "hp", 2800, 0.7)
    nz = biquad(nz, "lp", 8500, 0.7)
    wob = smooth_random(L + 0.25, 12, rng, 0.8, 1.0)
    return rotate_to_quiet_zero(loop_crossfade(mul(nz, wob), L))


def spray_puff(rng):
    # one puff of whitener: pssht
    d = 0.7
    nz = biquad(noise(d, rng), "hp", 2600, 0.7)
    nz = biquad(nz, "lp", glide(9000, 4000, d), 0.7)
    return mul(nz, env_points(ns(d), [(0, 0), (0.03, 1.0), (0.25, 0.6), (0.7, 0)]))


# ---------------------------------------------------------------- colour, shape, assembly, packing

def color_fill(rng):
    # colour pouring into a tank, the note rising as it fills (like filling a bottle)
    d = 2.0
    res = glide(320, 1100, d)
    stream = biquad(biquad(noise(d, rng), "bp", res, 4.0), "bp", res, 4.0)
    stream = biquad(stream, "lp", 2500, 0.7)
    x = mul(scale(stream, 6.0), env_ar(ns(d), 0.08, 0.25))
    glugs = bubbles(rng, d - 0.2, 16, 300, 500, shape=lambda t: 1 - 0.5 * t / d)
    mix(x, biquad(glugs, "bp", res, 1.0), 0.05, 1.2)
    return x


def belt_loop(rng):
    # the conveyor belt running: motor hum and rollers clacking, 2 s round
    L = 2.0
    hum = [0.0] * ns(L)
    for f, a in ((100, 0.5), (200, 0.35), (300, 0.15), (150, 0.2)):
        w = TAU * f / SR
        for i in range(len(hum)):
            hum[i] += a * math.sin(w * i)
    for k in range(8):
        at = k * 0.25
        g = 1.0 if k % 2 == 0 else 0.65
        mix(hum, bell(560, 0.08, 0.02, MARIMBA), at, 0.9 * g, wrap=True)
        mix(hum, click(rng, 0.006, 1500, 2.0), at, 2.0 * g, wrap=True)
    rumble = biquad(biquad(noise(L + 0.3, rng), "bp", 300, 1.0), "lp", 800, 0.7)
    hum = [a + 0.8 * b for a, b in zip(hum, loop_crossfade(rumble, L))]
    return rotate_to_quiet_zero(hum)


def press_stamp(rng):
    # the press comes down: a puff of air, a heavy clunk, a metal ring
    x = silence(0.9)
    puff = biquad(noise(0.12, rng), "hp", 1500, 0.7)
    mix(x, mul(puff, env_points(ns(0.12), [(0, 0), (0.08, 1), (0.12, 0)])), 0, 0.25)
    mix(x, thud(140, 42, 0.45, 0.1, rng, 0.8), 0.1, 1.0)
    mix(x, bell(430, 0.6, 0.18, METAL), 0.1, 0.18)
    return x


def countdown_beep(rng):
    # one tick of the countdown display
    d = 0.2
    return mul(osc(d, 880, "square", bright=0.45), env_ar(ns(d), 0.005, 0.08))


def countdown_go(rng):
    # the countdown is done: a bright two-note "ding-ding!"
    x = silence(0.7)
    mix(x, mul(osc(0.15, 1175, "square", bright=0.45), env_ar(ns(0.15), 0.005, 0.05)), 0, 0.6)
    mix(x, mul(osc(0.5, 1568, "square", bright=0.45), env_perc(ns(0.5), 0.005, 0.15)), 0.15, 0.6)
    mix(x, bell(midi_hz(91), 0.5, 0.2), 0.15, 0.3)
    return x


def handle_crank(rng):
    # pulling the big handle round: a ratchet clicking faster, a wooden creak
    d = 1.0
    x = silence(d)
    t = 0.0
    gap = 0.13
    while t < 0.85:
        mix(x, click(rng, 0.008, 1400, 3.0), t, 1.0)
        mix(x, click(rng, 0.003, 3200, 2.0), t + 0.004, 0.5)
        mix(x, bell(880, 0.06, 0.018, MARIMBA), t, 0.45)
        t += gap
        gap = max(0.06, gap * 0.9)
    creak = osc(d, lambda t: 190 * (1 + 0.1 * math.sin(TAU * 1.3 * t)), "saw", bright=0.8)
    creak = biquad(creak, "bp", 700, 2.0)
    creak = mul(creak, smooth_random(d, 40, rng, 0.2, 1.0))
    mix(x, mul(creak, env_ar(ns(d), 0.1, 0.2)), 0, 0.8)
    return x


def chip_test_good(rng):
    # the test machine is happy: three rising beeps
    x = silence(0.85)
    for k, f in enumerate((660, 880, 1320)):
        d = 0.13 if k < 2 else 0.32
        mix(x, mul(osc(d, f, "square", bright=0.4), env_ar(ns(d), 0.005, 0.05)), 0.14 * k, 0.6)
    return x


def chip_test_fail(rng):
    # a gentle "bwomp-womp": two soft notes sliding down, not scary
    x = silence(0.85)
    for at, f0, f1, d in ((0.0, 392, 349, 0.28), (0.3, 330, 262, 0.5)):
        tone = osc(d, glide(f0, f1, d), "tri", bright=0.7)
        tone = lowpass1(tone, 1200)
        tone = mul(tone, env_ar(ns(d), 0.03, 0.15))
        mix(x, tone, at, 1.0)
    return x


def test_scan(rng):
    # the test machine thinking for 3 s: soft computer blips
    d = 3.0
    x = silence(d)
    pent = [81, 84, 86, 88, 91, 93]
    t = 0.0
    while t < d - 0.1:
        m = pent[rng.randrange(len(pent))]
        bd = 0.07
        mix(x, mul(osc(bd, midi_hz(m), "square", bright=0.35), env_ar(ns(bd), 0.004, 0.03)), t, 0.5)
        t += 0.125
    hum = mul(osc(d, 120, "tri", bright=0.5), env_ar(ns(d), 0.2, 0.3))
    mix(x, hum, 0, 0.12)
    return x


def chip_snap(rng):
    # a chip clicking into its socket on the board, with a tiny electric bip
    x = silence(0.3)
    mix(x, click(rng, 0.006, 2600, 2.0), 0, 1.0)
    mix(x, click(rng, 0.004, 1800, 2.0), 0.03, 0.7)
    mix(x, mul(osc(0.08, 1760, "square", bright=0.35), env_ar(ns(0.08), 0.003, 0.03)), 0.07, 0.25)
    return x


def chip_out(rng):
    # the faulty chip pops out and slides away: a falling whistle and a clatter
    x = silence(0.95)
    mix(x, click(rng, 0.006, 2200, 2.0), 0, 1.0)
    w = mul(osc(0.5, glide(1300, 450, 0.5), "sine"), env_ar(ns(0.5), 0.02, 0.15))
    mix(x, w, 0.03, 0.5)
    for k in range(3):
        mix(x, click(rng, 0.005, 2000 - 300 * k, 2.0), 0.55 + 0.06 * k, 0.5 - 0.12 * k)
    return x


def robot_servo(rng):
    # the robot arm's motor: a whirr that speeds up, runs, and winds down (2 s)
    d = 2.0
    f = lambda t: 170 + 110 * math.sin(math.pi * min(1.0, t / d)) ** 0.5
    x = osc(d, f, "saw", bright=0.8)
    x = biquad(x, "lp", 1800, 0.9)
    gear = biquad(noise(d, rng), "bp", lambda t: 8 * f(t), 4.0)
    x = [a + 0.5 * b for a, b in zip(x, gear)]
    return mul(x, env_ar(ns(d), 0.15, 0.25))


def screw_close(rng):
    # snapping a phone cover shut: click-clack, hollow plastic
    x = silence(0.45)
    for at, f, g in ((0.0, 2400, 1.0), (0.14, 1700, 0.9)):
        mix(x, click(rng, 0.008, f, 2.5), at, g)
        mix(x, bell(f * 0.5, 0.15, 0.045, MARIMBA), at, 0.5 * g)
        mix(x, bell(f * 0.31, 0.15, 0.05, MARIMBA[:1]), at + 0.002, 0.35 * g)
    return x


def cardboard(rng, dur, tau):
    """A hollow cardboard knock: papery noise over the box's low resonances."""
    x = biquad(noise(dur, rng), "bp", 800, 0.7)
    x = mul(x, env_perc(ns(dur), 0.004, tau))
    for f, a in ((190, 0.5), (270, 0.35), (410, 0.2)):
        mix(x, mul(osc(dur, f, "sine"), env_perc(ns(dur), 0.002, tau * 1.6)), 0, a)
    return x


def box_close(rng):
    # cardboard flaps folding down and the lid landing: fwap, fwap, thump
    x = silence(0.85)
    for at, g in ((0.0, 0.55), (0.17, 0.65)):
        flap = biquad(noise(0.16, rng), "lp", glide(2500, 700, 0.12), 0.8)
        flap = mul(flap, env_points(ns(0.16), [(0, 0), (0.03, 1.0), (0.16, 0)]))
        mix(x, flap, at, g)
        mix(x, cardboard(rng, 0.15, 0.03), at + 0.03, 0.4 * g)
    mix(x, thud(150, 70, 0.4, 0.08, rng, 0.8), 0.36, 0.45)
    mix(x, cardboard(rng, 0.35, 0.07), 0.36, 1.0)
    return x


def truck_horn(rng):
    # a friendly toy-truck horn: beep-beep!
    x = silence(0.9)
    for at, d in ((0.0, 0.17), (0.24, 0.4)):
        tone = [0.0] * ns(d)
        for f in (349.2, 440.0):
            mix(tone, osc(d, f, "square", bright=0.85), 0, 0.5)
        tone = biquad(tone, "bp", 1100, 0.9)
        mix(x, mul(tone, env_ar(ns(d), 0.012, 0.05)), at, 1.0)
    return x


def truck_leave(rng):
    # the truck revs up and drives away into the distance
    d = 2.6
    x = engine(d, glide(22, 48, 2.0, "lin"),
               lambda t: min(1.0, t / 0.25) * math.exp(-max(0.0, t - 0.5) / 0.7),
               lambda t: 1300 * math.exp(-t / 1.4) + 250, rng)
    return mul(x, env_ar(len(x), 0.05, 0.3))


def packed(rng):
    # a phone wrapped by the packing machine: plop!
    x = silence(0.35)
    mix(x, mul(osc(0.15, glide(950, 320, 0.1), "sine"), env_perc(ns(0.15), 0.002, 0.05)), 0, 1.0)
    wrap = biquad(noise(0.12, rng), "hp", 3000, 0.7)
    mix(x, mul(wrap, env_perc(ns(0.12), 0.005, 0.03)), 0.02, 0.4)
    return x


def machine_chug(rng):
    # the shaping machine running: chug-a chug-a with a motor underneath, 2 s round
    L = 2.0
    x = silence(L)
    for k in range(8):
        at = k * 0.25
        g = 1.0 if k % 2 == 0 else 0.6
        mix(x, thud(110, 70, 0.2, 0.04, rng, 0.6), at, g, wrap=True)
        puff = biquad(biquad(noise(0.1, rng), "bp", 1500, 1.2), "lp", 3500, 0.7)
        mix(x, mul(puff, env_perc(ns(0.1), 0.003, 0.03)), at + 0.12, 0.25 * g, wrap=True)
    motor = [0.0] * ns(L)
    for f, a in ((150, 0.2), (300, 0.08)):
        w = TAU * f / SR
        for i in range(len(motor)):
            motor[i] += a * math.sin(w * i)
    x = [a + b for a, b in zip(x, motor)]
    return rotate_to_quiet_zero(x)


def pick_block(rng):
    # a plastic block picked up: a hollow knock and a small lift
    x = silence(0.25)
    mix(x, bell(720, 0.2, 0.04, MARIMBA), 0, 0.8)
    mix(x, mul(osc(0.1, glide(500, 900, 0.1), "sine"), env_ar(ns(0.1), 0.01, 0.05)), 0.04, 0.35)
    return x


def pick_part1(rng):
    # picking up a part: quick plastic blip upward
    x = silence(0.2)
    mix(x, mul(osc(0.12, glide(520, 980, 0.1), "tri", bright=0.6), env_ar(ns(0.12), 0.003, 0.06)), 0, 0.9)
    mix(x, click(rng, 0.003, 2800), 0, 0.4)
    return x


def pick_part2(rng):
    # picking up a part: a two-note "bi-dup"
    x = silence(0.3)
    mix(x, mul(osc(0.07, 660, "sine"), env_ar(ns(0.07), 0.003, 0.03)), 0, 0.8)
    mix(x, mul(osc(0.1, 990, "sine"), env_ar(ns(0.1), 0.003, 0.05)), 0.08, 0.8)
    return x


def pick_part3(rng):
    # picking up a part: a woody tock with a short upward whistle
    x = silence(0.25)
    mix(x, marimba(midi_hz(74), 0.2, 0.05), 0, 0.9)
    mix(x, mul(osc(0.12, glide(900, 1500, 0.12), "sine"), env_ar(ns(0.12), 0.02, 0.06)), 0.05, 0.3)
    return x


# ---------------------------------------------------------------- music

def render_song(bpm, bars, parts):
    """Renders note lists into one loop of `bars` 4/4 bars. Tails that run past
    the end wrap round to the start, so the loop is seamless."""
    beat = 60.0 / bpm
    total = ns(bars * 4 * beat)
    out = [0.0] * total
    for make, notes, gain in parts:
        for bar, b, dur, m, vel in notes:
            at = (bar * 4 + b) * beat
            mix(out, make(m, dur * beat), at, gain * vel, wrap=True)
    # start on the upward zero crossing nearest the downbeat (a few samples
    # at most), so the first play begins from silence; rotating keeps the
    # loop seamless
    best = min((i for i in range(1, ns(0.01)) if out[i - 1] <= 0.0 < out[i]),
               key=lambda i: abs(out[i]), default=0)
    return out[best:] + out[:best]


def seq(bars_notes):
    """[(bar, [(beat, beats, midi)...])] into flat (bar, beat, beats, midi, vel)."""
    flat = []
    for bar, notes in bars_notes:
        for n in notes:
            b, d, m = n[:3]
            vel = n[3] if len(n) > 3 else 1.0
            flat.append((bar, b, d, m, vel))
    return flat


def drum(kind, rng):
    if kind == "kick":
        return thud(120, 48, 0.25, 0.06, None)
    if kind == "shaker":
        x = biquad(noise(0.05, rng), "hp", 6000, 0.7)
        return mul(x, env_perc(len(x), 0.004, 0.012))
    if kind == "block_hi":
        return bell(1250, 0.08, 0.02, MARIMBA[:1])
    if kind == "block_lo":
        return bell(830, 0.1, 0.025, MARIMBA[:1])
    if kind == "snap":
        x = biquad(noise(0.08, rng), "bp", 1600, 1.0)
        return mul(x, env_perc(len(x), 0.002, 0.02))
    raise ValueError(kind)


def arp_pattern(chords, pattern, step=0.5, vel=1.0):
    notes = []
    for bar, chord in enumerate(chords):
        for k in range(int(4 / step)):
            notes.append((bar, k * step, step, chord[pattern[k % len(pattern)]], vel * (1.0 if k % 2 == 0 else 0.75)))
    return notes


def menu_music(rng):
    # a cheerful marimba tune with a chip-style sparkle, bouncy bass and a soft beat
    bpm, bars = 100, 8
    melody = seq([
        (0, [(0, .5, 76), (.5, .5, 79), (1, 1, 84), (2, .5, 81), (2.5, .5, 79), (3, 1, 76)]),
        (1, [(0, .5, 72), (.5, .5, 76), (1, 1, 81), (2, 1, 79), (3, 1, 76)]),
        (2, [(0, .5, 77), (.5, .5, 81), (1, 1, 84), (2, .5, 81), (2.5, .5, 77), (3, 1, 72)]),
        (3, [(0, 1, 74), (1, .5, 79), (1.5, .5, 77), (2, 1, 76), (3, 1, 74)]),
        (4, [(0, .5, 76), (.5, .5, 79), (1, 1, 84), (2, .5, 86), (2.5, .5, 84), (3, 1, 79)]),
        (5, [(0, .5, 81), (.5, .5, 79), (1, 1, 76), (2, 1, 72), (3, 1, 76)]),
        (6, [(0, .5, 77), (.5, .5, 76), (1, 1, 74), (2, .5, 77), (2.5, .5, 81), (3, 1, 77)]),
        (7, [(0, 1.5, 79), (1.5, .5, 77), (2, .5, 76), (2.5, .5, 74), (3, .5, 71, 0.8)]),
    ])
    C, Am, F, G, Dm = [60, 64, 67, 72], [57, 60, 64, 69], [57, 60, 65, 69], [55, 59, 62, 67], [57, 62, 65, 69]
    chords = [C, Am, F, G, C, Am, Dm, G]
    arp = arp_pattern(chords, [0, 2, 1, 3, 2, 1, 3, 2], 0.5)
    roots = [48, 45, 41, 43, 48, 45, 50, 43]
    bass = []
    for bar, r in enumerate(roots):
        bass += [(bar, 0, 1, r, 1.0), (bar, 1.5, .5, r, 0.6), (bar, 2, 1, r + 7, 0.85), (bar, 3.5, .5, r + 12, 0.55)]
    kick = [(bar, b, .5, 0, 1.0) for bar in range(bars) for b in (0, 2)]
    snap = [(bar, b, .5, 0, 1.0) for bar in range(bars) for b in (1, 3)]
    shake = [(bar, b + .5, .5, 0, 1.0) for bar in range(bars) for b in range(4)]
    drums = {k: drum(k, rng) for k in ("kick", "snap", "shaker")}
    parts = [
        (lambda m, d: marimba(midi_hz(m), max(0.6, d + 0.4), 0.3), melody, 0.55),
        (lambda m, d: bell(midi_hz(m + 12), 0.25, 0.05, GLOCK[:1]), [n for n in melody if n[2] >= 1], 0.12),
        (lambda m, d: mul(osc(d, midi_hz(m), "pulse", bright=0.55), env_perc(ns(d), 0.004, 0.08)), arp, 0.07),
        (lambda m, d: pluck(midi_hz(m), d + 0.05, 0.18, "tri", 0.9, lp=900), bass, 0.42),
        (lambda m, d: drums["kick"], kick, 0.35),
        (lambda m, d: drums["snap"], snap, 0.10),
        (lambda m, d: drums["shaker"], shake, 0.06),
    ]
    return render_song(bpm, bars, parts)


def epiano(freq, dur):
    """A soft electric-piano note: sine with a gentle bell of overtones."""
    n = ns(dur)
    base = osc(dur, freq, "sine")
    over = osc(dur, freq * 2, "sine")
    tine = osc(dur, freq * 7.0, "sine")
    e_main = env_perc(n, 0.012, 0.9)
    e_over = env_perc(n, 0.008, 0.35)
    e_tine = env_perc(n, 0.002, 0.04)
    rel = env_ar(n, 0.001, min(0.25, dur * 0.5))
    return [(b * em + 0.3 * o * eo + 0.08 * t * et) * r
            for b, o, t, em, eo, et, r in zip(base, over, tine, e_main, e_over, e_tine, rel)]


def stage_music(rng):
    # a calm, steady factory tune: music-box melody, soft electric piano,
    # round bass and a quiet tick-tock
    bpm, bars = 84, 8
    melody = seq([
        (0, [(0, 1, 69), (1, 1, 72), (2, 1.5, 76), (3.5, .5, 74)]),
        (1, [(0, 2, 72), (2, 1, 69), (3, 1, 65)]),
        (2, [(0, 1, 70), (1, 1, 74), (2, 1.5, 77), (3.5, .5, 76)]),
        (3, [(0, 2, 74), (2, 1, 72), (3, 1, 67)]),
        (4, [(0, 1, 69), (1, 1, 72), (2, 1, 77), (3, 1, 79)]),
        (5, [(0, 2, 76), (2, 1, 72), (3, 1, 69)]),
        (6, [(0, 1, 70), (1, 1, 74), (2, 1, 72), (3, 1, 70)]),
        (7, [(0, 2, 67), (2, 1, 70, 0.8), (3, .75, 72, 0.7)]),
    ])
    Fmaj7, Dm7, Bbmaj7, C7, Am7 = ([53, 57, 60, 64], [50, 53, 57, 60], [46, 50, 53, 57],
                                   [48, 52, 55, 58], [45, 48, 52, 55])
    chords = [Fmaj7, Dm7, Bbmaj7, C7, Fmaj7, Am7, Bbmaj7, C7]
    keys = []
    for bar, ch in enumerate(chords):
        for b in (0, 2):
            for k, m in enumerate(ch):
                keys.append((bar, b + 0.06 * k, 1.9, m + 12, 0.8 if b == 0 else 0.6))
    roots = [41, 38, 46, 48, 41, 45, 46, 48]
    bass = []
    for bar, r in enumerate(roots):
        bass += [(bar, 0, 1.5, r, 1.0), (bar, 1.5, .5, r, 0.5), (bar, 2, 1.5, r + 7, 0.8), (bar, 3.5, .5, r + 5, 0.45)]
    ticks = [(bar, b, .5, 0 if b % 2 == 0 else 1, 1.0) for bar in range(bars) for b in range(4)]
    shake = [(bar, b + .5, .5, 0, 1.0) for bar in range(bars) for b in range(4)]
    drums = {k: drum(k, rng) for k in ("block_hi", "block_lo", "shaker")}
    parts = [
        (lambda m, d: bell(midi_hz(m + 12), max(0.8, d + 0.5), 0.45, GLOCK, detune=0.0015), melody, 0.32),
        (lambda m, d: marimba(midi_hz(m), max(0.7, d + 0.3), 0.35), melody, 0.25),
        (lambda m, d: epiano(midi_hz(m), d), keys, 0.09),
        (lambda m, d: pluck(midi_hz(m), d, 0.35, "tri", 0.5, lp=700), bass, 0.4),
        (lambda m, d: drums["block_lo"] if m == 0 else drums["block_hi"], ticks, 0.07),
        (lambda m, d: drums["shaker"], shake, 0.035),
    ]
    return render_song(bpm, bars, parts)


# ---------------------------------------------------------------- catalogue

from color_sounds import paint_pour  # noqa: E402  (the colour stage's own sounds)

# (name, kind, level offset in dB, source, description)
# kind: fx = one-shot effect, loop = seamless effect loop, music = music loop,
# voice = spoken by espeak-ng; its source is "voice:pitch:speed:lead-in:text",
# lead-in being "-" or an earlier clip played just before the words.
CLIPS = [
    ("button_down", "fx", -2, button_down, "soft click as a button is pressed down"),
    ("button_up", "fx", -5, button_up, "lighter, higher click when a press slides off a button"),
    ("button_pressed", "fx", -2, button_pressed, "bright pop as a button is released and acts"),
    ("next_appear", "fx", 0, next_appear, "whoosh with a rising slide, for a panel or next button gliding in"),
    ("reward", "fx", 0, reward, "happy bell arpeggio C-E-G-C ending on a chord"),
    ("sparkle", "fx", 0, sparkle, "twinkle: a shower of tiny high pings"),
    ("star", "fx", 0, star, "a single clear bell ding"),
    ("snap_back", "fx", 0, snap_back, "soft low boing for a part springing back"),
    ("poke", "fx", -4, poke, "soft rubbery bup for a tap on something that has nothing to do yet"),
    ("poke_soft", "fx", -5, poke_soft, "quiet airy tick for a tap on the floor or a wall"),
    ("pickup", "fx", 0, pickup, "pop-up blip when something is picked up"),
    ("drop_ok", "fx", 0, drop_ok, "soft thud with a little chime: it went in"),
    ("voice1", "voice", 0, "en-us+f3:78:150:-:Great job!", "spoken praise: \"Great job!\""),
    ("voice2", "voice", 0, "en-us+f3:86:140:-:Wow!", "spoken praise: \"Wow!\""),
    ("voice3", "voice", 0, "en-us+f3:82:150:-:Super!", "spoken praise: \"Super!\""),
    ("voice4", "voice", 0, "en-us+f3:76:145:-:Well done!", "spoken praise: \"Well done!\""),
    ("voice5", "voice", 0, "en-us+f3:90:140:-:Yay!", "spoken praise: \"Yay!\""),
    ("voice6", "voice", 0, "en-us+f3:80:150:-:Amazing!", "spoken praise: \"Amazing!\""),
    ("voice7", "voice", 0, "en-us+f3:80:155:-:Fantastic!", "spoken praise: \"Fantastic!\""),
    ("awesome", "voice", 0, "en-us+f3:84:145:-:Awesome!", "spoken praise: \"Awesome!\" (the robot arm closes a phone)"),
    ("random1", "fx", 0, random1, "toy slide whistle, up and down"),
    ("random2", "fx", 0, random2, "squeaky rubber toy, squeezed twice"),
    ("random3", "fx", 0, random3, "xylophone run up the scale"),
    ("random4", "fx", 0, random4, "bubbles popping: blup, blip, bloop"),
    ("random5", "fx", 0, random5, "cuckoo call on a soft wooden flute"),
    ("random6", "fx", 0, random6, "toy party horn: toot-toot!"),
    ("truck_engine", "loop", 0, truck_engine, "idling truck engine rumble, seamless loop"),
    ("truck_arrive", "fx", -2, truck_arrive, "truck driving in and slowing to a stop, air-brake sigh at the end"),
    ("tire_squeak", "fx", -3, tire_squeak, "short friendly tyre squeal as the truck stops"),
    ("sack_pick", "fx", 0, sack_pick, "a grain sack lifted: crinkly rustle and shifting grains"),
    ("sack_drop", "fx", 0, sack_drop, "a sack landing in the bowl: soft thump, then grains pouring"),
    ("pan_pick", "fx", 0, pan_pick, "metal pan picked up: light clink"),
    ("flask_pick", "fx", 0, flask_pick, "glass flask picked up: two small glassy clinks"),
    ("valve_turn", "fx", 0, valve_turn, "valve wheel turned round three times: squeak, squeak, squeak"),
    ("needle_swing", "fx", -1, needle_swing, "gauge needle swinging round with a whirr and ticks, lands with a tink"),
    ("fire_whoosh", "fx", 0, fire_whoosh, "burner lighting: a soft fwoomp"),
    ("fire_loop", "loop", 0, fire_loop, "fire burning with little crackles, seamless loop"),
    ("melt_bubble", "loop", 0, melt_bubble, "molten plastic bubbling in the pot, seamless loop"),
    ("pour", "fx", 0, pour, "thick melted plastic pouring: a glugging stream"),
    ("shine", "fx", 0, shine, "magic shimmer, a rising glockenspiel run over bright air"),
    ("shine1", "fx", 0, shine1, "magic shimmer, a harp-like run falling from the top"),
    ("shine2", "fx", 0, shine2, "magic shimmer, wind chimes swelling and ringing out"),
    ("chem_drip", "loop", 0, chem_drip, "drops of chemical plinking into the mix, seamless loop"),
    ("final_stars", "fx", 0, final_stars, "short toy-brass fanfare ta-da-da-DAAA with stars"),
    ("spray_loop", "loop", 0, spray_loop, "whitener spraying from a nozzle, seamless loop"),
    ("spray_puff", "fx", -2, spray_puff, "one puff of whitener spray: pssht"),
    ("color_fill", "fx", 0, color_fill, "colour pouring into a tank, the note rising as it fills"),
    ("paint_pour", "loop", 0, paint_pour, "thick paint running from a spout into a tank or a block: burbling stream with soft glugs, seamless loop"),
    ("belt_loop", "loop", 0, belt_loop, "conveyor belt running: motor hum and roller clacks, seamless loop"),
    ("press_stamp", "fx", 0, press_stamp, "the press coming down: air puff, heavy clunk, metal ring"),
    ("countdown_beep", "fx", -2, countdown_beep, "one soft beep of the countdown"),
    ("countdown_go", "fx", 0, countdown_go, "countdown done: bright ding-ding"),
    ("handle_crank", "fx", 0, handle_crank, "the handle pulled round: ratchet clicks and a wooden creak"),
    ("chip_snap", "fx", 0, chip_snap, "a chip clicking into its socket with a tiny electric bip"),
    ("test_scan", "fx", -3, test_scan, "test machine thinking: soft computer blips for 3 s"),
    ("chip_test_good", "fx", 0, chip_test_good, "test passed: three rising beeps"),
    ("didit", "voice", 0, "en-us+f3:80:150:chip_test_good:You did it!",
     "the test-pass beeps, then spoken praise: \"You did it!\""),
    ("chip_test_fail", "fx", 0, chip_test_fail, "test failed: a gentle bwomp-womp sliding down"),
    ("chip_out", "fx", 0, chip_out, "faulty chip popping out: falling whistle and a little clatter"),
    ("robot_servo", "fx", -2, robot_servo, "robot arm motor: whirr speeding up, running, winding down (2 s)"),
    ("screw_close", "fx", 0, screw_close, "snapping a cover or door shut: click-clack"),
    ("box_close", "fx", 0, box_close, "cardboard flaps folding and the lid landing: fwap, fwap, thump"),
    ("truck_horn", "fx", 0, truck_horn, "friendly toy-truck horn: beep-beep"),
    ("truck_leave", "fx", -1, truck_leave, "truck revving up and driving away into the distance"),
    ("packed", "fx", 0, packed, "a phone wrapped by the packing machine: plop"),
    ("machine_chug", "loop", 0, machine_chug, "shaping machine running: chug-a chug-a over a motor, seamless loop"),
    ("pick_block", "fx", 0, pick_block, "a plastic block picked up: hollow knock and a small lift"),
    ("pick_part1", "fx", 0, pick_part1, "a part picked up: quick plastic blip upward"),
    ("pick_part2", "fx", 0, pick_part2, "a part picked up: two-note bi-dup"),
    ("pick_part3", "fx", 0, pick_part3, "a part picked up: woody tock with a short whistle"),
    ("menu_music", "music", 0, menu_music, "cheerful marimba tune, chip arpeggios, bouncy bass, soft beat; C major, 100 BPM, 8 bars, seamless loop"),
    ("stage_music", "music", 0, stage_music, "calm factory tune: music-box melody, soft electric piano, round bass, quiet tick-tock; F major, 84 BPM, 8 bars, seamless loop"),
]


def write_wav(path, x):
    x = normalise(x, 0.5)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, v)) * 32767))) for v in x))


def main(argv):
    if len(argv) < 2:
        print(__doc__.strip().splitlines()[2], file=sys.stderr)
        return 2
    out = argv[1]
    only = set(argv[2:])
    os.makedirs(out, exist_ok=True)
    with open(os.path.join(out, "manifest.tsv"), "w", encoding="utf-8") as man:
        for name, kind, offset, source, desc in CLIPS:
            if only and name not in only:
                continue
            if kind == "voice":
                man.write(f"{name}\t{kind}\t{offset}\t{source}\t{desc}\n")
                continue
            x = source(rng_for(name))
            if kind == "fx":
                x = damp_tail(x)
            write_wav(os.path.join(out, name + ".wav"), x)
            man.write(f"{name}\t{kind}\t{offset}\t-\t{desc}\n")
            print(f"  synth {name}", file=sys.stderr)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
