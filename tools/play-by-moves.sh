#!/usr/bin/env bash
# The game played from outside, with real input: the real executable in a window under Xvfb with
# --print-moves, and xdotool pressing, dragging and letting go where each printed line says, from a first
# launch (the consent panel, the parental gate) through the mixing stage until the colour stage loads. The
# window is 1000×540, a little wider than 16:9, so the view has bars left and right and the lines must count
# them. Exits 0 when the colour stage loaded, 1 otherwise. Usage: tools/play-by-moves.sh [--keep DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
keep=
if [ "${1:-}" = --keep ]; then keep=$2; fi

source tools/lib/needs.sh
needs play-by-moves xvfb-run:xvfb xauth:xauth xdotool:xdotool

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
exe=$PWD/src/Desktop/bin/Release/net10.0/tinkerphone

set +e
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  exe=$0 work=$1
  "$exe" --print-moves --data-dir "$work/data" --set windowWidth=1000 --set windowHeight=540 \
    --set windowX=0 --set windowY=0 --set game.adsCloseDelay=1 --log-level info >"$work/moves" 2>"$work/log" &
  game=$!
  win=
  for _ in $(seq 100); do win=$(xdotool search --name "^Tinkerphone$" 2>/dev/null | head -1); [ -n "$win" ] && break; sleep 0.1; done
  [ -n "$win" ] || { echo "play-by-moves: the window never opened"; kill $game; exit 1; }
  acted=0 moves=0 start=$SECONDS
  while ! grep -q "scene 2 loaded" "$work/log"; do
    kill -0 $game 2>/dev/null || { echo "play-by-moves: the game ended early"; exit 1; }
    [ $((SECONDS - start)) -lt 240 ] || { echo "play-by-moves: the colour stage did not load within 240 s"; kill $game; exit 1; }
    lines=$(grep -c "^move " "$work/moves" || true)
    if [ "$lines" -le "$acted" ]; then sleep 0.1; continue; fi
    read -r _ kind x1 y1 x2 y2 < <(grep "^move " "$work/moves" | tail -1)
    if [ "$kind" = tap ]; then
      xdotool mousemove --window "$win" "$x1" "$y1" sleep 0.05 mousedown 1 sleep 0.12 mouseup 1
    else
      steps=(); for k in 1 2 3 4 5 6 7 8 9 10 11 12; do
        steps+=(mousemove --window "$win" $((x1 + (x2 - x1) * k / 12)) $((y1 + (y2 - y1) * k / 12)) sleep 0.04)
      done
      xdotool mousemove --window "$win" "$x1" "$y1" sleep 0.05 mousedown 1 sleep 0.1 "${steps[@]}" sleep 0.15 mouseup 1
    fi
    moves=$((moves + 1))
    # what was written before the button came up is stale; the game writes nothing while it is held
    acted=$(grep -c "^move " "$work/moves" || true)
  done
  echo "play-by-moves: the colour stage loaded after $moves moves in $((SECONDS - start)) s"
  kill $game 2>/dev/null; wait $game 2>/dev/null
  exit 0' "$exe" "$work"
rc=$?
set -e
if [ -n "$keep" ]; then mkdir -p "$keep" && cp "$work/moves" "$work/log" "$keep"/; fi
if [ $rc -ne 0 ]; then echo "play-by-moves: last lines of the game's log:"; tail -5 "$work/log"; fi
bad=$(grep -v -E '^move (tap -?[0-9]+ -?[0-9]+|drag -?[0-9]+ -?[0-9]+ -?[0-9]+ -?[0-9]+)$' "$work/moves" | head -3 || true)
[ -z "$bad" ] || { echo "play-by-moves: standard output holds more than moves: $bad"; exit 1; }
exit $rc
