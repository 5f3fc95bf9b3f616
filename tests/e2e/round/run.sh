#!/usr/bin/env bash
# The game's end-to-end round (tests/Brivolt.Game.Tests/EndToEnd, which `dotnet test` runs headless) by hand: two
# client processes and a spectator on one `brivolt serve` with a fast clock and the letters BRIM play two rounds to
# their results. WINDOW=1 (under a display, e.g. xvfb-run) runs Ann in a window and saves her screenshots in SHOTS
# (default: the work folder; KEEP=1 keeps it).
# SCRIPTS=DIR PLAYERS="a b" plays other scripts (DIR/a.txt ...) on the same servers; the first player is the windowed one.
# Usage: tests/e2e/round/run.sh   (from anywhere; builds the program first)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=../serve.sh
source "$here/../serve.sh"
scripts="${SCRIPTS:-$root/tests/Brivolt.Game.Tests/EndToEnd}"
read -r -a players <<<"${PLAYERS:-ann bob eve}"
# No bot joins a lone player: the scripts count the players.
serve --Zeltor:Game:ClockTick=00:00:00.2 --Zeltor:Game:Acronyms=BRIM --Zeltor:Game:SoloPlayWait=01:00:00

shots="${SHOTS:-$work}"
mkdir -p "$shots"
play() {
  local mode=(--headless)
  [[ "$1" == "${players[0]}" && -n "${WINDOW:-}" ]] && mode=()
  (cd "$shots" && "${brivolt[@]}" "${mode[@]}" --no-embedded --settings-dir "$work/$1" --script "$scripts/$1.txt" \
    --RoomServerPort="$room_port" --WebServiceUrl="$web_url" >"$work/$1.log" 2>&1)
}
declare -A pids
for who in "${players[@]}"; do play "$who" & pids[$who]=$!; done
status=0
for who in "${players[@]}"; do
  code=0; wait "${pids[$who]}" || code=$?
  echo "--- $who: exit $code"
  tail -n 4 "$work/$who.log"
  [[ $code == 0 ]] || status=1
done
exit "$status"
