#!/usr/bin/env bash
# Installs the peer (Colyseus from npm, into peer/node_modules, never committed), builds the bench and the
# server in Release and the C floor server with the machine's gcc, and runs the side-by-side comparison. Arguments go to the runner.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
command -v node >/dev/null || { sudo apt-get update && sudo apt-get install -y nodejs npm; }
if [ ! -d "$here/peer/node_modules/@colyseus/core" ]; then
  (cd "$here/peer" && npm install --no-audit --no-fund --no-save \
    @colyseus/core@0.18.17 @colyseus/ws-transport@0.18.4 @colyseus/schema@5.0.34 @colyseus/sdk@0.18.4)
fi
dotnet build -c Release "$here/Zeltor.PeerBench.csproj" -o "$here/bin/run" >/dev/null
gcc -O2 -Wall -Wextra -o "$here/bin/run/zeltor-floor" "$here/floor/floor.c"
rm -rf "$here/bin/run/peer" && ln -s "$here/peer" "$here/bin/run/peer"
exec "$here/bin/run/Zeltor.PeerBench" "$@"
