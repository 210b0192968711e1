#!/usr/bin/env bash
# Screenshots of the panels a grown-up reads, in every language the game has a catalogue for, at 1280×720 and
# 900×600: the consent panel, the parental gate, the exit dialog, the grown-ups' corner, its languages page and its ways-to-play page.
# Each language plays in a real window under Xvfb, clicked with xdotool where a grown-up would click.
#   tools/shoot-languages.sh [OUT_DIR] [LANG ...]     (default out/languages, every catalogue)
# Needs xvfb, xauth, xdotool and imagemagick (installed with apt-get when missing) and a built game
# (dotnet build src/Desktop).
set -euo pipefail
cd "$(dirname "$0")/.."
source tools/lib/needs.sh
needs shoot-languages xvfb-run:xvfb xauth:xauth xdotool:xdotool import:imagemagick
out=${1:-out/languages}
shift || true
langs=("$@")
if [ ${#langs[@]} -eq 0 ]; then
  langs=(en)
  for f in assets/locale/*.po; do langs+=("$(basename "$f" .po)"); done
fi
game=${TINKERPHONE:-src/Desktop/bin/Debug/net10.0/tinkerphone}  # TINKERPHONE=out/publish/linux-x64/tinkerphone/tinkerphone: the players' build
[ -x "$game" ] || { echo "shoot-languages: build the game first (dotnet build src/Desktop)"; exit 2; }
mkdir -p "$out"

# One run: the game in a W×H window, then the steps (x y in world units to click, "esc", or "shot NAME").
run() {
  local lang=$1 w=$2 h=$3 data=$4; shift 4
  xvfb-run -a -s "-screen 0 ${w}x${h}x24" bash -c '
    set -euo pipefail
    lang=$1 w=$2 h=$3 data=$4 game=$5 out=$6; shift 6
    "$game" --data-dir "$data" --set windowWidth="$w" --set windowHeight="$h" --set game.language="$lang" \
      --set game.adsEnabled=false --log-level warning &
    pid=$!
    win=""
    for _ in $(seq 100); do win=$(xdotool search --name Tinkerphone 2>/dev/null | head -1 || true); [ -n "$win" ] && break; sleep 0.1; done
    [ -n "$win" ] || { echo "shoot-languages: no window"; exit 1; }
    # the view: the largest 16:9 rectangle in the window, centred
    read -r vw vh < <(awk -v w="$w" -v h="$h" "BEGIN { if (w * 9 > h * 16) { print int(h * 16 / 9), h } else { print w, int(w * 9 / 16) } }")
    sleep 9 # the splash
    while [ $# -gt 0 ]; do
      case $1 in
        shot) import -window "$win" "$out/$2-$lang-${w}x$h.png"; shift 2 ;;
        esc) xdotool key --window "$win" Escape; sleep 1; shift ;;
        *) read -r px py < <(awk -v x="$1" -v y="$2" -v w="$w" -v h="$h" -v vw="$vw" -v vh="$vh" \
             "BEGIN { u = vh / 6.4; printf \"%d %d\n\", (w - vw) / 2 + vw / 2 + x * u, (h - vh) / 2 + vh / 2 - y * u }")
           xdotool mousemove --window "$win" "$px" "$py" mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 1.2; shift 2 ;;
      esac
    done
    kill "$pid"; wait "$pid" || true
  ' _ "$lang" "$w" "$h" "$data" "$game" "$out" "$@"
}

for lang in "${langs[@]}"; do
  for size in 1280x720 900x600; do
    w=${size%x*} h=${size#*x}
    data=$(mktemp -d /tmp/tp-shoot-XXXXXX)
    # a first launch: the consent panel, the gate its "I agree" asks, then "No thanks" and the exit dialog
    run "$lang" "$w" "$h" "$data" shot consent 1.55 -1.4 shot gate -1.9 -1.75 -1.55 -1.4 esc shot exit
    rm -rf "$data" || true
    data=$(mktemp -d /tmp/tp-shoot-XXXXXX)
    # the corner (the gate turned off for this run), its languages page and its ways-to-play page
    echo '{ "PolicyOff": 100, "ConsentSet": 0 }' > "$data/store.json"
    echo '{ "game": { "parentalGate": false } }' > "$data/settings.json"
    run "$lang" "$w" "$h" "$data" -3.85 -2.6 shot corner 3.35 1.83 shot languages 2.1 1.83 shot ways
    rm -rf "$data" || true
  done
  echo "shoot-languages: $lang done"
done
ls "$out" | wc -l
