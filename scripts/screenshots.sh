#!/usr/bin/env bash
# Saves docs/screenshots/demo.png, bench.png, map-day.png, map-night.png, inventory.png,
# equipment.png and pickup.png: runs the built-in scenes in the window and stores what it shows.
set -euo pipefail
source "$(dirname "$0")/screenshot-setup.sh"

data=$(mktemp -d)
export XDG_DATA_HOME="$data"
# Edge smoothing on for the pictures (window.msaa; off by default as it is costly without a graphics card).
run_game --scene demo --frames 180 --set window.msaa=true --screenshot "$out/demo.png" 2>/dev/null
run_game --scene bench --frames 180 --set window.msaa=true --screenshot "$out/bench.png" 2>/dev/null
# The game map by day and by night (seen farther than the default draw distance), and the inventory over it.
run_game --scene map-day --frames 120 --set window.msaa=true --set render.drawDistance=570 --screenshot "$out/map-day.png" 2>/dev/null
run_game --scene map-night --frames 120 --set window.msaa=true --screenshot "$out/map-night.png" 2>/dev/null
run_game --scene inventory --frames 120 --set window.msaa=true --screenshot "$out/inventory.png" 2>/dev/null
# A solo room: armour worn with the inventory window open, and a dropped stack lying in the grass, looked at.
run_game --scene equipment --frames 60 --set window.msaa=true --screenshot "$out/equipment.png" 2>/dev/null
run_game --scene pickup --frames 60 --set window.msaa=true --screenshot "$out/pickup.png" 2>/dev/null
rm -rf "$data"
echo "screenshots: wrote $out/demo.png, bench.png, map-day.png, map-night.png, inventory.png, equipment.png and pickup.png"
