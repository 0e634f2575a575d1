#!/usr/bin/env bash
# Records the replays the bench's level group plays: the autopilot plays each shipped level (the game
# manager's levelsSceneNames in content/prefabs/Managers.prefab.json) once from its start, and the run's
# input is kept in bench/Legwork.Bench/Replays/LevelN.jsonl. Run it again whenever a level changes; the
# level group says when a replay no longer wins its level.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Legwork.Desktop >/dev/null
legwork=src/Legwork.Desktop/bin/Release/net10.0/legwork
out=bench/Legwork.Bench/Replays
mkdir -p "$out"
rm -f "$out"/*.jsonl
levels=$(grep -o '"levelsSceneNames": *\[[^]]*\]' content/prefabs/Managers.prefab.json | grep -o '"[^"]*"' | tail -n +2 | tr -d '"')
if [ -z "$levels" ]; then
  echo "record-replays: no levelsSceneNames in content/prefabs/Managers.prefab.json" >&2
  exit 1
fi
for scene in $levels; do
  data=$(mktemp -d)
  "$legwork" --headless --autoplay --scene "$scene" --frames 2400 --data-dir "$data" \
    --record "$out/$scene.jsonl" --summary "$data/summary.json"
  if ! grep -q '"successes": [1-9]' "$data/summary.json"; then
    echo "record-replays: the autopilot did not win $scene in 2400 frames" >&2
    exit 1
  fi
  echo "$scene: $(wc -l < "$out/$scene.jsonl") input lines"
  rm -rf "$data"
done
