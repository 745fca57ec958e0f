#!/usr/bin/env bash
# Saves docs/screenshots/demo.png, bench.png, map-day.png, map-night.png and inventory.png:
# builds the game, starts a private Xvfb
# (unless DISPLAY is set and USE_DISPLAY=1), runs the scenes and stores what the window shows.
# Needs: xvfb (or a display), libgl1-mesa-dri, the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screenshots
mkdir -p "$out"
dotnet build src/Thornwake -c Release -v quiet -nologo >/dev/null
exe=src/Thornwake/bin/Release/net10.0/thornwake.dll

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ "${USE_DISPLAY:-0}" != 1 ] || [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "screenshots: Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }
  n=$((100 + RANDOM % 400))
  while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  export DISPLAY=":$n"
fi

data=$(mktemp -d)
export XDG_DATA_HOME="$data"
# Edge smoothing on for the pictures (window.msaa; off by default as it is costly without a graphics card).
dotnet "$exe" --scene demo --frames 180 --set window.msaa=true --screenshot "$out/demo.png" 2>/dev/null
dotnet "$exe" --scene bench --frames 180 --set window.msaa=true --screenshot "$out/bench.png" 2>/dev/null
# The game map by day and by night (seen farther than the default draw distance), and the inventory over it.
dotnet "$exe" --scene map-day --frames 120 --set window.msaa=true --set render.drawDistance=570 --screenshot "$out/map-day.png" 2>/dev/null
dotnet "$exe" --scene map-night --frames 120 --set window.msaa=true --screenshot "$out/map-night.png" 2>/dev/null
dotnet "$exe" --scene inventory --frames 120 --set window.msaa=true --screenshot "$out/inventory.png" 2>/dev/null
rm -rf "$data"
echo "screenshots: wrote $out/demo.png, bench.png, map-day.png, map-night.png and inventory.png"
