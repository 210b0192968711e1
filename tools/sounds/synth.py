#!/usr/bin/env python3
"""Synthesises every Tinkerphone sound effect, toy noise and music loop.

Usage: synth.py OUTDIR [NAME ...]

Writes one raw 16-bit mono 22050 Hz WAV per clip of the catalogue (all, or the NAMEs) into OUTDIR and a
manifest (OUTDIR/manifest.tsv) that tells make-sounds.sh how to finish each clip (fades, loudness) and which
clips are spoken with espeak-ng instead.

The clips are made in soundkit.py (the signal kit), instruments.py, shell.py, one module a stage (mixing.py,
color.py, shape.py, assemble.py, packing.py) and music.py; catalogue.py lists them all. Only the standard
library is used. Every clip draws its noise from its own random generator, seeded from the clip's name, so a
clip never changes when another clip is added or edited, and two runs give identical files.
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from catalogue import CLIPS  # noqa: E402
from soundkit import damp_tail, rng_for, write_wav  # noqa: E402


def main(argv):
    if len(argv) < 2:
        print(__doc__.strip().splitlines()[2], file=sys.stderr)
        return 2
    out = argv[1]
    only = set(argv[2:])
    unknown = sorted(only - {name for name, *_ in CLIPS})
    if unknown:
        print(f"synth: the catalogue has no clip called {', '.join(unknown)}", file=sys.stderr)
        return 2
    os.makedirs(out, exist_ok=True)
    with open(os.path.join(out, "manifest.tsv"), "w", encoding="utf-8") as man:
        for name, kind, offset, source, desc in CLIPS:
            if only and name not in only:
                continue
            if kind == "voice":
                man.write(f"{name}\t{kind}\t{offset}\t{source}\t{desc}\n")
                continue
            x = source(rng_for(name))
            if kind == "fx":
                x = damp_tail(x)
            write_wav(os.path.join(out, name + ".wav"), x)
            man.write(f"{name}\t{kind}\t{offset}\t-\t{desc}\n")
            print(f"  synth {name}", file=sys.stderr)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
