"""Clips of the assembly stage (scene 4): parts picked up (in the packing stage too), the chip and its test
machine, the robot arm and the covers snapping shut.
"""

import math

from soundkit import ns, silence, mix, mul, midi_hz, env_ar, osc, glide, noise, lowpass1, biquad
from instruments import MARIMBA, bell, marimba, click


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


def chip_snap(rng):
    # a chip clicking into its socket on the board, with a tiny electric bip
    x = silence(0.3)
    mix(x, click(rng, 0.006, 2600, 2.0), 0, 1.0)
    mix(x, click(rng, 0.004, 1800, 2.0), 0.03, 0.7)
    mix(x, mul(osc(0.08, 1760, "square", bright=0.35), env_ar(ns(0.08), 0.003, 0.03)), 0.07, 0.25)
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
