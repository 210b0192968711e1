"""Clips of the colour stage (scene 2): colour filling a tank, paint running from a spout, a block picked up,
and the conveyor belt (which runs again in the shape, assembly and packing stages).
"""

import math

from soundkit import (SR, TAU, ns, silence, mix, mul, scale, env_ar, osc, glide, noise, smooth_random,
                      biquad, loop_crossfade, rotate_to_quiet_zero)
from instruments import MARIMBA, bell, click, bubbles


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


def paint_pour(rng):
    # thick paint running from a spout into a tank or a block, 2 s round: a burbling stream with soft glugs
    L = 2.0
    tail = 0.25
    d = L + tail
    stream = biquad(biquad(noise(d, rng), "bp", 500, 2.5), "lp", 1800, 0.7)
    stream = mul(stream, smooth_random(d, 9, rng, 0.7, 1.0))
    x = scale(stream, 3.0)
    glugs = bubbles(rng, d, 7, 260, 460)
    mix(x, glugs, 0.0, 0.8)
    return rotate_to_quiet_zero(loop_crossfade(x, L))


def pick_block(rng):
    # a plastic block picked up: a hollow knock and a small lift
    x = silence(0.25)
    mix(x, bell(720, 0.2, 0.04, MARIMBA), 0, 0.8)
    mix(x, mul(osc(0.1, glide(500, 900, 0.1), "sine"), env_ar(ns(0.1), 0.01, 0.05)), 0.04, 0.35)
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
