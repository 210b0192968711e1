#!/usr/bin/env bash
# Real clicks on the real game in a window under Xvfb, with xdotool pressing and releasing the button at once
# (as a touchpad tap, a remote desktop or a switch does). The menu opens behind the grown-ups' consent panel in
# a 960×540 window in the corner of a 1280×720 screen; each run clicks outside the window (nothing may reach the
# game), then "I agree" (the click must reach it: the store then holds the consent), then holds the button down
# a while on the menu (raylib sees that one itself: it must not be counted again). Exits 0 when every run did
# all that, 1 otherwise. Usage: tools/quick-click.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null || need+=(xvfb)
command -v xauth >/dev/null || need+=(xauth)
command -v xdotool >/dev/null || need+=(xdotool)
[ -e /usr/lib/x86_64-linux-gnu/libXi.so.6 ] || ldconfig -p | grep -q 'libXi\.so\.6' || need+=(libxi6)
if [ ${#need[@]} -gt 0 ]; then
  echo "quick-click: installing ${need[*]}"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}") >/dev/null
fi

runs=${1:-1}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
exe=$PWD/src/Desktop/bin/Release/net10.0/tinkerphone

reached=0
for run in $(seq "$runs"); do
  data="$work/data-$run"
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    "$0" --data-dir "$1" --set game.parentalGate=false --set windowWidth=960 --set windowHeight=540 \
      --set windowX=0 --set windowY=0 --frames 720 --log-level debug >/dev/null 2>"$1.log" &
    game=$!
    sleep 6                                  # the panel has slid in and its buttons answer
    xdotool mousemove 1200 650 sleep 0.3 click 1 sleep 0.5
    xdotool mousemove 615 367 sleep 0.3 click 1 sleep 2
    xdotool mousemove 40 200 sleep 0.3 mousedown 1 sleep 0.2 mouseup 1
    wait "$game"' "$exe" "$data"
  found=$(grep -c "between two polls" "$data.log" || true)
  consent=$(grep -rqs PolicyOff "$data" && echo yes || echo no)
  echo "quick-click: run $run: consent reached the game: $consent; clicks found beside the window library's: $found (1 expected)"
  grep -q "raw button events are read" "$data.log" || echo "quick-click: run $run: the X server's button events were not read"
  if [ "$consent" = yes ] && [ "$found" -eq 1 ]; then reached=$((reached + 1)); fi
done
echo "quick-click: $reached of $runs runs as expected"
[ "$reached" -eq "$runs" ]
