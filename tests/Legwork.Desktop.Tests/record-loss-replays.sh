#!/usr/bin/env bash
# Records, for each shipped level, a replay that loses it the way it is meant to be lost: the autopilot
# told to walk into that level's danger. Run it again after changing a level (or the menus' timing), then
# run the tests: LossReplayTests plays each file back and checks the loss.
set -euo pipefail
cd "$(dirname "$0")/../.."
fixtures=tests/Legwork.Desktop.Tests/Fixtures
dotnet build -c Release src/Legwork.Desktop >/dev/null
record() { # level index, dangers to ignore, file
  local data
  data=$(mktemp -d)
  dotnet src/Legwork.Desktop/bin/Release/net10.0/legwork.dll --headless --level "$1" --autoplay --autoplay-ignore "$2" \
    --frames 1500 --data-dir "$data" --record "$fixtures/$3" --summary - | grep -o '"firstDeath": *"[a-zA-Z]*"' || true
  rm -rf "$data"
  echo "  $fixtures/$3"
}
record 0 gaps level1-falls-into-a-gap.jsonl
record 1 deadly level2-steps-on-deadly-ground.jsonl
record 2 gaps level3-steps-off-a-beam.jsonl
record 3 obstacles level4-swept-by-a-sweeper.jsonl
record 4 obstacles level5-punched-by-a-piston.jsonl
