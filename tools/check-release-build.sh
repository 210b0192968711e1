#!/usr/bin/env bash
# The development Release build (dotnet build -c Release) starts compiled ahead of time: every managed assembly in
# its output folder must be a ReadyToRun image (the game's three and every library beside them), and it must run
# with no code made at run time, as the native players' build does. Then one start in a window under Xvfb counts
# the methods the JIT still compiles up to the menu's tenth frame (`figure release_jit_methods.frame10 N`, shown, not
# judged: a figure to read beside the start-up measurements; the JIT's list holds what the start-up compile profile
# compiles on its background thread too). Exits 1, naming what is wrong, when the build is not so compiled, or when
# a start leaves no start-up compile profile for the next one.
set -euo pipefail
cd "$(dirname "$0")/.."

source tools/lib/needs.sh
needs release-build python3:python3 xvfb-run:xvfb xauth:xauth

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
out=src/Desktop/bin/Release/net10.0

python3 - "$out" <<'EOF'
import json, os, struct, sys

out = sys.argv[1]

def clr_flags(path):
    """The CLI header's flags of a managed PE file; None for a native or unreadable one."""
    with open(path, 'rb') as f:
        data = f.read()
    if data[:2] != b'MZ':
        return None
    pe = struct.unpack_from('<I', data, 0x3C)[0]
    if data[pe:pe + 4] != b'PE\0\0':
        return None
    sections = struct.unpack_from('<H', data, pe + 6)[0]
    optional = pe + 24
    optional_size = struct.unpack_from('<H', data, pe + 20)[0]
    magic = struct.unpack_from('<H', data, optional)[0]
    directories = optional + (96 if magic == 0x10B else 112)
    cli_rva, cli_size = struct.unpack_from('<II', data, directories + 14 * 8)
    if cli_size == 0:
        return None
    table = optional + optional_size
    for i in range(sections):
        _, size, rva, raw_size, raw = struct.unpack_from('<8sIIII', data, table + i * 40)
        if rva <= cli_rva < rva + max(size, raw_size):
            return struct.unpack_from('<I', data, raw + cli_rva - rva + 16)[0]
    return None

IL_LIBRARY = 0x4  # set in a ReadyToRun image's CLI header
problems, compiled = [], 0
for name in sorted(os.listdir(out)):
    if not name.endswith('.dll'):
        continue
    flags = clr_flags(os.path.join(out, name))
    if flags is None:
        continue
    if flags & IL_LIBRARY:
        compiled += 1
    else:
        problems.append(f'{name} is IL only, not compiled ahead of time')
for game in ('tinkerphone.dll', 'Tinkerphone.Engine.dll', 'Tinkerphone.Game.dll'):
    if not os.path.exists(os.path.join(out, game)):
        problems.append(f'{game} is missing')
with open(os.path.join(out, 'tinkerphone.runtimeconfig.json')) as f:
    knobs = json.load(f)['runtimeOptions'].get('configProperties', {})
if knobs.get('System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported') is not False:
    problems.append('the runtime configuration allows code made at run time')
for p in problems:
    print(f'release-build: {p}')
if problems:
    sys.exit(1)
print(f'release-build: {compiled} assemblies compiled ahead of time, no code made at run time')
EOF

# The JIT's own list of what it compiled, up to the tenth frame of the menu with the picture cache filled.
xvfb-run -a -s "-screen 0 1920x1080x24" "$out/tinkerphone" --data-dir "$work/data" --autoplay --until-scene 1 \
  --frames 3000 --log-level warning >/dev/null 2>&1
# That start left the runtime its record of the methods it needed, for the next start to compile them ahead.
if [ ! -s "$work/data/cache/startup.jitprofile" ]; then
  echo "release-build: no start-up compile profile was written in the picture cache's folder"
  exit 1
fi
DOTNET_JitStdOutFile="$work/jit.txt" DOTNET_JitDisasmSummary=1 xvfb-run -a -s "-screen 0 1920x1080x24" \
  "$out/tinkerphone" --data-dir "$work/data" --frames 10 --log-level warning >/dev/null 2>&1
echo "figure release_jit_methods.frame10 $(grep -c 'JIT compiled' "$work/jit.txt")"
