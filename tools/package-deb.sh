#!/usr/bin/env bash
# The Debian package, out/tinkerphone_VERSION_amd64.deb, from the native linux-x64 build (tools/publish.sh:
# one program compiled ahead of time, the window and drawing libraries beside it) with the standard tools
# (dpkg-shlibdeps, dpkg-gencontrol, dpkg-deb):
#   /usr/lib/tinkerphone/          the game and its assets
#   /usr/bin/tinkerphone           the command (a link to the program, which finds its assets beside itself)
#   /usr/share/applications/com.tinkerphone.factory.desktop, /usr/share/metainfo/com.tinkerphone.factory.metainfo.xml
#   /usr/share/icons/hicolor/SIZE/apps/tinkerphone.png at the usual sizes, and scalable/apps/tinkerphone.svg
#   /usr/share/man/man6/tinkerphone.6.gz, /usr/share/doc/tinkerphone/{copyright,changelog.gz}
# The version is the one in Directory.Build.props; its date is the last commit's (the day the version's
# code was written, not the day it was packaged). Then the desktop entry and the metadata are validated
# and lintian reads the package.
# Usage: tools/package-deb.sh              (LINTIAN=0 skips lintian)
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

need=()
for tool in dpkg-shlibdeps:dpkg-dev rsvg-convert:librsvg2-bin desktop-file-validate:desktop-file-utils appstreamcli:appstream lintian:lintian file:file strip:binutils; do
  command -v "${tool%%:*}" >/dev/null || need+=("${tool#*:}")
