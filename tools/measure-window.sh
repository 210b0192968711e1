#!/usr/bin/env bash
# The game's window against a bare Raylib-cs window (bench/Tinkerphone.BareWindow), in one run, under Xvfb:
#   figure startup_first_frame_ms.{cold,warm}.{players,release}   process start to the first frame shown, the
#                                          menu at 1920×1080 (cold: a fresh data folder, so an empty picture cache)
#   figure startup_first_frame_ms.bare
#   figure startup_ratio_vs_bare.{cold,warm}.{players,release}   the same over the bare window's
#   figure startup_first_frame_ms.{cold,warm} / startup_ratio_vs_bare.{cold,warm}   the players' build's, again
#   figure idle_cpu_ratio_vs_bare.{menu,stage}   CPU time over ten seconds on the menu / in stage 1 while it
#                                          waits for the child (60 frames a second on real time), over the
#                                          bare window's over the same ten seconds; idle_cpu_pct.* the raw figures
#   figure peak_rss_mb.playthrough[.4k][.cold]   the largest resident memory over a whole autoplayed game
#                                          (menu, five stages, home) at 1920×1080 and at 3840×2160, warm
#                                          (the picture cache filled by the cold run before it) and cold
#   figure peak_rss_mb                      the menu alone, warm; peak_rss_mb.bare the bare window's
#   figure scene_load_ms.<scene>[.cold]     next pressed to the next scene's first frame, at 1920×1080, warm
#                                          and in the cold play-through (the game's own debug line)
# The start-ups are interleaved (bare, players' cold, players' warm, Release cold, Release warm, and again) and
# every figure is the median of RUNS rounds (default 5; the play-throughs run once each, they take minutes).
# Every raw figure goes to standard error as it is measured.
# PLAYERS=PATH measures that executable as the players' build (default: tools/publish.sh's linux-x64 folder,
# published when it is not there); RELEASE=PATH another Release build (an earlier revision's, to compare).
# SKIP_PLAY=1 stops after the menu's memory (no play-throughs). SKIP_4K=1 leaves out the 3840×2160 play-through (the slowest part).
# Usage: tools/measure-window.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

source tools/lib/needs.sh
needs measure xvfb-run:xvfb xauth:xauth /usr/bin/time:time

if [ -n "${RELEASE:-}" ]; then release=$RELEASE
else
  dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
  release=$PWD/src/Desktop/bin/Release/net10.0/tinkerphone
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet publish bench/Tinkerphone.BareWindow -c Release -r linux-x64 --self-contained true -o "$work/bare" -v quiet -nologo \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true >/dev/null
bare=$work/bare/bare-window
if [ -n "${PLAYERS:-}" ]; then players=$PLAYERS
else
  players=$PWD/out/publish/linux-x64/tinkerphone/tinkerphone
  [ -x "$players" ] || bash tools/publish.sh linux-x64 >/dev/null
fi

# A display of its own for every run (other people's runs on this machine use theirs).
display() { echo $((RANDOM % 30000 + 200)); }

# window W H OUT EXE ARGS…: one run of EXE in a W×H virtual screen, its output in OUT, its peak memory in OUT.rss (kB).
window() {
  local w=$1 h=$2 out=$3; shift 3
  xvfb-run -n "$(display)" -s "-screen 0 ${w}x${h}x24" /usr/bin/time -f '%M' -o "$out.rss" \
    "$@" --set "windowWidth=$w" --set "windowHeight=$h" --log-level debug >"$out" 2>&1 \
    || { cat "$out" >&2; echo "measure: $* failed" >&2; exit 1; }
}

# first_frame EXE DATA: milliseconds from the process start to its first frame (the start-up line both write).
n=0
first_frame() {
  local out="$work/run-$((n += 1))"
  window 1920 1080 "$out" "$1" --data-dir "$2" --frames 10
  sed -n 's/.*startup:.* first frame \([0-9]*\) ms.*/\1/p' "$out" | head -1
}

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
mb() { awk '{ printf "%.0f", $1 / 1024 }' "$1"; }

# ---- start-up, interleaved. Each build's warm folder is played once first, to the first stage: the picture
# cache filled and the consent given, so later starts show the menu as a returning player sees it.
for build in players release; do
  window 1920 1080 "$work/fill-$build" "${!build}" --data-dir "$work/warm-$build" --autoplay --until-scene 1 --frames 3000
done
declare -A times
for i in $(seq "$runs"); do
  for run in bare players.cold players.warm release.cold release.warm; do
    build=${run%%.*}
    case $run in
      bare) ms=$(first_frame "$bare" "$work/bare-data") ;;
      *.cold) ms=$(first_frame "${!build}" "$work/cold-$run-$i") ;;
      *.warm) ms=$(first_frame "${!build}" "$work/warm-$build") ;;
    esac
    times[$run]+="$ms "
    echo "measure: round $i $run first frame $ms ms" >&2
  done
