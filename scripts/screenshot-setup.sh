# Shared set-up of the screenshot scripts (sourced, not run): builds the game in Release,
# sets $exe and $out, starts a private Xvfb unless DISPLAY is set and USE_DISPLAY=1, and gives
# run_game (the game, run again after a start-up crash of the GL stack);
# the Xvfb stops when the script exits. Needs: xvfb (or a display), libgl1-mesa-dri, the .NET SDK.
cd "$(dirname "${BASH_SOURCE[0]}")/.."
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

# Runs the game with the given arguments; a run that dies of a segmentation fault (the software
# GL stack now and then crashes while the window is being made) goes again, three tries at most.
run_game() {
  local attempt rc
  for attempt in 1 2 3; do
    rc=0
    dotnet "$exe" "$@" || rc=$?
    if [ "$rc" -eq 139 ] && [ "$attempt" -lt 3 ]; then sleep "$attempt"; continue; fi
    return "$rc"
  done
}
