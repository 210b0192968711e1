"""The instruments the clips are played on: struck bars and bells, plucks, clicks, knocks, bubbles, the truck's
engine.
"""

import math

from soundkit import SR, TAU, NYQ, ns, silence, mix, mul, env_perc, phases, osc, glide, noise, lowpass1, biquad


# ---------------------------------------------------------------- struck bars and bells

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


# ---------------------------------------------------------------- knocks, clicks and bubbles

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


def cardboard(rng, dur, tau):
    """A hollow cardboard knock: papery noise over the box's low resonances."""
    x = biquad(noise(dur, rng), "bp", 800, 0.7)
    x = mul(x, env_perc(ns(dur), 0.004, tau))
    for f, a in ((190, 0.5), (270, 0.35), (410, 0.2)):
        mix(x, mul(osc(dur, f, "sine"), env_perc(ns(dur), 0.002, tau * 1.6)), 0, a)
    return x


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


# ---------------------------------------------------------------- the truck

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