done
bare_ms=$(printf '%s\n' ${times[bare]} | median)
echo "figure startup_first_frame_ms.bare $bare_ms ms"
for build in players release; do
  for kind in cold warm; do
    ms=$(printf '%s\n' ${times[$build.$kind]} | median)
    echo "figure startup_first_frame_ms.$kind.$build $ms ms"
    echo "figure startup_ratio_vs_bare.$kind.$build $(ratio "$ms" "$bare_ms")"
    if [ "$build" = players ]; then
      echo "figure startup_first_frame_ms.$kind $ms ms"
      echo "figure startup_ratio_vs_bare.$kind $(ratio "$ms" "$bare_ms")"
    fi
  done
done

# ---- idle CPU: ten seconds of CPU time, from the fifth second on, read from /proc
# idle EXE ARGS…: percent of one core.
idle() {
  local pidfile="$work/pid" out="$work/idle-$((n += 1))"
  rm -f "$pidfile"
  xvfb-run -n "$(display)" -s "-screen 0 1920x1080x24" sh -c 'echo $$ > "$0"; exec "$@"' "$pidfile" \
    "$@" --frames 1200 --set windowWidth=1920 --set windowHeight=1080 >"$out" 2>&1 &
  local runner=$! tries=0
  # The virtual display may take a while to come up on a busy machine: the five seconds count from the game's start.
  until [ -s "$pidfile" ]; do
    [ $((tries += 1)) -le 600 ] || { echo "measure: $* did not start" >&2; exit 1; }
    sleep 0.1
  done
  sleep 5
  local pid ticks0 ticks1
  pid=$(cat "$pidfile")
  ticks0=$(awk '{ print $14 + $15 }' "/proc/$pid/stat")
  sleep 10
  ticks1=$(awk '{ print $14 + $15 }' "/proc/$pid/stat")
  wait "$runner" || true
  awk -v t="$((ticks1 - ticks0))" -v hz="$(getconf CLK_TCK)" 'BEGIN { printf "%.0f", t / hz / 10 * 100 }'
}
declare -A cpu
for i in $(seq "$runs"); do
  for run in bare menu stage; do
    case $run in
      bare) pct=$(idle "$bare") ;;
      menu) pct=$(idle "$players" --data-dir "$work/warm-players") ;;
      stage) pct=$(idle "$players" --data-dir "$work/warm-players" --scene 1) ;;
    esac
    cpu[$run]+="$pct "
    echo "measure: round $i idle $run $pct % of a core" >&2
  done
done
bare_cpu=$(printf '%s\n' ${cpu[bare]} | median)
echo "figure idle_cpu_pct.bare $bare_cpu %"
for run in menu stage; do
  pct=$(printf '%s\n' ${cpu[$run]} | median)
  echo "figure idle_cpu_pct.$run $pct %"
  echo "figure idle_cpu_ratio_vs_bare.$run $(ratio "$pct" "$bare_cpu")"
done

# ---- memory: the menu alone, then whole games
window 1920 1080 "$work/menu" "$players" --data-dir "$work/warm-players" --frames 300
window 1920 1080 "$work/menu-bare" "$bare" --frames 300
echo "figure peak_rss_mb $(mb "$work/menu.rss") MB"
echo "figure peak_rss_mb.bare $(mb "$work/menu-bare.rss") MB"

# play W H OUT DATA: the whole game autoplayed (menu, five stages, home) on a fixed frame time, as fast as it draws.
play() {
  window "$1" "$2" "$3" "$players" --data-dir "$4" --autoplay --choose ending=home --until-scene 0 --frames 40000 --fixed-dt 0.0166667
  echo "measure: play-through ${1}x$2 $(basename "$3"): peak $(mb "$3.rss") MB" >&2
}
scene_loads() { # OUT SUFFIX
  sed -n 's/.*scene \([0-9]*\): first frame \([0-9]*\) ms after it was asked for.*/\1 \2/p' "$1" |
    while read -r scene ms; do echo "figure scene_load_ms.$scene$2 $ms ms"; done
}
[ -z "${SKIP_PLAY:-}" ] || exit 0
play 1920 1080 "$work/play-cold" "$work/play-1080"
play 1920 1080 "$work/play-warm" "$work/play-1080"
echo "figure peak_rss_mb.playthrough $(mb "$work/play-warm.rss") MB"
echo "figure peak_rss_mb.playthrough.cold $(mb "$work/play-cold.rss") MB"
scene_loads "$work/play-warm" ""
scene_loads "$work/play-cold" ".cold"
if [ -z "${SKIP_4K:-}" ]; then
  play 3840 2160 "$work/play-4k-cold" "$work/play-4k"
  play 3840 2160 "$work/play-4k-warm" "$work/play-4k"
  echo "figure peak_rss_mb.playthrough.4k $(mb "$work/play-4k-warm.rss") MB"
  echo "figure peak_rss_mb.playthrough.4k.cold $(mb "$work/play-4k-cold.rss") MB"
fi
