"""Clips every scene shares: the buttons, taps, pick-ups and drops; the rewards, sparkles and fanfare after a
step; and the toy noises a stage picks from at random as a reward.
"""

import math

from soundkit import (TAU, ns, silence, mix, mul, midi_hz, env_perc, env_ar, env_points, osc, glide, noise,
                      lowpass1, biquad)
from instruments import GLOCK, bell, marimba, click, thud


# ---------------------------------------------------------------- buttons, taps, pick-ups and drops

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


def snap_back(rng):
    # a soft boing for a part springing back to where it was
    d = 0.5

    def f(t):
        return 260 * (1 - 0.25 * t) * (1 + 0.22 * math.sin(TAU * 13 * t) * math.exp(-t / 0.18))

    x = mul(osc(d, f, "tri", bright=0.6), env_perc(ns(d), 0.004, 0.14))
    return lowpass1(x, 1800)


# ---------------------------------------------------------------- rewards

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
