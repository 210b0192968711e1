#!/usr/bin/env bash
# A real quick click on the real game: the menu opens behind the grown-ups' consent panel in a window under
# Xvfb, and xdotool clicks "I agree" with the button going down and up at once (as a touchpad tap, a remote
# desktop or a switch does). The click must reach the game: the store then holds the consent. Exits 0 when
# it does, 1 when the click was lost. Usage: tools/quick-click.sh [CLICKS] (clicks on separate runs).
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
  # The window fills a 1280×720 screen, so "I agree" is at (820, 490) in screen pixels.
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    "$0" --data-dir "$1" --set game.parentalGate=false --set windowWidth=1280 --set windowHeight=720 \
      --frames 600 --log-level warning 2>"$1.log" &
    game=$!
    sleep 6                                  # the panel has slid in and its buttons answer
    xdotool mousemove 820 490 sleep 0.5 click 1
    wait "$game"' "$exe" "$data"
  if grep -rqs PolicyOff "$data"; then reached=$((reached + 1)); fi
done
echo "quick-click: $reached of $runs quick clicks reached the game"
[ "$reached" -eq "$runs" ]
