#!/usr/bin/env bash
# Saves docs/screenshots/menu.png, browser.png, create.png, password.png, solo.png, players.png,
# chat.png and roster.png: runs the
# front-end scenarios, each on its own private services with bot players holding rooms open.
set -euo pipefail
source "$(dirname "$0")/screenshot-setup.sh"

data=$(mktemp -d)
trap 'cleanup; rm -rf "$data"' EXIT
export XDG_DATA_HOME="$data"
for name in menu browser create password solo players chat roster; do
  # Edge smoothing on for the pictures (window.msaa; off by default as it is costly without a graphics card).
  rc=0
  run_game --scenario "$name" --set window.msaa=true --screenshot "$out/$name.png" >"$data/$name.log" 2>&1 || rc=$?
  if [ "$rc" -ne 0 ]; then
    echo "screenshots: the $name scenario failed (exit $rc):" >&2
    cat "$data/$name.log" >&2
    exit 1
  fi
done
echo "screenshots: wrote $out/menu.png, browser.png, create.png, password.png, solo.png, players.png, chat.png and roster.png"
