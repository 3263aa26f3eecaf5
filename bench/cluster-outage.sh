#!/usr/bin/env bash
# Stops Redis, then PostgreSQL, for 15 s each under a local cluster (deploy/local-cluster.sh) while rooms of two play
# notes through the balancer, and checks what the rooms must survive: after Redis comes back every room is listed and
# joinable within 2 s, no name is given to a second room and no note more than a second old is heard; while
# PostgreSQL is away rooms open and are joined throughout. The clients are the benchmark's cluster-outage mode.
# Starts its cluster in a folder of its own and stops it afterwards; all traffic stays on loopback.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
export TIRTASONA_CLUSTER_DIR=${TIRTASONA_CLUSTER_DIR:-$(mktemp -d /tmp/tirtasona-outage.XXXXXX)/cluster}
work=$(dirname "$TIRTASONA_CLUSTER_DIR")
# PostgreSQL runs as its own user, which must reach the cluster folder.
chmod 755 "$work"
export TIRTASONA_Limits__Connections=1000000 TIRTASONA_Limits__Rooms=1000000
trap '"$repo/deploy/local-cluster.sh" down >/dev/null; rm -rf "$work"' EXIT
balancer=$("$repo/deploy/local-cluster.sh" up | awk '$1 == "balancer" { print $2 }')
dir=$TIRTASONA_CLUSTER_DIR
redis_port=$(cut -d: -f2 "$dir/redis")
pg_port=$(sed -E 's|.*:([0-9]+)/.*|\1|' "$dir/store")
services="source '$repo/deploy/services.sh'"

dotnet build "$repo/bench/Tirtasona.OnlineBench" -c Release -v quiet -nologo >"$work/bench-build.log"
bench="$repo/bench/Tirtasona.OnlineBench/bin/Release/net10.0/Tirtasona.OnlineBench.dll"
status=0
dotnet "$bench" cluster-outage "$balancer" redis "$services; redis_stop '$dir'" "$services; redis_start '$dir' $redis_port" || status=1
dotnet "$bench" cluster-outage "$balancer" postgres "$services; postgres_stop '$dir'" "$services; postgres_resume '$dir' $pg_port" || status=1
exit $status
