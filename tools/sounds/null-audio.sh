#!/usr/bin/env bash
# null-audio.sh OUT.raw -- COMMAND...: runs COMMAND against a private PulseAudio server whose only output is a
# null sink paced in real time, and records everything played to OUT.raw (s16le, 2 channels, 44100 Hz).
# COMMAND starts only once the recording has begun, so nothing it plays is lost. Installs pulseaudio and
# pulseaudio-utils with apt-get when they are missing (CI runs as root on a fresh machine).
set -u
out=$1; shift 2
if ! command -v pulseaudio >/dev/null || ! command -v parec >/dev/null; then
  echo "null-audio: installing pulseaudio pulseaudio-utils" >&2
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq pulseaudio pulseaudio-utils) >/dev/null
fi
rt=$(mktemp -d)
export XDG_RUNTIME_DIR=$rt PULSE_RUNTIME_PATH=$rt/pulse HOME=${HOME:-$rt}
cat > "$rt/server.pa" <<PA
load-module module-null-sink sink_name=capture rate=44100 channels=2
set-default-sink capture
load-module module-native-protocol-unix
PA
pulseaudio -n -F "$rt/server.pa" --daemonize=no --exit-idle-time=-1 --disallow-exit --system=false \
  >"$rt/server.log" 2>&1 & server=$!
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
: > "$out"
parec -d capture.monitor --format=s16le --channels=2 --rate=44100 > "$out" 2>/dev/null & rec=$!
for _ in $(seq 100); do [ -s "$out" ] && break; sleep 0.1; done
[ -s "$out" ] || { echo "null-audio: the recorder did not start" >&2; cat "$rt/server.log" >&2; }
"$@"; rc=$?
sleep 0.3
kill "$rec" "$server" 2>/dev/null; wait "$rec" "$server" 2>/dev/null
rm -rf "$rt"
exit $rc
