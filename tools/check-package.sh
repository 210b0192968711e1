#!/usr/bin/env bash
# The Debian package as a player's machine gets it (run as root, e.g. by CI): build it, install it with
# apt-get, check that it holds the native build, run the installed command (scene check, a strict headless
# autoplay with a fresh HOME, a window under Xvfb whose screenshot must not be blank), uninstall it, and
# check that nothing of it is left.
# The player's own folders (settings, store, picture cache) stay behind on purpose, as the README says.
# Exits 0 when all is well. Usage: tools/check-package.sh
set -euo pipefail
cd "$(dirname "$0")/.."
[ "$(id -u)" = 0 ] || { echo "check-package: installs a package, run it as root" >&2; exit 2; }

source tools/lib/needs.sh
needs check-package xvfb-run:xvfb xauth:xauth identify:imagemagick

bash tools/package-deb.sh
version=$(dotnet msbuild src/Desktop -getProperty:Version)
deb=$PWD/out/tinkerphone_${version}_amd64.deb
work=$(mktemp -d)
installed=
# A check that fails half-way still takes the package off the machine again.
cleanup() {
  rm -rf "$work"
  [ -z "$installed" ] || DEBIAN_FRONTEND=noninteractive apt-get purge -y -qq tinkerphone >/dev/null 2>&1 || true
}
trap cleanup EXIT

echo "check-package: installing $deb"
apt-get update -qq   # the package's dependencies come from the archive: the lists must be current
dpkg -s tinkerphone >/dev/null 2>&1 && DEBIAN_FRONTEND=noninteractive apt-get purge -y -qq tinkerphone >/dev/null
installed=yes
DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$deb" >/dev/null
dpkg -L tinkerphone > "$work/files"
[ "$(command -v tinkerphone)" = /usr/bin/tinkerphone ] || { echo "check-package: tinkerphone is not the command on the PATH"; exit 1; }
[ "$(tinkerphone --version)" = "tinkerphone $version" ] || { echo "check-package: --version says $(tinkerphone --version)"; exit 1; }
# The players' build for Linux: one native program, no runtime or assemblies beside it.
! grep -qE '/usr/lib/tinkerphone/[^/]*(\.dll|libcoreclr\.so)$' "$work/files" || { echo "check-package: the installed game is not the native build"; exit 1; }

# A fresh player: an empty HOME and none of the XDG variables, from a folder with no assets above it.
home=$work/home
mkdir -p "$home"
player() { (cd / && env -u XDG_CONFIG_HOME -u XDG_DATA_HOME -u XDG_CACHE_HOME HOME="$home" tinkerphone "$@"); }

echo "check-package: installed --check-scenes"
player --check-scenes
echo "check-package: installed strict headless autoplay: the menu, the five stages and home again"
player --headless --autoplay --strict --until-scene 0 --frames 60000 --log-level warning
[ -f "$home/.config/tinkerphone/settings.json" ] || { echo "check-package: no settings in the player's XDG config folder"; exit 1; }
[ -f "$home/.local/share/tinkerphone/store.json" ] || { echo "check-package: no store in the player's XDG data folder"; exit 1; }

echo "check-package: installed window under Xvfb"
(cd / && env -u XDG_CONFIG_HOME -u XDG_DATA_HOME -u XDG_CACHE_HOME HOME="$home" xvfb-run -a -s "-screen 0 1920x1080x24" \
  tinkerphone --frames 120 --fixed-dt 0.0166667 --screenshot-dir "$work/shots" --screenshot-every 1 --log-level error)
shot=$(ls "$work"/shots/*.png | tail -1)
sd=$(identify -format '%[fx:standard_deviation]' "$shot")
echo "check-package: $(basename "$shot") $(identify -format '%wx%h' "$shot") deviation $sd"
awk -v sd="$sd" 'BEGIN { exit !(sd > 0.05) }' || { echo "check-package: the installed window's screenshot looks blank"; exit 1; }
[ -d "$home/.cache/tinkerphone/raster" ] || { echo "check-package: no picture cache in the player's XDG cache folder"; exit 1; }

echo "check-package: uninstalling"
DEBIAN_FRONTEND=noninteractive apt-get purge -y -qq tinkerphone >/dev/null
installed=
if dpkg -s tinkerphone >/dev/null 2>&1; then echo "check-package: still installed after the purge"; exit 1; fi
left=()
while IFS= read -r path; do
  # Folders shared with other packages (/usr/share/icons/hicolor/48x48/apps, …) stay; the package's own go.
  if [ -L "$path" ] || [ -f "$path" ]; then left+=("$path")
  elif [ -d "$path" ] && [ -z "$(dpkg -S "$path" 2>/dev/null)" ] && [ -n "$(find "$path" -maxdepth 0 -empty)" ]; then left+=("$path/")
  fi
done < "$work/files"
for path in /usr/lib/tinkerphone /usr/share/doc/tinkerphone /usr/bin/tinkerphone; do
  [ -e "$path" ] || [ -L "$path" ] && left+=("$path")
done
[ ${#left[@]} -eq 0 ] || { printf 'check-package: left behind: %s\n' "${left[@]}"; exit 1; }
command -v tinkerphone >/dev/null && { echo "check-package: a tinkerphone command is still on the PATH"; exit 1; }
[ -f "$home/.config/tinkerphone/settings.json" ] || { echo "check-package: the uninstall took the player's settings"; exit 1; }
echo "check-package: ok ($(wc -l < "$work/files") paths installed, none left; the player's XDG folders kept)"
