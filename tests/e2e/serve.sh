# Sourced by the end-to-end scripts (after `set -euo pipefail` and setting `here` to the script's folder): builds
# the program, makes the work folder, and defines `serve`, which starts `brivolt serve` on free ports with the
# given extra arguments and reads its ports. Sets root, work, brivolt, and after `serve` room_port and web_url;
# on exit the servers stop and the work folder goes (KEEP=1 keeps it).
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
work="$(mktemp -d -t "brivolt-$(basename "$here")-e2e-XXXXXX")"
serve_pid=""
cleanup() {
  if [[ -n "$serve_pid" ]]; then kill "$serve_pid" 2>/dev/null || true; wait "$serve_pid" 2>/dev/null || true; fi
  [[ -n "${KEEP:-}" ]] && echo "kept $work" || rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$root/src/Brivolt.Desktop" -v q -nologo >/dev/null
brivolt=(dotnet "$root/src/Brivolt.Desktop/bin/Debug/net10.0/brivolt.dll")

serve() {
  # Standard input stays open so that the operator console keeps serving.
  mkfifo "$work/console"
  "${brivolt[@]}" serve --data "$work/data" --port 0 --http-port -1 --web-urls http://127.0.0.1:0 "$@" \
    <"$work/console" >"$work/serve.log" 2>&1 &
  serve_pid=$!
  exec 3>"$work/console"
  for _ in $(seq 100); do grep -q '^Serving:' "$work/serve.log" && break; sleep 0.1; done
  local line
  line="$(grep '^Serving:' "$work/serve.log")" || { cat "$work/serve.log"; exit 1; }
  room_port="$(sed -E 's/.*room server on [^:]+:([0-9]+).*/\1/' <<<"$line")"
  web_url="$(sed -E 's/.*web service on (http[^ ,;]+).*/\1/' <<<"$line")"
  echo "servers: room server port $room_port, web service $web_url"
}
