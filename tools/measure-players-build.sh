#!/usr/bin/env bash
# Which players' build for Linux: the native ahead-of-time compiled program against the ReadyToRun composite
# build, side by side with a bare Raylib-cs window (bench/Tinkerphone.BareWindow, built as the composite game),
# in one run, the builds taken in turn round after round (so a busy moment of the machine falls on all of them):
#   start-up   the menu at 1920×1080 under Xvfb, launch to the first frame shown (the game's own start-up line),
#              cold (a fresh data folder: no picture cache) and warm (the cache filled), and the peak memory
#   play       the built-in player through the opening of the game (600 frames) in a window at 1280×720 on a
#              fixed frame time: processor milliseconds per frame, start-up included; and the whole game played
#              headless, strict, from the menu home again: the wall time of the game's own code
# Prints every raw figure, then the medians:
#   figure startup_first_frame_ms.{cold,warm}.{aot,r2r,bare}, figure startup_ratio_vs_bare.{cold,warm}.{aot,r2r},
#   figure peak_rss_mb.menu.{aot,r2r,bare}, figure frame_cpu_ms.window.{aot,r2r}, figure autoplay_ms.headless.{aot,r2r}
# Usage: tools/measure-players-build.sh [ROUNDS]     (default 5)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

source tools/lib/needs.sh
needs measure xvfb-run:xvfb xauth:xauth /usr/bin/time:time clang:clang ld.lld:lld

work=$PWD/out/measure-build
rm -rf "$work" && mkdir -p "$work"
publish() { # publish PROJECT DIR [extra properties…]
  local project=$1 dir=$2; shift 2
  rm -rf "$project/obj/Release/net10.0/linux-x64/R2R"   # compiled with other settings, it would be reused
  dotnet publish "$project" -c Release -r linux-x64 --self-contained true -o "$dir" -v quiet -nologo "$@" >"$dir.log" 2>&1 ||
    { cat "$dir.log" >&2; echo "measure: publishing $dir failed" >&2; exit 1; }
}
echo "measure: building the three programs" >&2
publish src/Desktop "$work/aot" -p:NativeAot=true && cp -r assets "$work/aot/assets"
publish src/Desktop "$work/r2r" -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true && cp -r assets "$work/r2r/assets"
publish bench/Tinkerphone.BareWindow "$work/bare" -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true
declare -A exes=([aot]=$work/aot/tinkerphone [r2r]=$work/r2r/tinkerphone [bare]=$work/bare/bare-window)
builds=(aot r2r bare)
games=(aot r2r)

# start EXE DATA: one start of the menu at 1920×1080, five seconds; prints "<first frame ms> <peak rss kB>".
# A start that fails is tried once more (a busy shared machine), and reported.
start() {
  local exe=$1 data=$2 out=$work/out.txt
  once() {
    xvfb-run -a -s "-screen 0 1920x1080x24" /usr/bin/time -v -o "$work/time.txt" \
      "$exe" --data-dir "$data" --frames 300 --set windowWidth=1920 --set windowHeight=1080 --log-level debug >"$out" 2>&1
  }
  once || { grep -m1 -E 'exception|Exception' "$out" >&2 || true; echo "measure: $exe failed; once more" >&2; once; } ||
    { cat "$out" >&2; echo "measure: $exe failed" >&2; exit 1; }
  local ms rss
  ms=$(sed -n 's/.*startup:.* first frame \([0-9]*\) ms.*/\1/p' "$out" | head -1)
  rss=$(sed -n 's/.*Maximum resident set size (kbytes): \([0-9]*\).*/\1/p' "$work/time.txt")
  [ -n "$ms" ] || { cat "$out" >&2; echo "measure: no start-up line from $exe" >&2; exit 1; }
  echo "$ms $rss"
}

# window_play EXE DATA FRAMES: processor milliseconds per frame (the game's threads and the software GL's,
# user and system) of the built-in player in a window; the window waits for the screen's refresh, so the wall
# time per frame says only that both keep up.
window_play() {
  local exe=$1 data=$2 frames=$3
  xvfb-run -a -s "-screen 0 1280x720x24" /usr/bin/time -f "%U %S" -o "$work/cpu.txt" \
    "$exe" --data-dir "$data" --autoplay --strict --frames "$frames" --fixed-dt 0.0166667 \
    --set windowWidth=1280 --set windowHeight=720 --log-level error >"$work/out.txt" 2>&1 ||
    { cat "$work/out.txt" >&2; echo "measure: $exe failed in play" >&2; exit 1; }
  awk -v f="$frames" '{ printf "%.2f", ($1 + $2) * 1000 / f }' "$work/cpu.txt"
}

# headless_game EXE DATA: milliseconds for the whole game, headless and strict.
headless_game() {
  local exe=$1 data=$2 t0 t1
  t0=$(date +%s%N)
  "$exe" --headless --autoplay --strict --until-scene 0 --data-dir "$data" --log-level error >"$work/out.txt" 2>&1 ||
    { cat "$work/out.txt" >&2; echo "measure: $exe failed the headless game" >&2; exit 1; }
  t1=$(date +%s%N)
  echo $(((t1 - t0) / 1000000))
}

declare -A cold warm rss frame game
for b in "${builds[@]}"; do start "${exes[$b]}" "$work/warm-$b" >/dev/null; done   # fills each picture cache
for i in $(seq "$rounds"); do
  for b in "${builds[@]}"; do
    read -r ms kb < <(start "${exes[$b]}" "$work/cold-$b-$i"); cold[$b]+="$ms "
    read -r ms kb < <(start "${exes[$b]}" "$work/warm-$b"); warm[$b]+="$ms "; rss[$b]+="$((kb / 1024)) "
  done
  for b in "${games[@]}"; do
    frame[$b]+="$(window_play "${exes[$b]}" "$work/warm-$b" 600) "
    game[$b]+="$(headless_game "${exes[$b]}" "$work/game-$b-$i") "
  done
  echo "measure: round $i of $rounds done" >&2
done

median() { tr ' ' '\n' | grep . | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
for b in "${builds[@]}"; do
  echo "raw $b: cold ${cold[$b]}ms; warm ${warm[$b]}ms; peak RSS warm ${rss[$b]}MB"
done
for b in "${games[@]}"; do
  echo "raw $b: window ${frame[$b]}processor ms a frame; headless whole game ${game[$b]}ms"
done
for b in "${builds[@]}"; do
  echo "figure startup_first_frame_ms.cold.$b $(median <<<"${cold[$b]}") ms"
  echo "figure startup_first_frame_ms.warm.$b $(median <<<"${warm[$b]}") ms"
  echo "figure peak_rss_mb.menu.$b $(median <<<"${rss[$b]}") MB"
done
for b in "${games[@]}"; do
  awk -v a="$(median <<<"${cold[$b]}")" -v z="$(median <<<"${cold[bare]}")" -v n="cold.$b" 'BEGIN { printf "figure startup_ratio_vs_bare.%s %.2f\n", n, a / z }'
  awk -v a="$(median <<<"${warm[$b]}")" -v z="$(median <<<"${warm[bare]}")" -v n="warm.$b" 'BEGIN { printf "figure startup_ratio_vs_bare.%s %.2f\n", n, a / z }'
  echo "figure frame_cpu_ms.window.$b $(median <<<"${frame[$b]}") ms"
  echo "figure autoplay_ms.headless.$b $(median <<<"${game[$b]}") ms"
done
