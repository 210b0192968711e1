"""The two music loops: the menu's tune and the calmer stage tune, written as note lists and rendered to one
seamless loop each.
"""

from soundkit import ns, mix, mul, midi_hz, env_perc, env_ar, osc, noise, biquad
from instruments import GLOCK, MARIMBA, bell, marimba, pluck, thud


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
