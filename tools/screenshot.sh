#!/usr/bin/env bash
# Writes a PNG of a scene: tools/screenshot.sh <scene> <out.png> [more game arguments]
# Starts a private Xvfb when there is no display, so it works on a headless machine too.
set -euo pipefail

if [ $# -lt 2 ]; then
  echo "usage: $0 <scene> <out.png> [more game arguments, e.g. --quality 1 --lang ru --quit-after 3]" >&2
  exit 2
fi
scene=$1; out=$2; shift 2

root=$(cd "$(dirname "$0")/.." && pwd)
dll="$root/desktop/bin/Release/net10.0/zorvak.dll"
if [ ! -f "$dll" ]; then
  dotnet build "$root/desktop/Zorvak.Desktop.csproj" -c Release -v quiet -nologo >&2
fi

xvfb_pid=""
cleanup() { if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi; }
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
  # The first display number with no X server lock file.
  n=90
  while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1920x1080x24 >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi

# Later arguments win, so a caller's --quit-after replaces the default.
dotnet "$dll" --scene "$scene" --quit-after 2 --screenshot "$out" "$@"
[ -s "$out" ] && echo "wrote $out"
