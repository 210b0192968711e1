"""Sounds of the colour stage (scene 2), synthesised with synth.py's helpers.

synth.py lists these in its CLIPS table; the helpers are imported when a clip is made, because synth.py
imports this module while it is itself being loaded.
"""


def paint_pour(rng):
    """Thick paint running from a spout into a tank or a block, 2 s round: a burbling stream with soft glugs."""
    import synth as s
    L = 2.0
    tail = 0.25
    d = L + tail
    stream = s.biquad(s.biquad(s.noise(d, rng), "bp", 500, 2.5), "lp", 1800, 0.7)
    stream = s.mul(stream, s.smooth_random(d, 9, rng, 0.7, 1.0))
    x = s.scale(stream, 3.0)
    glugs = s.bubbles(rng, d, 7, 260, 460)
    s.mix(x, glugs, 0.0, 0.8)
    return s.rotate_to_quiet_zero(s.loop_crossfade(x, L))
