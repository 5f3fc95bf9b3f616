#!/usr/bin/env bash
# Two real client processes on one `brivolt serve` (solo-play bots after 3 s alone): they become buddies; Bob takes
# the seat of the bot in Ann's game, Ann makes a second, bigger game beside it, Bob joins it from her buddy row, and
# they chat. Each client plays its script headless; the check passes when both scripts pass.
# Usage: tests/e2e/lobby/run.sh   (from anywhere; builds the program first)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../../.." && pwd)"
work="$(mktemp -d -t brivolt-lobby-e2e-XXXXXX)"
serve_pid=""
cleanup() {
  if [[ -n "$serve_pid" ]]; then kill "$serve_pid" 2>/dev/null || true; wait "$serve_pid" 2>/dev/null || true; fi
  [[ -n "${KEEP:-}" ]] && echo "kept $work" || rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$root/src/Brivolt.Desktop" -v q -nologo >/dev/null
brivolt=(dotnet "$root/src/Brivolt.Desktop/bin/Debug/net10.0/brivolt.dll")

# The servers on free ports; standard input stays open so that the operator console keeps serving.
mkfifo "$work/console"
"${brivolt[@]}" serve --data "$work/data" --port 0 --http-port -1 --web-urls http://127.0.0.1:0 \
  --Zeltor:Game:SoloPlayWait=00:00:03 <"$work/console" >"$work/serve.log" 2>&1 &
serve_pid=$!
exec 3>"$work/console"
for _ in $(seq 100); do grep -q '^Serving:' "$work/serve.log" && break; sleep 0.1; done
line="$(grep '^Serving:' "$work/serve.log")" || { cat "$work/serve.log"; exit 1; }
room_port="$(sed -E 's/.*room server on [^:]+:([0-9]+).*/\1/' <<<"$line")"
web_url="$(sed -E 's/.*web service on (http[^ ,;]+).*/\1/' <<<"$line")"
echo "servers: room server port $room_port, web service $web_url"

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
exec 3>&-
exit "$status"
