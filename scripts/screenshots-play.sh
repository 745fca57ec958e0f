#!/usr/bin/env bash
# Saves docs/screenshots/prompt.png, eat.png, map.png, chat.png, crafting.png, shop.png and
# map-night.png: the prompt over a hatchet on the ground, eating from the hotbar, the map overlay
# with other players, the chat over grass by day, the crafting panel with a running queue, the
# shop asking before a purchase, and the map by night; each scenario on its own private services.
set -euo pipefail
source "$(dirname "$0")/screenshot-setup.sh"

data=$(mktemp -d)
trap 'cleanup; rm -rf "$data"' EXIT
export XDG_DATA_HOME="$data"
for name in prompt eat map chat crafting shop; do
  rc=0
  run_game --scenario "$name" --set window.msaa=true --screenshot "$out/$name.png" >"$data/$name.log" 2>&1 || rc=$?
  if [ "$rc" -ne 0 ]; then
    echo "screenshots: the $name scenario failed (exit $rc):" >&2
    cat "$data/$name.log" >&2
    exit 1
  fi
done
run_game --scene map-night --frames 120 --set window.msaa=true --screenshot "$out/map-night.png" 2>/dev/null
echo "screenshots: wrote $out/prompt.png, eat.png, map.png, chat.png, crafting.png, shop.png and map-night.png"
