#!/usr/bin/env bash
# Start-up time and memory of the menu at 1920×1080 under a virtual display, the way a player starts the
# game: the Release executable, the menu scene, 60 frames a second on real time.
#   figure first_frame_ms.cold  — process start to the first frame shown, with an empty picture cache
#   figure first_frame_ms.warm  — the same with the picture cache filled by an earlier run
#   figure peak_rss_mb.menu     — the largest resident memory of a warm run (the menu for five seconds)
#   figure peak_rss_mb.menu_cold — the same for the cold runs
# Each figure is the median of RUNS runs (default 5). The times come from the game's own start-up line
# (--log-level debug: "startup: … first frame N ms", counted from the process's start as the system records
# it); the memory from /usr/bin/time. Usage: tools/measure-startup.sh [RUNS]
# EXE=PATH measures that executable instead of the Release build (an installed or published game, a bare
# window: tools/measure-install.sh compares them).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}

source tools/lib/needs.sh
needs measure xvfb-run:xvfb xauth:xauth /usr/bin/time:time

if [ -n "${EXE:-}" ]; then exe=$EXE
else
  dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
  exe=src/Desktop/bin/Release/net10.0/tinkerphone
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One run: prints "<first frame ms> <peak rss kB>".
run() {
  local data=$1 frames=$2 out="$work/out.txt"
  xvfb-run -a -s "-screen 0 1920x1080x24" /usr/bin/time -v -o "$work/time.txt" \
    "$exe" --data-dir "$data" --frames "$frames" --set windowWidth=1920 --set windowHeight=1080 --log-level debug \
    >"$out" 2>&1 || { cat "$out" >&2; echo "measure: the game failed" >&2; exit 1; }
  local ms rss
  ms=$(sed -n 's/.*startup:.* first frame \([0-9]*\) ms.*/\1/p' "$out" | head -1)
  rss=$(sed -n 's/.*Maximum resident set size (kbytes): \([0-9]*\).*/\1/p' "$work/time.txt")
  [ -n "$ms" ] || { cat "$out" >&2; echo "measure: no start-up line in the game's log" >&2; exit 1; }
  echo "$ms $rss"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

cold=() cold_rss=() warm=() warm_rss=()
for i in $(seq "$runs"); do
  read -r ms rss < <(run "$work/cold-$i" 300)   # a fresh data folder: no settings, no picture cache
  cold+=("$ms") cold_rss+=("$rss")
  echo "measure: cold run $i: first frame $ms ms, peak $((rss / 1024)) MB" >&2
done
run "$work/warm" 2 >/dev/null                     # fills the picture cache
for i in $(seq "$runs"); do
  read -r ms rss < <(run "$work/warm" 300)
  warm+=("$ms") warm_rss+=("$rss")
  echo "measure: warm run $i: first frame $ms ms, peak $((rss / 1024)) MB" >&2
done

echo "figure first_frame_ms.cold $(printf '%s\n' "${cold[@]}" | median) ms"
echo "figure first_frame_ms.warm $(printf '%s\n' "${warm[@]}" | median) ms"
echo "figure peak_rss_mb.menu $(printf '%s\n' "${warm_rss[@]}" | median | awk '{ printf "%.0f", $1 / 1024 }') MB"
echo "figure peak_rss_mb.menu_cold $(printf '%s\n' "${cold_rss[@]}" | median | awk '{ printf "%.0f", $1 / 1024 }') MB"
