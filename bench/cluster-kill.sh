#!/usr/bin/env bash
# SIGKILL one of two servers during a burst of chat writes through the balancer, then check that every acknowledged
# write is stored exactly once and how soon writes through the balancer succeed again. Starts its own local cluster
# (deploy/local-cluster.sh) in a folder of its own and stops it afterwards; all traffic stays on loopback.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
export TIRTASONA_CLUSTER_DIR=${TIRTASONA_CLUSTER_DIR:-$(mktemp -d /tmp/tirtasona-kill.XXXXXX)/cluster}
work=$(dirname "$TIRTASONA_CLUSTER_DIR")
# PostgreSQL runs as its own user, which must reach the cluster folder.
chmod 755 "$work"
# Every writer comes from 127.0.0.1: the per-client limits are raised out of the way.
for limit in ChatEntries Writes Reads; do
  export "TIRTASONA_Limits__${limit}__Burst=1000000" "TIRTASONA_Limits__${limit}__Tokens=1000000"
done
export TIRTASONA_MaxChatEntries=1000000
trap '"$repo/deploy/local-cluster.sh" down >/dev/null; rm -rf "$work"' EXIT
balancer=$("$repo/deploy/local-cluster.sh" up | awk '$1 == "balancer" { print $2 }')

writers=10 entries=80
writer() {
  for i in $(seq 1 "$entries"); do
    local body="{\"Sender\":\"W$1\",\"Message\":\"w$1-$i\",\"Date\":\"1/1/2021 9:00:00 AM\",\"Key\":\"\"}"
    local code
    code=$(curl -s -m 5 -o /dev/null -w '%{http_code}' -X POST -H 'Content-Type: application/json' -d "$body" "$balancer/db/ChatData.json" || true)
    if [ "$code" = 200 ]; then echo "w$1-$i" >>"$work/acked.$1"; else echo "w$1-$i" >>"$work/failed.$1"; fi
  done
}
for w in $(seq 1 "$writers"); do writer "$w" & done
sleep 1
kill -9 "$(cat "$TIRTASONA_CLUSTER_DIR/node1.pid")"
killed=$(date +%s%N)
# The first write through the balancer that succeeds after the kill.
until [ "$(curl -s -m 5 -o /dev/null -w '%{http_code}' -X POST -H 'Content-Type: application/json' \
  -d '{"Sender":"P","Message":"probe","Date":"1/1/2021 9:00:00 AM","Key":""}' "$balancer/db/ChatData.json")" = 200 ]; do sleep 0.05; done
back=$(( ($(date +%s%N) - killed) / 1000000 ))
wait
cat "$work"/acked.* | sort >"$work/acked"
cat "$work"/failed.* 2>/dev/null | sort >"$work/failed" || true
curl -s "$balancer/db/ChatData.json" | python3 -c '
import collections, json, sys
messages = collections.Counter(v["Message"] for v in json.load(sys.stdin).values())
open(sys.argv[1], "w").write("".join(m + "\n" for m in sorted(messages)))
print("stored", sum(messages.values()), "entries,", sum(1 for n in messages.values() if n > 1), "stored twice")' "$work/stored"
lost=$(comm -23 "$work/acked" "$work/stored" | wc -l)
echo "acknowledged $(wc -l <"$work/acked") of $((writers * entries)), failed $(wc -l <"$work/failed"), acknowledged but lost $lost"
echo "writes through the balancer succeed again ${back} ms after the kill"
[ "$lost" -eq 0 ] && [ "$back" -le 5000 ]
