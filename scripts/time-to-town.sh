#!/usr/bin/env bash
# Times the built game from its launch to the town's first frame on the offline path (the start-up screen and its
# waits included): once into a new data folder (the first start, which also makes the backend's rival accounts) and
# then RUNS more times into the same folder (a player's usual start). Prints one line per run and the best of the
# later runs last, in milliseconds. Needs a display; under none it runs itself under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}"
if [[ -z "${DISPLAY:-}" ]]; then exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"; fi
dotnet build -c Release src/Marchhold.Desktop -clp:ErrorsOnly -v q >/dev/null
game=src/Marchhold.Desktop/bin/Release/net10.0/Marchhold.Desktop
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT

# the window writes its log to "marchhold.log" in the data folder, begun afresh each run
one_run() {
  local start game_pid
  rm -f "$dir/marchhold.log"
  start=$(date +%s%N)
  "$game" --data-dir "$dir" >/dev/null 2>&1 &
  game_pid=$!
  while kill -0 "$game_pid" 2>/dev/null; do
    if grep -q "Town: first frame drawn" "$dir/marchhold.log" 2>/dev/null; then
      echo $(( ($(date +%s%N) - start) / 1000000 ))
      kill "$game_pid" 2>/dev/null || true
      wait "$game_pid" 2>/dev/null || true
      return 0
    fi
    sleep 0.01
  done
  echo "the game ended before the town was drawn" >&2
  return 1
}

first=$(one_run)
echo "first start: $first ms"
best=""
for ((i = 1; i <= runs; i++)); do
  ms=$(one_run)
  echo "start $i: $ms ms"
  if [[ -z "$best" || "$ms" -lt "$best" ]]; then best=$ms; fi
done
echo "launch to town: $best ms"
