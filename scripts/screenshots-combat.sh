#!/usr/bin/env bash
# Saves docs/screenshots/damage.png (the blood overlay with the direction marker of a hit from
# behind on the left, in a solo room), bow.png (aiming the bow at another player) and felling.png
# (a tree going over under the axe).
set -euo pipefail
source "$(dirname "$0")/screenshot-setup.sh"

data=$(mktemp -d)
export XDG_DATA_HOME="$data"
run_game --scene damage --frames 2 --set window.msaa=true --screenshot "$out/damage.png" 2>/dev/null
for name in bow felling; do
  run_game --scenario "$name" --set window.msaa=true --screenshot "$out/$name.png" >"$data/$name.log" 2>&1 || { cat "$data/$name.log" >&2; exit 1; }
done
rm -rf "$data"
echo "screenshots: wrote $out/damage.png, bow.png and felling.png"
