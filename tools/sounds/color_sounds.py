"""Sounds of the colour stage (scene 2), synthesised with synth.py's helpers.

synth.py lists these in its CLIPS table; the helpers are imported when a clip is made, because synth.py
imports this module while it is itself being loaded.
"""


def tank_fill(rng):
    """A tank valve opened: the wheel squeaks round three times, then paint gushes in, the note rising as the
    tank starts to fill (as a bottle does), and settles with a small plop; 3.4 s in all."""
    import synth as s
    turn = 1.15
    pour = 2.0
    d = turn + pour + 0.25
    x = s.silence(d)
    s.mix(x, s.valve_turn(rng), 0.0, 1.0)
    res = s.glide(260, 600, pour)
    stream = s.biquad(s.biquad(s.noise(pour, rng), "bp", res, 3.5), "bp", res, 3.5)
    stream = s.biquad(stream, "lp", 2200, 0.7)
    stream = s.mul(s.scale(stream, 4.5), s.env_ar(s.ns(pour), 0.15, 0.35))
    glugs = s.bubbles(rng, pour - 0.3, 9, 240, 420, shape=lambda t: 1 - 0.6 * t / pour)
    s.mix(stream, s.biquad(glugs, "bp", res, 1.0), 0.05, 0.9)
    s.mix(x, stream, turn, 1.0)
    plop = s.mul(s.osc(0.12, s.glide(700, 1100, 0.12)), s.env_perc(s.ns(0.12), 0.003, 0.04))
    s.mix(x, plop, turn + pour - 0.05, 0.5)
    return x
