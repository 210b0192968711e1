#!/usr/bin/env bash
# Render every SVG of a sprite collection into one contact-sheet PNG.
#   tools/art/preview.sh <collection> [out.png] [zoom]
# Needs: rsvg-convert (librsvg2-bin) and montage (imagemagick):
#   apt-get update && apt-get install -y imagemagick librsvg2-bin
# zoom 1 = 100 px per world unit (about the size seen in a 1138 px wide window).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
coll="${1:?usage: preview.sh <collection> [out.png] [zoom]}"
out="${2:-$root/tools/art/out/$coll.png}"
zoom="${3:-1}"
src="$root/assets/sprites/$coll"
[ -d "$src" ] || { echo "no collection $src" >&2; exit 1; }
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$(dirname "$out")"
files=()
for f in "$src"/*.svg; do
  name="$(basename "$f" .svg)"
  rsvg-convert --zoom="$zoom" "$f" -o "$tmp/$name.png"
  files+=("$tmp/$name.png")
done
geom="${GEOM:-300x300>+10+10}"   # big sprites are shrunk to fit a 300 px cell
montage -label '%t' "${files[@]}" -background '#cfd6df' -fill '#2b2d42' -pointsize 14 \
  -geometry "$geom" -tile "${TILE:-6x}" "$out"
echo "$out"
