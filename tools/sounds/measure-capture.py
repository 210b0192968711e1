#!/usr/bin/env python3
"""Checks a recording of the sound-capture programme for clicks at stops and gaps at loop seams.

Usage: measure-capture.py CAPTURE.raw PLAN.json    exits 1 when a stop clicks or a loop gaps
       measure-capture.py CAPTURE.raw              lists every fall into silence and every rise out of it
                                                   (for a recording of the game itself; exits 1 on a cut)

CAPTURE.raw is what the sound server played (16-bit stereo 44100 Hz, as null-audio.sh records it); PLAN.json
is what sound-capture wrote: each voice with its clip and the seconds (on the programme's clock) it started,
stopped, and was restarted or paused and resumed at. The recording's first sound lines the two clocks up.

For every stop (and every pause, which must fade the same way):
  jump   the largest sample-to-sample jump in the last 20 ms before the sound is gone (where any cut falls),
  own    the largest jump of the same voice in all it played before (the clip's own),
  last   the last sample's size before digital silence (a cut leaves a step here),
  bend   the largest second difference near the stop against the clip's own (a gain step shows here even
         where the waveform is slow).
A stop is clean when jump and bend are within the clip's own (5 % over, for the few milliseconds the recording's
clock may lag the programme's), and last is at most 1/200 of the voice's peak.

For every loop seam (the clip running into its own start):
  period  the lag at which the recording repeats itself, less the clip's length (0: no gap, no overlap),
  hole    the longest run of digital silence in the voice, against the clip's own longest silent run,
  jump/bend at the seam against the same figures elsewhere in the voice.
A seam is clean when period is 0 (within a sample), hole is no longer than the clip's own, and the seam's
jump and bend are no larger than the voice's own.

For a restart (a voice stopped and the same loop started at once) and a resume, the jump and bend around
the moment against the voice's own.
"""

import json
import os
import sys
from array import array

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import soundkit  # noqa: E402

RATE = 44100


def ms(n):
    return int(RATE * n / 1000)


def read_capture(path):
    data = array("h")
    with open(path, "rb") as f:
        data.frombytes(f.read())
    if sys.byteorder != "little":
        data.byteswap()
    return data[0::2], data[1::2]


def read_clip(path):
    (_channels, _width, rate, _comp), x = soundkit.read_wav(path)
    if x is None:
        raise SystemExit(f"{path}: expected 16-bit samples")
    return rate, x


def louder(figure, own):
    return figure > own * 1.05 + 2


def max_jump(x, a, b):
    a, b = max(a, 1), min(b, len(x))
    return max((abs(x[i] - x[i - 1]) for i in range(a, b)), default=0)


def max_bend(x, a, b):
    a, b = max(a, 2), min(b, len(x))
    return max((abs(x[i] - 2 * x[i - 1] + x[i - 2]) for i in range(a, b)), default=0)


def longest_silence(x, a, b):
    best = run = 0
    for i in range(max(a, 0), min(b, len(x))):
        run = run + 1 if x[i] == 0 else 0
        best = max(best, run)
    return best


def first_sound(x, a=0):
    for i in range(a, len(x)):
        if x[i] != 0:
            return i
    return None


def end_of_sound(x, a, b, quiet=ms(40)):
    """The last non-zero sample before a run of `quiet` zeros, searched from a to b."""
    run = 0
    for i in range(max(a, 0), min(b, len(x))):
        if x[i] == 0:
            run += 1
            if run >= quiet:
                return i - run
        else:
            run = 0
    return None


def repeat_lag(x, start, period, spread=ms(40), span=ms(25)):
    """The lag near `period` at which x[start:start+span] comes round again (sum of absolute differences)."""
    seg = x[start:start + span]
    best, best_lag = None, None
    for lag in range(period - spread, period + spread + 1):
        other = x[start + lag:start + lag + span]
        if len(other) < span:
            break
        d = sum(abs(p - q) for p, q in zip(seg, other))
        if best is None or d < best:
            best, best_lag = d, lag
    return best_lag


