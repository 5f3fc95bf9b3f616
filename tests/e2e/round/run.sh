#!/usr/bin/env bash
# The game's end-to-end round (tests/Brivolt.Game.Tests/EndToEnd, which `dotnet test` runs headless) by hand: two
# client processes and a spectator on one `brivolt serve` with a fast clock and the letters BRIM play two rounds to
# their results. WINDOW=1 (under a display, e.g. xvfb-run) runs Ann in a window and saves her screenshots in SHOTS
# (default: the work folder; KEEP=1 keeps it).
# SCRIPTS=DIR PLAYERS="a b" plays other scripts (DIR/a.txt ...) on the same servers; the first player is the windowed one.
# Usage: tests/e2e/round/run.sh   (from anywhere; builds the program first)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../../.." && pwd)"
scripts="${SCRIPTS:-$root/tests/Brivolt.Game.Tests/EndToEnd}"
read -r -a players <<<"${PLAYERS:-ann bob eve}"
work="$(mktemp -d -t brivolt-round-e2e-XXXXXX)"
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
# No bot joins a lone player: the scripts count the players.
BRIVOLT_Zeltor__Game__ClockTick=00:00:00.2 BRIVOLT_Zeltor__Game__Acronyms=BRIM BRIVOLT_Zeltor__Game__SoloPlayWait=01:00:00 \
  "${brivolt[@]}" serve --data "$work/data" --port 0 --http-port -1 --web-urls http://127.0.0.1:0 <"$work/console" >"$work/serve.log" 2>&1 &
serve_pid=$!
exec 3>"$work/console"
for _ in $(seq 100); do grep -q '^Serving:' "$work/serve.log" && break; sleep 0.1; done
line="$(grep '^Serving:' "$work/serve.log")" || { cat "$work/serve.log"; exit 1; }
room_port="$(sed -E 's/.*room server on [^:]+:([0-9]+).*/\1/' <<<"$line")"
web_url="$(sed -E 's/.*web service on (http[^ ,;]+).*/\1/' <<<"$line")"
echo "servers: room server port $room_port, web service $web_url"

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
exec 3>&-
exit "$status"
