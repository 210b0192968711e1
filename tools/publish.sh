#!/usr/bin/env bash
# The game as players get it: for each platform a self-contained folder (no .NET needed on the machine)
# with the program, that platform's own native libraries and the assets beside the program:
#   out/publish/linux-x64/tinkerphone/    and the tarball out/tinkerphone-VERSION-linux-x64.tar.gz
#   out/publish/win-x64/tinkerphone/      (tinkerphone.exe)
#   out/publish/osx-arm64/tinkerphone/
# Linux gets one native program compiled ahead of time (-p:NativeAot=true: no runtime, no JIT; the scene files'
# behaviours and fields come from the tables the scene table generator writes at compile time), which starts
# quickest and plays no slower (tools/measure-players-build.sh); it needs clang and lld, installed when missing.
# Native code for Windows and macOS can only be made on those systems, so their builds stay ReadyToRun (the
# game and the runtime compiled ahead of time as one composite image, the JIT kept for the rest).
# Every folder is checked before it counts: the program, the assets and its own platform's libraries (by their
# machine code), and no other platform's.
# Usage: tools/publish.sh [RID...]        (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
[ $# -gt 0 ] || set -- linux-x64 win-x64 osx-arm64
version=$(dotnet msbuild src/Desktop -getProperty:Version)

fail() { echo "publish: $*" >&2; exit 1; }
source tools/lib/published.sh

# check RID DIR: the folder holds the game for RID and nothing of another platform.
check() {
  local rid=$1 dir=$2 exe want machine
  case $rid in
    linux-x64) exe=tinkerphone want="libraylib.so libSkiaSharp.so libHarfBuzzSharp.so" machine='ELF 64-bit.*x86-64' ;;
    win-x64) exe=tinkerphone.exe want="raylib.dll libSkiaSharp.dll libHarfBuzzSharp.dll coreclr.dll" machine='PE32\+.*x86-64' ;;
    osx-arm64) exe=tinkerphone want="libraylib.dylib libSkiaSharp.dylib libHarfBuzzSharp.dylib libcoreclr.dylib" machine='Mach-O 64-bit.*arm64' ;;
    *) fail "no check for $rid" ;;
  esac
  [ -f "$dir/$exe" ] || fail "$rid: no $exe"
  if [ "$rid" = linux-x64 ]; then
    # The native program carries the game and the runtime: no assembly or runtime library may be beside it.
    [ -z "$(find "$dir" -maxdepth 1 \( -name '*.dll' -o -name 'libcoreclr.so' \))" ] || fail "$rid: not the native build (assemblies or a runtime beside the program)"
  else
    [ -f "$dir/tinkerphone.dll" ] || fail "$rid: no tinkerphone.dll"
  fi
  [ -f "$dir/assets/scenes/0-menu.yaml" ] && [ -f "$dir/assets/sprites/app/icon.svg" ] || fail "$rid: the assets are not beside the program"
  [ -f "$dir/LICENSE" ] && [ -f "$dir/LICENSES/CC-BY-4.0.txt" ] || fail "$rid: the licences are not beside the program"
  for lib in $exe $want; do
    [ -f "$dir/$lib" ] || fail "$rid: no $lib"
    file -b "$dir/$lib" | grep -qE "$machine" || fail "$rid: $lib is not for $rid ($(file -b "$dir/$lib"))"
  done
  # Another platform's native code: any shared library whose machine code is not this platform's.
  local other
  other=$(find "$dir" -type f \( -name '*.so' -o -name '*.so.*' -o -name '*.dylib' -o -name '*.dll' \) -print0 |
    xargs -0 file | grep -E 'ELF|Mach-O|PE32' | grep -v 'Mono/\.Net assembly' | grep -vE "$machine" || true)
  [ -z "$other" ] || fail "$rid: other platforms' libraries: $other"
  [ -z "$(find "$dir" -type d -name runtimes)" ] || fail "$rid: a runtimes/ folder of per-platform libraries was copied"
  [ "$rid" != win-x64 ] || file -b "$dir/$exe" | grep -q GUI || fail "$rid: $exe would open a console window"
  echo "publish: $rid ok, $(du -sh "$dir" | cut -f1) in $dir"
}

need=()
command -v file >/dev/null || need+=(file)
if [[ " $* " == *" linux-x64 "* ]]; then
  command -v clang >/dev/null || need+=(clang)
  command -v ld.lld >/dev/null || need+=(lld)
fi
if [ ${#need[@]} -gt 0 ]; then
  echo "publish: installing ${need[*]}" >&2
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}") >/dev/null
fi
for rid in "$@"; do
  dir=out/publish/$rid/tinkerphone
  # ReadyToRun reuses its compiled files across publishes; one made with other settings (a measurement's
  # non-composite build) would leave a folder that does not start.
  rm -rf "$dir" "out/publish/$rid.source" "src/Desktop/obj/Release/net10.0/$rid/R2R"
  stamp=$(tree_stamp) || stamp=   # taken first: a tree changed while this builds no longer matches it
  mkdir -p "out/publish/$rid"
  echo "publish: $rid (version $version)"
  if [ "$rid" = linux-x64 ]; then compile=(-p:NativeAot=true)
  else compile=(-p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true); fi
  dotnet publish src/Desktop -c Release -r "$rid" --self-contained true "${compile[@]}" \
    -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false -o "$dir" -v quiet -nologo \
    >"out/publish/$rid.log" 2>&1 || { cat "out/publish/$rid.log" >&2; fail "$rid: dotnet publish failed"; }
  rm -f "$dir"/lib*.pdb   # the native drawing libraries' debug symbols (120 MB on Windows), of no use to a player
  # The native program's debug symbols and the assemblies' (kept apart by the compiler), no use to a player either.
  [ "$rid" != linux-x64 ] || rm -f "$dir"/tinkerphone.dbg "$dir"/*.pdb "$dir"/*.xml
  cp -r assets "$dir/assets"
  cp -r LICENSE LICENSES "$dir/"   # the licences travel with every copy of the game
  check "$rid" "$dir"
  [ -z "$stamp" ] || echo "$stamp" > "out/publish/$rid.source"   # what tools/package-deb.sh may reuse
  if [ "$rid" = linux-x64 ]; then
    tarball=out/tinkerphone-$version-linux-x64.tar.gz
    tar -C "out/publish/$rid" --transform "s,^tinkerphone,tinkerphone-$version," --owner=0 --group=0 -czf "$tarball" tinkerphone
    echo "publish: $tarball"
  fi
done
