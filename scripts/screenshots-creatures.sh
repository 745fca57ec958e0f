#!/usr/bin/env bash
# Saves docs/screenshots/creatures.png (a wolf pack running at a player at dusk) and
# cannibal.png (a cannibal coming at a player at night), from the creature preview scenes.
set -euo pipefail
source "$(dirname "$0")/screenshot-setup.sh"

data=$(mktemp -d)
trap 'cleanup; rm -rf "$data"' EXIT
export XDG_DATA_HOME="$data"
run_game --scene creatures --frames 22 --set window.msaa=true --screenshot "$out/creatures.png" 2>/dev/null
run_game --scene cannibal --frames 14 --set window.msaa=true --screenshot "$out/cannibal.png" 2>/dev/null
echo "screenshots: wrote $out/creatures.png and cannibal.png"
