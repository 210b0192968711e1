"""Clips of the mixing stage (scene 1): the truck and its sacks, the pan, the flask, the valves and the gauge,
the furnace, the chemical and the whitener.
"""

import math

from soundkit import (TAU, ns, silence, mix, mul, scale, env_perc, env_ar, env_points, osc, glide, noise,
                      smooth_random, biquad, loop_crossfade, rotate_to_quiet_zero)
from instruments import GLOCK, METAL, GLASS, bell, click, thud, engine, bubbles, cardboard


# ---------------------------------------------------------------- the truck and the sacks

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


# ---------------------------------------------------------------- the pan, the flask and the valves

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


# ---------------------------------------------------------------- the furnace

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


# ---------------------------------------------------------------- the chemical and the whitener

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


def spray_loop(rng):
    # whitener spraying from its nozzle, 1.5 s round
    L = 1.5
    nz = biquad(noise(L + 0.25, rng), "hp", 2800, 0.7)
    nz = biquad(nz, "lp", 8500, 0.7)
    wob = smooth_random(L + 0.25, 12, rng, 0.8, 1.0)
    return rotate_to_quiet_zero(loop_crossfade(mul(nz, wob), L))
