#!/usr/bin/env bash
# measure-capture.sh [--no-music] [--keep DIR]: plays the sound-capture programme through the desktop's sound
# device into a private null sound server (null-audio.sh beside this script), records it, and
# checks the recording with measure-capture.py: stops and pauses fade without a click, loops come round without
# a gap. Exits non-zero on a problem. About 50 s (30 s with --no-music): the recording runs in real time.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tools/lib/needs.sh
needs measure-capture python3:python3
args=(); keep=
while [ $# -gt 0 ]; do
  case $1 in
    --no-music) args+=(--no-music) ;;
    --keep) keep=$2; shift ;;
    *) echo "measure-capture: unknown argument $1" >&2; exit 2 ;;
  esac
  shift
done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build tools/sounds/capture -c Release -v quiet -nologo >/dev/null
exe=tools/sounds/capture/bin/Release/net10.0/sound-capture
bash tools/sounds/null-audio.sh "$work/capture.raw" -- "$exe" "$work/plan.json" "${args[@]}"
if [ -n "$keep" ]; then mkdir -p "$keep" && cp "$work/capture.raw" "$work/plan.json" "$keep"/; fi
python3 tools/sounds/measure-capture.py "$work/capture.raw" "$work/plan.json"