done
if [ ${#need[@]} -gt 0 ]; then
  echo "package: installing ${need[*]}" >&2
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}") >/dev/null
fi

version=$(dotnet msbuild src/Desktop -getProperty:Version)
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
stamp=$(git log -1 --format=%cD 2>/dev/null || date -u -R)
id=com.tinkerphone.factory
deb=out/tinkerphone_${version}_amd64.deb
comfortaa_sha256=0b82ab5fdba8e0147e38e89237ea4a430f0d7017c313d9b8e56a309acde756c0  # Comfortaa-Bold.ttf of fonts-comfortaa 3.001

# The native build: the one tools/publish.sh made of this very tree when there is one (CI has just made it),
# else a new one.
source tools/lib/published.sh
if tree=$(tree_stamp) && [ "$(cat out/publish/linux-x64.source 2>/dev/null)" = "$tree" ] &&
  [ -x out/publish/linux-x64/tinkerphone/tinkerphone ]; then
  echo "package: the native build in out/publish/linux-x64/tinkerphone is of this very tree: packaging that one"
else
  bash tools/publish.sh linux-x64
fi

# The usual build tree of a Debian package: debian/control, debian/changelog, and debian/tinkerphone/ the root
work=out/deb
root=$work/debian/tinkerphone
rm -rf "$work"
mkdir -p "$root/DEBIAN" "$root/usr/lib" "$root/usr/bin"

# ---- the game
cp -r out/publish/linux-x64/tinkerphone "$root/usr/lib/tinkerphone"
# The prebuilt libraries keep symbol tables and notes that a player needs none of.
find "$root/usr/lib/tinkerphone" -maxdepth 1 -type f \( -name '*.so' -o -name tinkerphone \) \
  -exec strip --strip-unneeded --remove-section=.comment --remove-section=.note {} +
# The assets' notes for developers are no use installed.
find "$root/usr/lib/tinkerphone/assets" -name '*.md' -delete
# The font is Debian's own Comfortaa 3.001, byte for byte: use the system's copy (fonts-comfortaa).
font=$root/usr/lib/tinkerphone/assets/fonts/Comfortaa-Bold.ttf
echo "$comfortaa_sha256  $font" | sha256sum --check --quiet ||
  { echo "package: the game's font is no longer Debian's Comfortaa 3.001; ship it as a copy and drop fonts-comfortaa" >&2; exit 1; }
ln -sf ../../../../share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf "$font"
rm "$root/usr/lib/tinkerphone/assets/fonts/Comfortaa-OFL.txt"   # fonts-comfortaa carries the font's licence
rm -r "$root/usr/lib/tinkerphone/LICENSE" "$root/usr/lib/tinkerphone/LICENSES"   # the package's copyright file carries them
ln -s ../lib/tinkerphone/tinkerphone "$root/usr/bin/tinkerphone"

# ---- the desktop's entry, icons and metadata
install -Dm644 packaging/tinkerphone.desktop "$root/usr/share/applications/$id.desktop"
for size in 16 22 24 32 48 64 128 256 512; do
  mkdir -p "$root/usr/share/icons/hicolor/${size}x${size}/apps"
  rsvg-convert -w "$size" -h "$size" assets/sprites/app/icon.svg -o "$root/usr/share/icons/hicolor/${size}x${size}/apps/tinkerphone.png"
done
install -Dm644 assets/sprites/app/icon.svg "$root/usr/share/icons/hicolor/scalable/apps/tinkerphone.svg"
mkdir -p "$root/usr/share/metainfo"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" "packaging/$id.metainfo.xml.in" > "$root/usr/share/metainfo/$id.metainfo.xml"

# ---- documentation: manual page, copyright, changelog, lintian's notes
mkdir -p "$root/usr/share/man/man6" "$root/usr/share/doc/tinkerphone" "$root/usr/share/lintian/overrides"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" packaging/tinkerphone.6 | gzip -9n > "$root/usr/share/man/man6/tinkerphone.6.gz"
install -m644 packaging/debian/copyright "$root/usr/share/doc/tinkerphone/copyright"
install -m644 packaging/debian/lintian-overrides "$root/usr/share/lintian/overrides/tinkerphone"
maintainer=$(sed -n 's/^Maintainer: //p' packaging/debian/control)
printf 'tinkerphone (%s) unstable; urgency=medium\n\n  * Tinkerphone %s.\n\n -- %s  %s\n' "$version" "$version" "$maintainer" "$stamp" > "$work/debian/changelog"
gzip -9nc "$work/debian/changelog" > "$root/usr/share/doc/tinkerphone/changelog.gz"

# ---- modes as Debian wants them: programs 755, shared libraries and data 644
find "$root" -type d -exec chmod 755 {} +
find "$root" -type f -exec chmod 644 {} +
chmod 755 "$root/usr/lib/tinkerphone/tinkerphone"

# ---- the control file: dependencies from the ELF files' own links, sizes counted by dpkg-gencontrol
cp packaging/debian/control "$work/debian/control"
(
  cd "$work"
  lib=debian/tinkerphone/usr/lib/tinkerphone
  elves=()
  while IFS= read -r f; do elves+=("-e$f"); done < <(find "$lib" -type f \( -name '*.so' -o -name tinkerphone \))
  # Its warnings are about the runtime's own libraries (symbols of libc found through libc6's split), kept aside.
  dpkg-shlibdeps -Tdebian/substvars -l"$lib" "${elves[@]}" 2>shlibdeps.log || { cat shlibdeps.log >&2; exit 1; }
  dpkg-gencontrol -ptinkerphone -v"$version" -Tdebian/substvars -Pdebian/tinkerphone
)
(cd "$root" && find . -type f ! -path './DEBIAN/*' -printf '%P\0' | LC_ALL=C sort -z | xargs -0 md5sum > DEBIAN/md5sums)
chmod 644 "$root/DEBIAN/md5sums"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "package: $deb ($(du -k "$deb" | cut -f1) kB; installed $(sed -n 's/^Installed-Size: //p' "$root/DEBIAN/control") kB)"

# ---- checks
desktop-file-validate "$root/usr/share/applications/$id.desktop"
appstreamcli validate --no-net --no-color "$root/usr/share/metainfo/$id.metainfo.xml"
if [ "${LINTIAN:-1}" != 0 ]; then
  lintian --display-info --fail-on error,warning "$deb"
  echo "package: lintian has nothing left to say but what the overrides explain"
fi
