#!/usr/bin/env bash
# Start-up of the players' build against the developers' and against a bare Raylib-cs window, side by side,
# each through tools/measure-startup.sh (the menu at 1920×1080 under Xvfb, median of RUNS runs; cold = an
# empty picture cache, warm = a filled one; the system's file cache is warm for all):
#   installed   /usr/lib/tinkerphone/tinkerphone when the package is installed, else tools/publish.sh's
#               linux-x64 folder (one native program compiled ahead of time; tools/measure-players-build.sh
#               sets it against the ReadyToRun composite build)
#   r2r         the self-contained ReadyToRun build, each assembly compiled on its own
#   jit         the same self-contained build without ReadyToRun (what ahead-of-time compiling buys)
#   dotnet-run  the Debug build that `dotnet run --project src/Desktop` starts
#   release     the Release build of the same (framework-dependent, as the earlier figures)
#   bare        bench/Tinkerphone.BareWindow, built as the installed game: a window and one cleared frame
# Then the installed size and the build output of a fresh clone of HEAD (every bin/ and obj/ after
# `dotnet build Tinkerphone.slnx`); BEFORE=REV measures that revision's clone too.
# Usage: tools/measure-install.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=out/measure
rm -rf "$work" && mkdir -p "$work"

if [ -x /usr/lib/tinkerphone/tinkerphone ]; then installed=/usr/lib/tinkerphone/tinkerphone
else bash tools/publish.sh linux-x64 >/dev/null && installed=$PWD/out/publish/linux-x64/tinkerphone/tinkerphone; fi
publish() { # publish PROJECT DIR [extra properties…]
  local project=$1 dir=$2; shift 2
  rm -rf "$project/obj/Release/net10.0/linux-x64/R2R"   # compiled with other settings, it would be reused
  dotnet publish "$project" -c Release -r linux-x64 --self-contained true -o "$dir" -v quiet -nologo "$@" >/dev/null
}
publish src/Desktop "$work/r2r" -p:PublishReadyToRun=true && cp -r assets "$work/r2r/assets"
publish src/Desktop "$work/jit" -p:PublishReadyToRun=false && cp -r assets "$work/jit/assets"
publish bench/Tinkerphone.BareWindow "$work/bare" -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true
dotnet build src/Desktop -c Debug -v quiet -nologo >/dev/null
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null

declare -A exes=([installed]=$installed [r2r]=$PWD/$work/r2r/tinkerphone [jit]=$PWD/$work/jit/tinkerphone [dotnet-run]=$PWD/src/Desktop/bin/Debug/net10.0/tinkerphone
  [release]=$PWD/src/Desktop/bin/Release/net10.0/tinkerphone [bare]=$PWD/$work/bare/bare-window)
order=(installed r2r jit dotnet-run release bare)
for name in "${order[@]}"; do
  echo "measure: $name (${exes[$name]})" >&2
  EXE=${exes[$name]} bash tools/measure-startup.sh "$runs" 2>/dev/null > "$work/$name.txt"
done

figure() { sed -n "s/^figure $2 \([0-9.]*\).*/\1/p" "$work/$1.txt"; }
printf '%-12s %16s %16s %14s\n' build "first frame cold" "first frame warm" "peak RSS warm"
for name in "${order[@]}"; do
  printf '%-12s %13s ms %13s ms %11s MB\n' "$name" "$(figure "$name" first_frame_ms.cold)" "$(figure "$name" first_frame_ms.warm)" "$(figure "$name" peak_rss_mb.menu)"
done
for name in "${order[@]}"; do
  echo "figure first_frame_ms.cold.$name $(figure "$name" first_frame_ms.cold) ms"
  echo "figure first_frame_ms.warm.$name $(figure "$name" first_frame_ms.warm) ms"
done

deb=$(ls out/tinkerphone_*_amd64.deb 2>/dev/null | tail -1 || true)
if [ -n "$deb" ]; then
  echo "figure deb_size_mb $(du -k "$deb" | awk '{ printf "%.1f", $1 / 1024 }') MB"
  echo "figure installed_size_mb $(dpkg-deb -f "$deb" Installed-Size | awk '{ printf "%.1f", $1 / 1024 }') MB"
fi

# build_output REV: megabytes of bin/ and obj/ after building a fresh clone of REV.
# The clone goes outside this tree: MSBuild would otherwise pick up this tree's Directory.Build.* files.
build_output() {
  local clone
  clone=$(mktemp -d)/tinkerphone
  git clone -q --no-hardlinks . "$clone" && git -C "$clone" checkout -q "$1"
  (cd "$clone" && dotnet build Tinkerphone.slnx -v quiet -nologo >/dev/null)
  find "$clone" -type d \( -name bin -o -name obj \) -prune -print0 | du -cb --files0-from=- | tail -1 | awk '{ printf "%.0f", $1 / 1e6 }'
  rm -rf "$(dirname "$clone")"
}
[ -z "${BEFORE:-}" ] || echo "figure clone_build_output_mb.before $(build_output "$BEFORE") MB"
echo "figure clone_build_output_mb $(build_output HEAD) MB"
