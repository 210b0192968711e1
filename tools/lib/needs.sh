# Sourced by the tools' scripts: `needs WHO COMMAND:PACKAGE ...` installs with apt-get, in one go, the Debian
# packages whose command is not on the PATH (a COMMAND with a slash is a file that must be there),
# saying first, as WHO, what it installs. A fresh machine has none of what the scripts drive (a virtual display,
# xdotool, ffmpeg, …); CI runs there.
needs() {
  local who=$1 pair cmd
  shift
  local missing=()
  for pair in "$@"; do
    cmd=${pair%%:*}
    if [[ $cmd == */* ]]; then [ -e "$cmd" ] && continue
    else command -v "$cmd" >/dev/null && continue
    fi
    missing+=("${pair#*:}")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "$who: installing ${missing[*]}" >&2
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}") >/dev/null
}
