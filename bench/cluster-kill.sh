#!/usr/bin/env bash
# SIGKILL one of two servers of a local cluster (deploy/local-cluster.sh) during a burst of chat writes and room
# events through the balancer, then check that every acknowledged write is stored exactly once, that every event
# stream is back through the balancer within 5 s, that every player whose room connection dropped is back in its own
# seat within 2 s and hears its room again (the slowest is printed), and that the lobby lists every room, full. The clients
# are the benchmark's cluster-kill mode. Starts its cluster in a folder of its own and stops it afterwards; all
# traffic stays on loopback.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
export TIRTASONA_CLUSTER_DIR=${TIRTASONA_CLUSTER_DIR:-$(mktemp -d /tmp/tirtasona-kill.XXXXXX)/cluster}
work=$(dirname "$TIRTASONA_CLUSTER_DIR")
# PostgreSQL runs as its own user, which must reach the cluster folder.
chmod 755 "$work"
# Every client comes from 127.0.0.1: the per-client limits are raised out of the way.
for limit in ChatEntries Writes Reads NewStreams; do
  export "TIRTASONA_Limits__${limit}__Burst=1000000" "TIRTASONA_Limits__${limit}__Tokens=1000000"
done
export TIRTASONA_Limits__Connections=1000000 TIRTASONA_Limits__Rooms=1000000
export TIRTASONA_MaxChatEntries=1000000
trap '"$repo/deploy/local-cluster.sh" down >/dev/null; rm -rf "$work"' EXIT
balancer=$("$repo/deploy/local-cluster.sh" up | awk '$1 == "balancer" { print $2 }')

dotnet build "$repo/bench/Tirtasona.OnlineBench" -c Release -v quiet -nologo >"$work/bench-build.log"
dotnet "$repo/bench/Tirtasona.OnlineBench/bin/Release/net10.0/Tirtasona.OnlineBench.dll" cluster-kill "$balancer" "$(cat "$TIRTASONA_CLUSTER_DIR/node1.pid")"
