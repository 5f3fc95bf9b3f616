#!/usr/bin/env bash
# One member of a cluster of this build beside a lone server of another build (say main's, built with
# `dotnet build -c Release bench/Zeltor.PeerBench -o DIR` in its checkout) and this build's lone server, each on
# core 0, at 2,000 and 5,000 players. Needs BRIVOLT_TEST_POSTGRES for the cluster's schema.
# Usage: bash bench/Zeltor.PeerBench/cluster-vs-main.sh DIR [runner options, e.g. --seconds 20]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
other="$1"; shift
dotnet build -c Release "$here/Zeltor.PeerBench.csproj" -o "$here/bin/run" >/dev/null
levels=(--levels 2000,5000 --generator-cores 1-14)
echo "== the other build's lone server"
"$other/Zeltor.PeerBench" --servers zeltor --server-cores 0 "${levels[@]}" "$@" | sed -n '/^server /,$p' | sed -n '1,3p'
echo "== this build's lone server"
"$here/bin/run/Zeltor.PeerBench" --servers zeltor --server-cores 0 "${levels[@]}" "$@" | sed -n '/^server /,$p' | sed -n '1,3p'
echo "== this build, one member of a cluster on PostgreSQL"
"$here/bin/run/Zeltor.PeerBench" --cluster --member-cores 0 "${levels[@]}" "$@" | grep -E "players asked|^member 0"
