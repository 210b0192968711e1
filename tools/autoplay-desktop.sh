#!/usr/bin/env bash
# The whole game in a real window, with its sound: the real executable under Xvfb, its sound played into a
# private null sound server and recorded (null-audio.sh), the built-in player in strict mode from a first
# launch (the consent panel and the parental gate) through the menu, the five stages and home to the menu.
# It must exit 0 having loaded scenes 1 to 5 and then 0; its screenshots must not be blank; the recording must
# not be silence, and a standard loudness meter (ffmpeg's EBU R 128 filter, true peak on) must find the whole
# session at -23 +-2 LUFS integrated with a true peak of at most -2 dBFS. Then a second start on the same data
# folder must go straight from the menu to the first stage, the consent remembered, and the packing stage's
# replay must start the first stage again. About five minutes: the
# game plays in real time. Usage: tools/autoplay-desktop.sh [--keep DIR]   (DIR gets the screenshots, the
# recording and the logs)
set -euo pipefail
cd "$(dirname "$0")/.."
keep=
if [ "${1:-}" = --keep ]; then keep=$2; fi

source tools/lib/needs.sh
needs autoplay-desktop xvfb-run:xvfb xauth:xauth identify:imagemagick ffmpeg:ffmpeg pulseaudio:pulseaudio parec:pulseaudio-utils
# The shared recorder beside the clone (CI has it); the project's own copy otherwise.
null_audio=../shared/tools/null-audio.sh
[ -f "$null_audio" ] || null_audio=tools/sounds/null-audio.sh

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
exe=$PWD/src/Desktop/bin/Release/net10.0/tinkerphone
fail() { echo "autoplay-desktop: $*"; [ -z "$keep" ] || { mkdir -p "$keep"; cp -r "$work"/. "$keep"/; }; exit 1; }

echo "autoplay-desktop: the whole game in a window under Xvfb, sound recorded"
set +e
bash "$null_audio" "$work/sound.raw" -- xvfb-run -a -s "-screen 0 1280x720x24" \
  "$exe" --autoplay --strict --until-scene 0 --data-dir "$work/data" \
  --screenshot-dir "$work/shots" --screenshot-every 20 --log-level info >"$work/out.txt" 2>"$work/log.txt"
rc=$?
set -e
cat "$work/out.txt"
[ $rc -eq 0 ] || { tail -5 "$work/log.txt"; fail "the game exited $rc"; }
grep -q "^reached scene 0 after " "$work/out.txt" || fail "the game did not say it reached the menu"
scenes=$(grep -oE '^\[info\] scene [0-9]+ loaded' "$work/log.txt" | awk '{printf "%s ", $3}')
[ "$scenes" = "1 2 3 4 5 0 " ] || fail "scenes loaded: ${scenes:-none}, not 1 2 3 4 5 0"
grep -q "parental gate: passed" "$work/log.txt" || fail "the first launch's consent did not go through the parental gate"

shots=("$work"/shots/*.png)
[ -e "${shots[0]}" ] || fail "no screenshots were written"
[ ${#shots[@]} -ge 8 ] || fail "expected at least 8 screenshots over the game, got ${#shots[@]}"
for shot in "${shots[@]}"; do
  sd=$(identify -format '%[fx:standard_deviation]' "$shot")
  awk -v sd="$sd" 'BEGIN { exit !(sd > 0.05) }' || fail "$(basename "$shot") looks blank (deviation $sd)"
done
echo "autoplay-desktop: ${#shots[@]} screenshots, none blank"

seconds=$(( $(stat -c %s "$work/sound.raw") / 176400 ))
[ "$seconds" -ge 60 ] || fail "only $seconds s of sound were recorded"
meter=$(ffmpeg -hide_banner -nostats -f s16le -ar 44100 -ac 2 -i "$work/sound.raw" -af ebur128=peak=true -f null - 2>&1 | awk '/Summary:/ { s = 1 } s')
lufs=$(awk '$1 == "I:" { print $2 }' <<<"$meter")
peak=$(awk '$1 == "Peak:" { print $2 }' <<<"$meter")
[ -n "$lufs" ] && [ -n "$peak" ] || fail "the loudness meter gave no reading: $meter"
echo "figure autoplay_loudness_lufs $lufs LUFS integrated over $seconds s (target -23 +-2)"
echo "figure autoplay_true_peak_dbfs $peak dBFS (target at most -2)"
awk -v l="$lufs" 'BEGIN { exit !(l > -70) }' || fail "the recording is silence"
awk -v l="$lufs" 'BEGIN { exit !(l >= -25 && l <= -21) }' || fail "integrated loudness $lufs LUFS is outside -23 +-2"
awk -v p="$peak" 'BEGIN { exit !(p <= -2) }' || fail "true peak $peak dBFS is above -2"

echo "autoplay-desktop: a second start on the same data folder"
set +e
xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --autoplay --strict --until-scene 1 --data-dir "$work/data" \
  --log-level info >"$work/out2.txt" 2>"$work/log2.txt"
rc=$?
set -e
[ $rc -eq 0 ] || { tail -5 "$work/log2.txt"; fail "the second start exited $rc"; }
grep -q "^reached scene 1 after " "$work/out2.txt" || fail "the second start did not reach the first stage"
! grep -q "parental gate" "$work/log2.txt" || fail "the second start asked for the consent again"
cat "$work/out2.txt"

echo "autoplay-desktop: the replay at the end of the factory"
set +e
xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --autoplay --strict --scene 5 --choose ending=replay --until-scene 1 \
  --data-dir "$work/data" --log-level info >"$work/out3.txt" 2>"$work/log3.txt"
rc=$?
set -e
[ $rc -eq 0 ] || { tail -5 "$work/log3.txt"; fail "the replay run exited $rc"; }
grep -q "^reached scene 1 after " "$work/out3.txt" || fail "the replay did not start the first stage again"
cat "$work/out3.txt"

if [ -n "$keep" ]; then mkdir -p "$keep" && cp -r "$work"/. "$keep"/; fi
echo "autoplay-desktop: ok"
