#!/usr/bin/env bash
# Desktop smoke test: the real executable in a real window under a virtual display. It starts on the
# showcase scene, runs two seconds of game time on a fixed frame time, writes screenshots, and each
# screenshot must show a picture (its pixel values vary) rather than a blank or single-colour window.
# Then the headless run must finish without any display. Exits 0 when all is well.
set -euo pipefail
cd "$(dirname "$0")/.."

source tools/lib/needs.sh
needs smoke xvfb-run:xvfb xauth:xauth identify:imagemagick

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
exe=src/Desktop/bin/Release/net10.0/tinkerphone
scene=tests/Desktop.Tests/Fixtures/showcase.yaml

echo "smoke: window run under Xvfb"
xvfb-run -a -s "-screen 0 1920x1080x24" \
  "$exe" --scene-file "$scene" --data-dir "$work/data" --frames 120 --fixed-dt 0.0166667 \
  --screenshot-dir "$work/shots" --screenshot-every 0.5 --log-level warning

shots=("$work"/shots/*.png)
[ -e "${shots[0]}" ] || { echo "smoke: no screenshots were written"; exit 1; }
[ ${#shots[@]} -ge 4 ] || { echo "smoke: expected at least 4 screenshots, got ${#shots[@]}"; exit 1; }
for shot in "${shots[@]}"; do
  # Standard deviation of all channels, 0..1: a blank or flat window is ~0; the showcase is well above 0.1.
  sd=$(identify -format '%[fx:standard_deviation]' "$shot")
  size=$(identify -format '%wx%h' "$shot")
  echo "smoke: $(basename "$shot") $size deviation $sd"
  awk -v sd="$sd" 'BEGIN { exit !(sd > 0.05) }' || { echo "smoke: $shot looks blank"; exit 1; }
done
# Things move: the first and the last screenshot differ.
diff_px=$(compare -metric AE "${shots[0]}" "${shots[-1]}" null: 2>&1 || true)
echo "smoke: first and last screenshot differ in $diff_px pixels"
awk -v d="${diff_px%% *}" 'BEGIN { exit !(d > 1000) }' || { echo "smoke: nothing moved between the first and the last screenshot"; exit 1; }
[ -f "$work/data/settings.json" ] || { echo "smoke: the settings file was not created"; exit 1; }

echo "smoke: headless run without a display"
env -u DISPLAY "$exe" --headless --scene-file "$scene" --data-dir "$work/data" --frames 600 --log-level error

if [ -n "${SMOKE_KEEP:-}" ]; then mkdir -p "$SMOKE_KEEP" && cp "${shots[@]}" "$SMOKE_KEEP"/; fi
echo "smoke: ok"
