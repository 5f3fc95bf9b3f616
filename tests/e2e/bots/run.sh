#!/usr/bin/env bash
# Ann plays three fast rounds in "General (PG)" with three bots (`brivolt bots`) on one `brivolt serve` with a clock
# of ten values a second and the letters ABCD. WINDOW=1 (under a display, e.g. xvfb-run) runs Ann in a window; her
# screenshots go to SHOTS (default: the work folder; KEEP=1 keeps it).
# Usage: tests/e2e/bots/run.sh   (from anywhere; builds the program first)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
source "$here/../serve.sh"

serve --Zeltor:Game:ClockTick=00:00:00.1 --Zeltor:Game:Acronyms=ABCD
"${brivolt[@]}" bots --count 3 --host 127.0.0.1 --port "$room_port" >"$work/bots.log" 2>&1 &
bots_pid=$!
trap 'kill "$bots_pid" 2>/dev/null || true; wait "$bots_pid" 2>/dev/null || true; cleanup' EXIT

shots="${SHOTS:-$work}"
mkdir -p "$shots"
mode=(--headless)
[[ -n "${WINDOW:-}" ]] && mode=()
if (cd "$shots" && "${brivolt[@]}" "${mode[@]}" --no-embedded --settings-dir "$work/ann" --script "$here/ann.script" \
  --RoomServerPort="$room_port" --WebServiceUrl="$web_url" >"$work/ann.log" 2>&1); then
  echo "ann: passed ($(wc -l <"$here/ann.script") lines)"
else
  echo "ann: failed"; tail -n 20 "$work/ann.log"; exit 1
fi
