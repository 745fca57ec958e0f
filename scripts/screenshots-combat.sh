#!/usr/bin/env bash
# Saves docs/screenshots/damage.png: the blood overlay with the direction marker of a hit from
# behind on the left, in a solo room in the window. (`--scene felling` shows a tree going over.)
set -euo pipefail
source "$(dirname "$0")/screenshot-setup.sh"

data=$(mktemp -d)
export XDG_DATA_HOME="$data"
run_game --scene damage --frames 2 --set window.msaa=true --screenshot "$out/damage.png" 2>/dev/null
rm -rf "$data"
echo "screenshots: wrote $out/damage.png"