def measure(capture, plan):
    left, right = read_capture(capture)
    x = left
    with open(plan) as f:
        events = json.load(f)
    if not events:
        raise SystemExit("the plan is empty")
    # the programme's first sound follows a second of silence (the device may blip as it opens)
    quiet = end_of_sound([1] + list(x[:RATE * 5]), 0, RATE * 5, quiet=ms(500))
    onset = None if quiet is None else first_sound(x, quiet)
    if onset is None:
        return ["no sound after a half second of silence: nothing was played, or the recording began late"], []
    offset = onset - round(events[0]["Start"] * RATE)
    at = lambda t: offset + round(t * RATE)  # noqa: E731
    problems, rows = [], []

    for e in events:
        clip, kind = e["Clip"], e["Kind"]
        start, stop = at(e["Start"]), at(e["Stop"])
        begin = first_sound(x, max(start - ms(30), 0))
        if begin is None or begin > stop:
            problems.append(f"{clip} ({kind}): never heard")
            continue
        marks = [at(m) for m in e["Marks"]]
        # the voice left alone: from its start to the first thing done to it
        touched = min([stop] + marks) - ms(30)
        own_jump, own_bend = max_jump(x, begin, touched), max_bend(x, begin, touched)
        peak = max(abs(v) for v in x[begin:touched]) if touched > begin else 0

        end = end_of_sound(x, stop - ms(30), stop + ms(300))
        if end is None:
            problems.append(f"{clip} ({kind}): still sounding 300 ms after its stop")
            continue
        # the last 20 ms before silence hold any cut; the voice's own figures are those of all it played before
        if not marks:
            own_jump, own_bend = max_jump(x, begin, end - ms(20)), max_bend(x, begin, end - ms(20))
        jump, bend = max_jump(x, end - ms(20), end + 2), max_bend(x, end - ms(20), end + 3)
        last = abs(x[end])
        rows.append((clip, kind + " stop", jump, own_jump, bend, own_bend, last, peak))
        if louder(jump, own_jump) or louder(bend, own_bend) or last > peak / 200:
            problems.append(f"{clip}: the stop clicks (jump {jump} against its own {own_jump}, bend {bend} "
                            f"against {own_bend}, last sample {last} of peak {peak})")

        if kind == "restart":
            m = marks[0]
            jump, bend = max_jump(x, m - ms(30), m + ms(80)), max_bend(x, m - ms(30), m + ms(80))
            rows.append((clip, "restart", jump, own_jump, bend, own_bend, None, peak))
            if louder(jump, own_jump) or louder(bend, own_bend):
                problems.append(f"{clip}: starting it again clicks (jump {jump} against {own_jump}, bend {bend} against {own_bend})")
        if kind == "pause":
            pause, resume = marks
            gone = end_of_sound(x, pause - ms(30), resume)
            if gone is None:
                problems.append(f"{clip}: still sounding while paused")
            else:
                jump, bend = max_jump(x, gone - ms(20), gone + 2), max_bend(x, gone - ms(20), gone + 3)
                last = abs(x[gone])
                rows.append((clip, "pause", jump, own_jump, bend, own_bend, last, peak))
                if louder(jump, own_jump) or louder(bend, own_bend) or last > peak / 200:
                    problems.append(f"{clip}: pausing clicks (jump {jump}, bend {bend}, last sample {last})")
            back = first_sound(x, resume - ms(30))
            if back is not None:
                jump, bend = max_jump(x, back, back + ms(20)), max_bend(x, back, back + ms(20))
                first = abs(x[back])
                rows.append((clip, "resume", jump, own_jump, bend, own_bend, first, peak))
                if louder(jump, own_jump) or louder(bend, own_bend) or first > peak / 200:
                    problems.append(f"{clip}: resuming clicks (jump {jump}, bend {bend}, first sample {first})")

        if kind == "loop":
            rate, src = read_clip(e["Path"])
            period = round(len(src) * RATE / rate)
            # where the clip's first sample landed: a clip may open with silence (a drip waits for its drop)
            begin -= round((first_sound(src) or 0) * RATE / rate)
            seam = begin + period
            if seam + ms(60) > end:
                problems.append(f"{clip}: stopped before its seam")
                continue
            # the recording must repeat itself one period on; the test window sits on the loudest moment that
            # still has its repeat before the stop
            room = end - ms(60) - begin - period - ms(80)
            room = min(len(src) * 2 // 5, round(room * rate / RATE))
            lag = None
            if room > 0:
                loudest = max(range(room), key=lambda i: abs(src[i]))
                lag = repeat_lag(x, max(begin + round(loudest * RATE / rate) - ms(12), begin), period)
            if lag is None:
                problems.append(f"{clip}: it stopped too soon after its seam to compare the two turns")
                continue
            drift = lag - period
            # the clip's own longest digital silence, its end running into its start
            own_hole = round(longest_silence(src + src, 0, 2 * len(src)) * RATE / rate)
            hole = longest_silence(x, begin + ms(5), end - ms(60))
            around = (seam - ms(30), seam + ms(30))
            seam_jump, seam_bend = max_jump(x, *around), max_bend(x, *around)
            rest_jump = max(max_jump(x, begin, around[0]), max_jump(x, around[1], end - ms(60)))
            rest_bend = max(max_bend(x, begin, around[0]), max_bend(x, around[1], end - ms(60)))
            rows.append((clip, "seam", seam_jump, rest_jump, seam_bend, rest_bend, None, peak, drift, hole, own_hole))
            if abs(drift) > 1 or hole > own_hole + 2 or louder(seam_jump, rest_jump) or louder(seam_bend, rest_bend):
                problems.append(f"{clip}: the seam gaps or clicks (period off by {drift} samples, silence of {hole} "
                                f"samples against the clip's own {own_hole}, jump {seam_jump} against {rest_jump}, "
                                f"bend {seam_bend} against {rest_bend})")
    if left != right:
        problems.append("left and right differ: the centred clips should play the same on both sides")
    return problems, rows


def edges(capture):
    """Every fall into digital silence (40 ms or more) and every rise out of it, in a recording of anything."""
    x, _ = read_capture(capture)
    problems, rows, i = [], [], 0
    while True:
        begin = first_sound(x, i)
        if begin is None:
            break
        end = end_of_sound(x, begin, len(x))
        if end is None:
            end = len(x) - 1
        peak = max(abs(v) for v in x[begin:end + 1])
        first, last = abs(x[begin]), abs(x[end])
        rows.append((begin / RATE, end / RATE, first, last, peak))
        if max(first, last) > max(peak / 200, 8):
            problems.append(f"a cut at {begin / RATE:.3f} s or {end / RATE:.3f} s: the sound starts at {first} and "
                            f"ends at {last} (its peak {peak})")
        i = end + 1
    print(f"{'from s':>9}{'to s':>9}{'first':>7}{'last':>7}{'peak':>7}")
    for r in rows:
        print(f"{r[0]:>9.3f}{r[1]:>9.3f}{r[2]:>7}{r[3]:>7}{r[4]:>7}")
    return problems


def main():
    if len(sys.argv) == 2:
        problems = edges(sys.argv[1])
        for p in problems:
            print("PROBLEM:", p)
        sys.exit(1 if problems else 0)
    if len(sys.argv) != 3:
        raise SystemExit(__doc__)
    problems, rows = measure(sys.argv[1], sys.argv[2])
    print(f"{'clip':<14}{'event':<14}{'jump':>7}{'own':>7}{'bend':>7}{'own':>7}{'edge':>7}{'peak':>7}"
          f"{'period':>8}{'hole':>6}{'own':>6}")
    for r in rows:
        clip, event, jump, own, bend, own_bend, edge, peak, *seam = r
        edge = "" if edge is None else edge
        tail = "".join(f"{v:>{w}}" for v, w in zip(seam, (8, 6, 6)))
        print(f"{clip:<14}{event:<14}{jump:>7}{own:>7}{bend:>7}{own_bend:>7}{edge:>7}{peak:>7}{tail}")
    for p in problems:
        print("PROBLEM:", p)
    print("capture: ok" if not problems else f"capture: {len(problems)} problem(s)")
    sys.exit(1 if problems else 0)


if __name__ == "__main__":
    main()
