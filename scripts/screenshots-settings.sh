#!/usr/bin/env bash
# Saves docs/screenshots/settings.png, keys.png, layout.png and touch.png: solo play on private
# services (the "solo" scenario), driven with synthetic input (xdotool) through the pause menu's
# SETTINGS, the KEYS page, the on-screen controls switch and the layout screen (a button in the
# middle of a drag), then back to play with the on-screen controls over the game. The window is
# photographed from the X server. Needs, besides the set-up's: xdotool, python3.
set -euo pipefail
source "$(dirname "$0")/screenshot-setup.sh"
command -v xdotool >/dev/null || { echo "screenshots: xdotool is not installed (apt-get install xdotool)" >&2; exit 1; }

data=$(mktemp -d)
game_pid=""
trap '[ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null; cleanup; rm -rf "$data"' EXIT

# The scenario keeps its services and profile in a folder under the temporary directory.
TMPDIR="$data" dotnet "$exe" --scenario solo --size 1280x720 --set window.msaa=true --set log.console=true >"$data/game.log" 2>&1 &
game_pid=$!
for _ in $(seq 240); do grep -q "Scenario solo is ready" "$data/game.log" && break; sleep 0.5; done
grep -q "Scenario solo is ready" "$data/game.log" || { echo "screenshots: the map did not come up:" >&2; cat "$data/game.log" >&2; exit 1; }
sleep 2
window=$(xdotool search --sync --name Thornwake | head -1)

click() { xdotool mousemove --window "$window" "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.6; }

# Photographs the window into $out/$1.
shot() {
  eval "$(xdotool getwindowgeometry --shell "$window")"
  python3 - "$DISPLAY" "$X" "$Y" "$WIDTH" "$HEIGHT" "$out/$1" <<'EOF'
import ctypes, ctypes.util, struct, sys, zlib
display, x0, y0, w, h, path = sys.argv[1], *map(int, sys.argv[2:6]), sys.argv[6]
x = ctypes.cdll.LoadLibrary(ctypes.util.find_library("X11"))
x.XOpenDisplay.restype = ctypes.c_void_p
x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x.XDefaultRootWindow.restype = ctypes.c_ulong
x.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
x.XGetImage.restype = ctypes.c_void_p
x.XGetPixel.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int]
x.XGetPixel.restype = ctypes.c_ulong
d = x.XOpenDisplay(display.encode())
img = x.XGetImage(d, x.XDefaultRootWindow(d), x0, y0, w, h, 0xFFFFFFFF, 2)
rows = bytearray()
for yy in range(h):
    rows.append(0)
    for xx in range(w):
        p = x.XGetPixel(img, xx, yy)
        rows += bytes(((p >> 16) & 255, (p >> 8) & 255, p & 255))
def chunk(tag, body):
    return struct.pack(">I", len(body)) + tag + body + struct.pack(">I", zlib.crc32(tag + body) & 0xFFFFFFFF)
with open(path, "wb") as f:
    f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))
EOF
}

# Where the controls are at 1280×720 (one interface unit a pixel).
xdotool key Escape; sleep 1
click 640 380                  # the pause menu's SETTINGS
shot settings.png
click 479 144                  # KEYS
click 640 238                  # Move back: waiting for its key
shot keys.png
xdotool key Escape; sleep 0.4  # no new key after all
click 321 144                  # GENERAL
click 488 434                  # on-screen controls on
click 576 474                  # EDIT LAYOUT
# JUMP dragged towards RUN, photographed mid-drag while it pushes RUN aside.
xdotool mousemove --window "$window" 1210 668; sleep 0.3; xdotool mousedown 1
for step in $(seq 1 12); do xdotool mousemove --window "$window" $((1210 - step * 8)) $((668 - step * 2)); sleep 0.08; done
sleep 0.4
shot layout.png
xdotool mouseup 1; sleep 0.4
click 640 84                   # RESET: the scene's layout again, nothing stored
click 812 84                   # DONE
click 954 624                  # the settings window's DONE
click 640 236                  # RESUME
sleep 1.5
shot touch.png
echo "screenshots: wrote $out/settings.png, keys.png, layout.png and touch.png"
