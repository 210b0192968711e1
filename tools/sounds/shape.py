"""Clips of the shape stage (scene 3): the whitener buttons, the press, the shaping machine, the countdown and
the handle.
"""

import math

from soundkit import (SR, TAU, ns, silence, mix, mul, midi_hz, env_perc, env_ar, env_points, osc, glide,
                      noise, smooth_random, biquad, rotate_to_quiet_zero)
from instruments import MARIMBA, METAL, bell, click, thud


def spray_puff(rng):
    # one puff of whitener: pssht
    d = 0.7
    nz = biquad(noise(d, rng), "hp", 2600, 0.7)
    nz = biquad(nz, "lp", glide(9000, 4000, d), 0.7)
    return mul(nz, env_points(ns(d), [(0, 0), (0.03, 1.0), (0.25, 0.6), (0.7, 0)]))


def press_stamp(rng):
    # the press comes down: a puff of air, a heavy clunk, a metal ring
    x = silence(0.9)
    puff = biquad(noise(0.12, rng), "hp", 1500, 0.7)
    mix(x, mul(puff, env_points(ns(0.12), [(0, 0), (0.08, 1), (0.12, 0)])), 0, 0.25)
    mix(x, thud(140, 42, 0.45, 0.1, rng, 0.8), 0.1, 1.0)
    mix(x, bell(430, 0.6, 0.18, METAL), 0.1, 0.18)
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
