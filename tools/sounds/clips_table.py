#!/usr/bin/env python3
"""Writes the clip table of assets/sounds/README.md from the finished files.

Usage: clips_table.py SOUNDS_DIR

Replaces what stands between the lines "<!-- clips:begin -->" and
"<!-- clips:end -->" in SOUNDS_DIR/README.md with one row per clip of
the catalogue (catalogue.py): file, kind, length, peak, loudness and what it sounds
like, so the table never drifts from the clips.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import loudness  # noqa: E402
from catalogue import CLIPS  # noqa: E402

BEGIN, END = "<!-- clips:begin -->", "<!-- clips:end -->"
KINDS = {"fx": "effect", "voice": "voice", "loop": "loop", "music": "music loop"}


def table(folder):
    rows = ["| File | Kind | Length (s) | Peak (dBFS) | Loudness (dB) | What it sounds like |",
            "|---|---|---|---|---|---|"]
    for name, kind, _offset, _source, desc in CLIPS:
        path = os.path.join(folder, name + ".wav")
        sr, x = loudness.read(path)
        pk = 20 * math.log10(max(abs(v) for v in x))
        rows.append(f"| `{name}.wav` | {KINDS[kind]} | {len(x) / sr:.3f} | {pk:.1f} | "
                    f"{loudness.loudness(path):.1f} | {desc} |")
    return rows


def main(argv):
    folder = argv[1]
    readme = os.path.join(folder, "README.md")
    with open(readme, encoding="utf-8") as f:
        text = f.read()
    if BEGIN not in text or END not in text:
        raise SystemExit(f"{readme}: no {BEGIN} ... {END} block")
    head, rest = text.split(BEGIN, 1)
    _, tail = rest.split(END, 1)
    body = "\n".join(table(folder))
    with open(readme, "w", encoding="utf-8") as f:
        f.write(f"{head}{BEGIN}\n{body}\n{END}{tail}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
