#!/usr/bin/env bash
# Saves docs/screenshots/campfire.png, furnace.png, anvil.png and storage.png: a campfire burning
# at night with another player beside it, the furnace smelting, the anvil's requirements, an
# open storage box; each scenario on its own private services.
set -euo pipefail
source "$(dirname "$0")/screenshot-setup.sh"

data=$(mktemp -d)
trap 'cleanup; rm -rf "$data"' EXIT
export XDG_DATA_HOME="$data"
for name in campfire furnace anvil storage; do
  rc=0
  run_game --scenario "$name" --set window.msaa=true --screenshot "$out/$name.png" >"$data/$name.log" 2>&1 || rc=$?
  if [ "$rc" -ne 0 ]; then
    echo "screenshots: the $name scenario failed (exit $rc):" >&2
    cat "$data/$name.log" >&2
    exit 1
  fi
done
echo "screenshots: wrote $out/campfire.png, furnace.png, anvil.png and storage.png"
