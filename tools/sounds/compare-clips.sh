#!/usr/bin/env bash
# Makes every clip twice, with the sound scripts of a commit and with the working tree's, and compares what
# each run writes (synth.py's raw clips and manifest, make-sounds.sh's finished clips and the README's clip
# table) by sha256.
#
#   tools/sounds/compare-clips.sh           against HEAD
#   tools/sounds/compare-clips.sh main      against another commit
#
# Prints one line a file and exits 1 when any file differs or is made by one side only: a change to the
# scripts that is meant to leave the sounds alone shows here that it did. Needs what make-sounds.sh needs;
# about two minutes. The checkout's own assets are not touched.
set -euo pipefail
cd "$(dirname "$0")/../.."
rev=${1:-HEAD}
git rev-parse --verify -q "$rev^{commit}" >/dev/null || { echo "compare-clips: no commit '$rev'" >&2; exit 2; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/before" "$work/after"
git archive "$rev" tools/sounds assets/sounds | tar -x -C "$work/before"
tar -c --exclude=bin --exclude=obj --exclude=__pycache__ tools/sounds assets/sounds | tar -x -C "$work/after"

for side in before after; do
  echo "compare-clips: making the clips $side" >&2
  python3 "$work/$side/tools/sounds/synth.py" "$work/$side/raw" 2>/dev/null
  bash "$work/$side/tools/sounds/make-sounds.sh" >"$work/$side/make.log" 2>&1 ||
    { cat "$work/$side/make.log" >&2; echo "compare-clips: make-sounds.sh failed ($side)" >&2; exit 1; }
done

python3 - "$work/before" "$work/after" "$rev" <<'EOF'
import hashlib
import os
import sys

before, after, rev = sys.argv[1:]


def made(path):
    """What make-sounds.sh wrote into a file: the whole of a clip or the manifest, the README's clip table."""
    with open(path, "rb") as f:
        data = f.read()
    if path.endswith("README.md"):
        begin, end = b"<!-- clips:begin -->", b"<!-- clips:end -->"
        data = data[data.index(begin):data.index(end) + len(end)]
    return data


def sums(root):
    out = {}
    for top in ("raw", "assets/sounds"):
        for folder, _, files in os.walk(os.path.join(root, top)):
            for f in files:
                path = os.path.join(folder, f)
                name = os.path.relpath(path, root) + (" (its clip table)" if f == "README.md" else "")
                out[name] = hashlib.sha256(made(path)).hexdigest()
    return out


a, b = sums(before), sums(after)
differ = 0
for name in sorted(set(a) | set(b)):
    x, y = a.get(name, "-"), b.get(name, "-")
    same = x == y
    differ += not same
    print(f"{'same   ' if same else 'DIFFERS'} {x:64} {y:64} {name}")
print(f"compare-clips: {len(set(a) | set(b))} files, {differ} differ from {rev}")
sys.exit(1 if differ else 0)
EOF
