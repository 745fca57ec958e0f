#!/usr/bin/env bash
# Saves docs/screenshots/building-menu.png, placement.png and base.png: the radial building menu
# with the walls chosen, a wall's preview snapped onto a foundation, and a small base by night
# with an open door, a lit lamp and a campfire; each scenario on its own private services.
set -euo pipefail
source "$(dirname "$0")/screenshot-setup.sh"

data=$(mktemp -d)
trap 'cleanup; rm -rf "$data"' EXIT
export XDG_DATA_HOME="$data"
for name in building-menu placement base; do
  rc=0
  run_game --scenario "$name" --set window.msaa=true --screenshot "$out/$name.png" >"$data/$name.log" 2>&1 || rc=$?
  if [ "$rc" -ne 0 ]; then
    echo "screenshots: the $name scenario failed (exit $rc):" >&2
    cat "$data/$name.log" >&2
    exit 1
  fi
done
echo "screenshots: wrote $out/building-menu.png, placement.png and base.png"
