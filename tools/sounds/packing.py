"""Clips of the packing stage (scene 5): the packing machine, the box and the truck that takes it away."""

import math

from soundkit import ns, silence, mix, mul, env_perc, env_ar, env_points, osc, glide, noise, biquad
from instruments import thud, engine, cardboard


def packed(rng):
    # a phone wrapped by the packing machine: plop!
    x = silence(0.35)
    mix(x, mul(osc(0.15, glide(950, 320, 0.1), "sine"), env_perc(ns(0.15), 0.002, 0.05)), 0, 1.0)
    wrap = biquad(noise(0.12, rng), "hp", 3000, 0.7)
    mix(x, mul(wrap, env_perc(ns(0.12), 0.005, 0.03)), 0.02, 0.4)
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
