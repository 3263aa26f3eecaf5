#!/usr/bin/env bash
# A cluster on this machine in one command: PostgreSQL, Redis, two servers and the balancer, on free loopback
# ports, with everything in one folder (TIRTASONA_CLUSTER_DIR, by default .local-cluster in the repository).
#   deploy/local-cluster.sh up     starts them and prints the addresses and the admin token
#   deploy/local-cluster.sh down   stops them all
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
dir=${TIRTASONA_CLUSTER_DIR:-$repo/.local-cluster}
source "$repo/deploy/services.sh"

stop_pid_file() {
  if [ -f "$1" ]; then
    kill "$(cat "$1")" 2>/dev/null || true
    rm -f "$1"
  fi
}

down() {
  [ -d "$dir" ] || { echo "No cluster in $dir"; return; }
  stop_pid_file "$dir/haproxy.pid"
  stop_pid_file "$dir/node1.pid"
  stop_pid_file "$dir/node2.pid"
  redis_stop "$dir"
  postgres_stop "$dir"
  rm -rf "$dir"
  echo "stopped"
}

wait_healthy() {
  for _ in $(seq 100); do
    curl -fsk "$1/health" >/dev/null 2>&1 && return
    sleep 0.2
  done
  echo "$1 did not become healthy: see $dir/*.log" >&2
  return 1
}

up() {
  if [ -d "$dir" ]; then echo "A cluster is already in $dir: run '$0 down' first" >&2; exit 1; fi
  mkdir -p "$dir"
  local pg_port redis_port node1 node2 http https token store
  pg_port=$(free_port)
  postgres_start "$dir" "$pg_port"
  redis_port=$(free_port)
  redis_start "$dir" "$redis_port"
  store="postgres://tirtasona@127.0.0.1:$pg_port/postgres"

  dotnet build "$repo/src/Tirtasona.Server" -c Release -o "$dir/server" -v quiet -nologo >"$dir/build.log"
  token=$(openssl rand -hex 24)
  echo "$token" >"$dir/token"
  chmod 600 "$dir/token"
  for n in 1 2; do
    local port
    port=$(free_port)
    eval "node$n=127.0.0.1:$port"
    TIRTASONA_ADMIN_TOKEN=$token nohup env $(grep -v '^#' "$repo/deploy/server.env") "$dir/server/Tirtasona.Server" --urls "http://127.0.0.1:$port" --data-dir "$dir/node$n" \
      --Store "$store" --Redis "127.0.0.1:$redis_port" --Limits:TrustedProxies 127.0.0.1 >"$dir/node$n.log" 2>&1 &
    echo $! >"$dir/node$n.pid"
    # The first server creates the schema; the second then finds it.
    wait_healthy "http://127.0.0.1:$port"
  done

  openssl req -x509 -newkey rsa:2048 -nodes -days 30 -subj "/CN=127.0.0.1" -addext "subjectAltName=IP:127.0.0.1,DNS:localhost" \
    -keyout "$dir/tls.key" -out "$dir/tls.crt" 2>/dev/null
  cat "$dir/tls.crt" "$dir/tls.key" >"$dir/tls.pem"
  chmod 600 "$dir/tls.key" "$dir/tls.pem"
  http=127.0.0.1:$(free_port)
  https=127.0.0.1:$(free_port)
  TIRTASONA_BALANCER_HTTP=$http TIRTASONA_BALANCER_HTTPS=$https TIRTASONA_TLS_PEM=$dir/tls.pem \
    TIRTASONA_NODE1=$node1 TIRTASONA_NODE2=$node2 \
    haproxy -f "$repo/deploy/haproxy.cfg" -D -p "$dir/haproxy.pid" >"$dir/haproxy.log" 2>&1
  wait_healthy "http://$http"
  wait_healthy "https://$https"

  echo "balancer http://$http"
  echo "balancer-tls https://$https (certificate $dir/tls.crt)"
  echo "node1 http://$node1"
  echo "node2 http://$node2"
  echo "token $token"
}

case "${1:-}" in
  up) up ;;
  down) down ;;
  *) echo "Usage: $0 up|down" >&2; exit 2 ;;
esac
