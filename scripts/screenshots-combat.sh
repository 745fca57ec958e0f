#!/usr/bin/env bash
# Saves docs/screenshots/felling.png and damage.png: a tree going over under the axe, and the
# blood overlay with the direction marker of a hit, each in a solo room in the window.
set -euo pipefail
source "$(dirname "$0")/screenshot-setup.sh"

data=$(mktemp -d)
export XDG_DATA_HOME="$data"
run_game --scene felling --frames 2 --set window.msaa=true --screenshot "$out/felling.png" 2>/dev/null
run_game --scene damage --frames 2 --set window.msaa=true --screenshot "$out/damage.png" 2>/dev/null
rm -rf "$data"
echo "screenshots: wrote $out/felling.png and damage.png"
