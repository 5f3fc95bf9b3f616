#!/usr/bin/env bash
# Two real client processes on one `brivolt serve` (solo-play bots after 3 s alone): they become buddies; Bob takes
# the seat of the bot in Ann's game, Ann makes a second, bigger game beside it, Bob joins it from her buddy row, and
# they chat. Each client plays its script headless; the check passes when both scripts pass.
# Usage: tests/e2e/lobby/run.sh   (from anywhere; builds the program first)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=../serve.sh
source "$here/../serve.sh"
serve --Zeltor:Game:SoloPlayWait=00:00:03

play() {
  "${brivolt[@]}" --headless --no-embedded --settings-dir "$work/$1" --script "$here/$1.script" \
    --RoomServerPort="$room_port" --WebServiceUrl="$web_url" >"$work/$1.log" 2>&1
}
play ann & ann_pid=$!
play bob & bob_pid=$!
status=0
ann_exit=0; wait "$ann_pid" || ann_exit=$?
bob_exit=0; wait "$bob_pid" || bob_exit=$?
for who in ann bob; do
  code="${who}_exit"
  echo "--- $who: exit ${!code}"
  tail -n 4 "$work/$who.log"
  [[ ${!code} == 0 ]] || status=1
done
exit "$status"
