#!/usr/bin/env bash
# Runs the hut scenario against a running `thornwake serve` (default ports on this machine):
# the builder builds and waits, the guest joins and opens the door, then the builder
# creates the room again and finds the hut. Profiles live under $DATA (a temporary folder).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
exe="${THORNWAKE:-dotnet run --project $here/../../src/Thornwake --no-build --}"
DATA="${DATA:-$(mktemp -d)}"
common=(--set "app.dataDir=$DATA" --set net.server=127.0.0.1)
$exe bot --profile hut-ann --script "$here/hut-builder.bot" "${common[@]}" &
builder=$!
sleep 3
$exe bot --profile hut-bob --script "$here/hut-guest.bot" "${common[@]}"
wait "$builder"
$exe bot --profile hut-ann --script "$here/hut-builder-again.bot" "${common[@]}"
echo "hut scenario passed (profiles in $DATA)"
