#!/usr/bin/env bash
# Saves docs/screenshots/menu.png, browser.png, create.png and password.png: builds the game,
# starts a private Xvfb (unless DISPLAY is set and USE_DISPLAY=1) and runs the front-end
# scenarios, each on its own private services with bot players holding rooms open.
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
  # The socket appears a moment before the server takes clients.
  sleep 0.5
  export DISPLAY=":$n"
fi

data=$(mktemp -d)
trap 'cleanup; rm -rf "$data"' EXIT
export XDG_DATA_HOME="$data"
for name in menu browser create password; do
  # Edge smoothing on for the pictures (window.msaa; off by default as it is costly without a graphics card).
  if ! dotnet "$exe" --scenario "$name" --set window.msaa=true --screenshot "$out/$name.png" >"$data/$name.log" 2>&1; then
    echo "screenshots: the $name scenario failed:" >&2
    cat "$data/$name.log" >&2
    exit 1
  fi
done
echo "screenshots: wrote $out/menu.png, browser.png, create.png and password.png"
