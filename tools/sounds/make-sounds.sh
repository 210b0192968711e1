#!/usr/bin/env bash
# Regenerates every sound clip of the game into assets/sounds/.
#
#   tools/sounds/make-sounds.sh            all clips
#   tools/sounds/make-sounds.sh star pour  just these
#
# Needs sox, espeak-ng and python3 (Debian: apt-get install -y sox espeak-ng).
# Effects and music are synthesised by synth.py (standard library only, fixed
# seeds); the praise voices are spoken by espeak-ng. sox then finishes each
# clip: 16-bit mono 22050 Hz PCM WAV, soft fades on one-shots, and loudness
# levelled so that no clip jumps out at a child (see assets/sounds/README.md).
# sox runs in repeatable mode without dither, so two runs give identical files.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
root=$(cd "$here/../.." && pwd)
out="$root/assets/sounds"

# Loudness targets, in dBFS. "Loudness" is what loudness.py measures: the
# loudest 200 ms, ear-weighted. sox's own windowed RMS is not used for this
# because it misreads windows much longer than 50 ms.
# A whole game at the default volumes measures about -23 LUFS integrated (EBU R 128), true peak well under
# -2 dBFS; .ci/run measures it from a recorded autoplay. The clips stand 4 dB under full-scale levelling,
# the music 2 dB, so the praise voices stay about 5 LU over the music.
PEAK=-7          # every clip is first peak-normalised to this, never louder
FX_LOUD=-18      # one-shots and voices are then turned down to at most this
LOOP_LOUD=-26    # machine loops run under everything else
MUSIC_LOUD=-20   # background music, a few dB under the effects
MUSIC_PEAK=-8    # and its peaks stay well below the effects'

for tool in sox soxi espeak-ng python3; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "make-sounds: '$tool' is missing; install it with: apt-get install -y sox espeak-ng python3" >&2
    exit 1
  fi
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

SOX=(sox -R -D -V1)
FMT=(-e signed-integer -b 16 -c 1 -r 22050)

# stat FILE FIELD: one number from sox's stats, e.g. "RMS lev dB", "Pk lev dB".
stat() {
  "${SOX[@]}" "$1" -n stats 2>&1 | awk -v f="$2" 'index($0, f) == 1 { print $NF; exit }'
}
loud() { python3 "$here/loudness.py" "$1"; }

# min A B, on decimal numbers.
dmin() { awk -v a="$1" -v b="$2" 'BEGIN { print (a < b) ? a : b }'; }
dsub() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a - b }'; }
dadd() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a + b }'; }

# level IN OUT CAP OFFSET [PEAKCAP]: peak-normalise, turn down until the
# loudness is at most CAP (and the peak at most PEAKCAP), then apply the
# clip's own offset (negative: meant to sit lighter than the rest).
level() {
  local in=$1 dst=$2 cap=$3 offset=$4 peakcap=${5:-$PEAK} tmp=$work/level.wav extra
  "${SOX[@]}" "$in" "${FMT[@]}" "$tmp" gain -n "$PEAK"
  extra=$(dmin 0 "$(dsub "$cap" "$(loud "$tmp")")")
  extra=$(dmin "$extra" "$(dsub "$peakcap" "$PEAK")")
  "${SOX[@]}" "$tmp" "${FMT[@]}" "$dst" gain "$(dadd "$extra" "$offset")"
}

echo "make-sounds: synthesising effects and music" >&2
python3 "$here/synth.py" "$work/raw" "$@"

while IFS=$'\t' read -r name kind offset source desc; do
  raw=$work/raw/$name.wav
  case $kind in
    voice)
      IFS=: read -r voice pitch speed leadin text <<<"$source"
      espeak-ng -v "$voice" -p "$pitch" -s "$speed" -a 120 -w "$work/$name.espeak.wav" "$text"
      # trim espeak's silence, lift the voice a little brighter, add a small room
      "${SOX[@]}" "$work/$name.espeak.wav" "${FMT[@]}" "$raw" \
        silence 1 0.01 -45d reverse silence 1 0.01 -45d reverse \
        highpass 110 pitch 150 equalizer 3000 1q 2 \
        pad 0.01 0.25 reverb 22 60 25 100 0 -8 gain -n -1
      "${SOX[@]}" "$raw" "$work/$name.faded.wav" fade h 0.008 -0 0.06
      if [ "$leadin" = - ]; then
        level "$work/$name.faded.wav" "$out/$name.wav" "$FX_LOUD" "$offset"
      else
        # an earlier, finished clip first (both are levelled alike)
        level "$work/$name.faded.wav" "$work/$name.voice.wav" "$FX_LOUD" "$offset"
        "${SOX[@]}" "$out/$leadin.wav" "$work/$name.voice.wav" "${FMT[@]}" "$out/$name.wav"
      fi
      ;;
    fx)
      "${SOX[@]}" "$raw" "$work/$name.faded.wav" fade h 0.005 -0 0.008
      level "$work/$name.faded.wav" "$out/$name.wav" "$FX_LOUD" "$offset"
      ;;
    loop)
      # no fades: the loop is continuous and starts on a quiet zero crossing
      level "$raw" "$out/$name.wav" "$LOOP_LOUD" "$offset"
      ;;
    music)
      # turned to the target loudness whichever way, but never past MUSIC_PEAK
      "${SOX[@]}" "$raw" "${FMT[@]}" "$work/$name.n.wav" gain -n "$MUSIC_PEAK"
      g=$(dmin 0 "$(dsub "$MUSIC_LOUD" "$(loud "$work/$name.n.wav")")")
      "${SOX[@]}" "$work/$name.n.wav" "${FMT[@]}" "$out/$name.wav" gain "$(dadd "$g" "$offset")"
      ;;
    *)
      echo "make-sounds: unknown kind '$kind' for $name" >&2
      exit 1
      ;;
  esac
  printf '%-16s %-5s %6.3f s  peak %6s  rms %6s  loudness %6s dBFS\n' "$name" "$kind" \
    "$(soxi -D "$out/$name.wav")" "$(stat "$out/$name.wav" "Pk lev dB")" \
    "$(stat "$out/$name.wav" "RMS lev dB")" "$(loud "$out/$name.wav")"
done <"$work/raw/manifest.tsv"

python3 "$here/check.py" "$out"
python3 "$here/clips_table.py" "$out"
