#!/usr/bin/env bash
# The first two stages played in a real window under Xvfb without a held drag, from a first launch (the
# consent panel, the parental gate answered with Enter on the ring) until the shape stage loads, one way each:
#   keys    Enter on the focus ring (it rests on the next move; a drag is Enter on the thing, Enter on the place)
#   switch  one switch (game.oneSwitch): Space or a click of the mouse button where it lies, never moved
#   tap     tap to carry: still clicks (the pointer moved only between them), a drag as a click on the thing,
#           the pointer moved to the place with no button held, and a click there
# The game prints its next move (--print-moves); xdotool acts on each new line. A gamepad cannot be plugged in
# under Xvfb (no uinput here); the test suite plays the whole game with a simulated one through the same feed.
# Exits 0 when every way asked reached the shape stage. Usage: tools/play-ways.sh [keys] [switch] [tap]
set -euo pipefail
cd "$(dirname "$0")/.."
ways=("$@")
[ ${#ways[@]} -gt 0 ] || ways=(keys switch tap)

source tools/lib/needs.sh
needs play-ways xvfb-run:xvfb xauth:xauth xdotool:xdotool

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
exe=$PWD/src/Desktop/bin/Release/net10.0/tinkerphone

failed=0
for way in "${ways[@]}"; do
  mkdir -p "$work/$way"
  set +e
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    exe=$0 work=$1 way=$2
    extra=()
    [ "$way" = switch ] && extra=(--set game.oneSwitch=true --set game.switchSeconds=5)
    "$exe" --print-moves --strict --data-dir "$work/data" --set windowWidth=1000 --set windowHeight=540 \
      --set windowX=0 --set windowY=0 --set game.adsCloseDelay=1 --log-level info "${extra[@]}" >"$work/moves" 2>"$work/log" &
    game=$!
    win=
    for _ in $(seq 100); do win=$(xdotool search --name "^Tinkerphone$" 2>/dev/null | head -1); [ -n "$win" ] && break; sleep 0.1; done
    [ -n "$win" ] || { echo "play-ways $way: the window never opened"; kill $game; exit 1; }
    # the switch'"'"'s clicks fall where the pointer rests, inside the window; it is never moved again
    [ "$way" = switch ] && xdotool mousemove --window "$win" 40 500
    acted=0 moves=0 start=$SECONDS acted_at=$SECONDS
    while ! grep -q "scene 3 loaded" "$work/log"; do
      kill -0 $game 2>/dev/null || { echo "play-ways $way: the game ended early"; exit 1; }
      [ $((SECONDS - start)) -lt 300 ] || { echo "play-ways $way: the shape stage did not load within 300 s"; kill $game; exit 1; }
      lines=$(grep -c "^move " "$work/moves" || true)
      asks=$(grep -c "parental gate: asking" "$work/log" || true)
      passes=$(grep -c "parental gate: passed" "$work/log" || true)
      # a line is written when the move changes: the gate'"'"'s number with one digit twice (33) writes it once
      again=0
      [ "$asks" -gt "$passes" ] && [ $((SECONDS - acted_at)) -ge 3 ] && again=1
      # a move made a moment before the game would take it (the menu Play button just after the gate closed) is
      # not taken, and Enter on anything but the next move waits: a move still shown a while later is made again
      [ $((SECONDS - acted_at)) -ge 4 ] && again=1
      if [ "$lines" -le "$acted" ] && [ $again -eq 0 ]; then sleep 0.1; continue; fi
      read -r _ kind x1 y1 x2 y2 < <(grep "^move " "$work/moves" | tail -1)
      sleep 0.3 # the ring moves onto the new move on the frame it appears
      choose=Return
      if [ "$way" = switch ]; then choose=space; fi
      if [ "$asks" -gt "$passes" ] || [ "$way" != tap ]; then
        if [ "$way" = switch ] && [ $((moves % 2)) -eq 1 ]; then
          xdotool click 1                      # the mouse button is the switch too, wherever the pointer is
          [ "$kind" = drag ] && xdotool sleep 0.6 click 1
        else
          # keys go through the X test extension to the window with the focus (a key sent to a window by id
          # is a synthetic event, which the window library ignores)
          xdotool key "$choose"
          [ "$kind" = drag ] && xdotool sleep 0.6 key "$choose"
        fi
      elif [ "$kind" = tap ]; then
        xdotool mousemove --window "$win" "$x1" "$y1" sleep 0.1 click 1
      else
        steps=(); for k in 1 2 3 4 5 6 7 8 9 10 11 12; do
          steps+=(mousemove --window "$win" $((x1 + (x2 - x1) * k / 12)) $((y1 + (y2 - y1) * k / 12)) sleep 0.04)
        done
        xdotool mousemove --window "$win" "$x1" "$y1" sleep 0.1 click 1 sleep 0.2 "${steps[@]}" sleep 0.2 click 1
      fi
      moves=$((moves + 1))
      sleep 0.4
      # what was written before the move was made is stale; nothing is written while the pointer is held
      acted=$(grep -c "^move " "$work/moves" || true) acted_at=$SECONDS
    done
    echo "play-ways $way: the shape stage loaded after $moves moves in $((SECONDS - start)) s"
    kill $game 2>/dev/null; wait $game 2>/dev/null
    exit 0' "$exe" "$work/$way" "$way"
  rc=$?
  set -e
  if [ $rc -ne 0 ]; then failed=1; echo "play-ways $way: last lines of the game's log:"; tail -5 "$work/$way/log"; fi
done
exit $failed
