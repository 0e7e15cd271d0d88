#!/usr/bin/env bash
# The kill -9 drill: plays level 1 again and again in one data folder and kills the game (SIGKILL) at a
# random moment of each run. Every other run plays in real time, so most kills land while the hero picks
# up coins and the game saves; the runs between play the level at full speed (--capture-fps), so kills
# land in start-up, the win and the exit as well. After every kill the save must read back whole (valid
# JSON, nothing set aside as damaged) and the money in it must never have gone down; at the end the game
# itself must load the save without a word. Not part of `dotnet test`; run it by hand:
#
#   tools/kill9-drill.sh [RUNS]        # default 200 runs (about ten minutes); needs jq
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-200}
command -v jq >/dev/null || { echo "kill9-drill: needs jq" >&2; exit 2; }

dotnet build -c Release src/Skyhop.Desktop -nologo -v q >/dev/null
game=(dotnet src/Skyhop.Desktop/bin/Release/net10.0/Skyhop.dll --headless --scene 1 --input tests/scripts/level1-win.input)
fast=(--capture-fps 60)
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

now_ms() { date +%s%3N; }
money() { if [ -f "$data/settings.json" ]; then jq -e '.ints.Money // 0' "$data/settings.json"; else echo 0; fi; }

# How long a whole run takes (the quicker of two), so the kills spread over all of it.
span_of() {
  local best=999999 start took
  for _ in 1 2; do
    start=$(now_ms)
    "${game[@]}" "$@" --data-dir "$data" >/dev/null 2>&1
    took=$(( $(now_ms) - start ))
    [ "$took" -lt "$best" ] && best=$took
  done
  echo "$best"
}
span_real=$(span_of)
span_fast=$(span_of "${fast[@]}")
rm -rf "$data" && mkdir -p "$data"
echo "kill9-drill: a whole run takes $span_real ms in real time, $span_fast ms at full speed; $runs runs"

last=0 killed=0 grew=0 problems=0 temps=0
for i in $(seq 1 "$runs"); do
  if [ $((i % 2)) -eq 0 ]; then extra=(); span=$span_real; else extra=("${fast[@]}"); span=$span_fast; fi
  "${game[@]}" "${extra[@]}" --data-dir "$data" >/dev/null 2>&1 &
  pid=$!
  delay=$(( (RANDOM * 32768 + RANDOM) % span ))
  sleep "$(printf '%d.%03d' $((delay / 1000)) $((delay % 1000)))"
  if kill -9 "$pid" 2>/dev/null; then killed=$((killed + 1)); fi
  wait "$pid" 2>/dev/null || true

  if compgen -G "$data/settings.json.*.tmp" >/dev/null; then temps=$((temps + 1)); fi
  if ! now=$(money); then
    echo "run $i: the save does not read back as JSON" >&2; problems=$((problems + 1)); continue
  fi
  if compgen -G "$data/settings.json.damaged-*" >/dev/null; then
    echo "run $i: a save was set aside as damaged" >&2; problems=$((problems + 1))
    rm -f "$data"/settings.json.damaged-*
  fi
  if [ "$now" -lt "$last" ]; then echo "run $i: money went down from $last to $now" >&2; problems=$((problems + 1)); fi
  if [ "$now" -gt "$last" ]; then grew=$((grew + 1)); fi
  last=$now
done

report="$data/check.json"
if ! "${game[@]:0:5}" --frames 1 --data-dir "$data" --report "$report" 2>"$data/check.err" >/dev/null \
   || [ -s "$data/check.err" ] || [ "$(jq -e '.storedKeys.Money // 0' "$report")" -ne "$last" ]; then
  echo "the game did not load the final save cleanly:" >&2; cat "$data/check.err" >&2; problems=$((problems + 1))
fi

echo "kill9-drill: $runs runs, $killed killed while running, the save grew after $grew of them (money $last);" \
     "a write cut short left a temporary file after $temps (removed at the next start); problems: $problems"
[ "$problems" -eq 0 ]
