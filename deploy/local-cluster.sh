#!/usr/bin/env bash
# A cluster on this machine in one command: PostgreSQL, Redis, two servers and the balancer, on loopback ports, with
# everything in one folder (TIRTASONA_CLUSTER_DIR, by default .local-cluster in the repository).
#   deploy/local-cluster.sh up          starts them and prints the addresses and the admin token
#   deploy/local-cluster.sh kill N      kills server N (1 or 2) at once, as a crash would (SIGKILL)
#   deploy/local-cluster.sh restart N   stops server N if it runs and starts it again on its own port
#   deploy/local-cluster.sh down        stops them all
# TIRTASONA_CLUSTER_PORTS=FIRST-LAST (before up) takes the ten ports from that range in the order PostgreSQL, Redis,
# server 1, server 2, balancer HTTP, balancer HTTPS, then the balancer's ports for server 1's and server 2's rooms,
# plain and with TLS (a firewall's opening, or ports known in advance); without it each is a free port.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
dir=${TIRTASONA_CLUSTER_DIR:-$repo/.local-cluster}
source "$repo/deploy/services.sh"

stop_pid_file() {
  if [ -f "$1" ]; then
    kill "${2:--TERM}" "$(cat "$1")" 2>/dev/null || true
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

# The ports of the range in TIRTASONA_CLUSTER_PORTS, one a line, or free ones.
ports() {
  local range=${TIRTASONA_CLUSTER_PORTS:-}
  if [ -z "$range" ]; then
    for _ in $(seq 10); do free_port; done
    return
  fi
  if ! [[ $range =~ ^([0-9]+)-([0-9]+)$ ]] || [ $((BASH_REMATCH[2] - BASH_REMATCH[1])) -lt 9 ] || [ "${BASH_REMATCH[2]}" -gt 65535 ]; then
    echo "TIRTASONA_CLUSTER_PORTS must be FIRST-LAST with at least ten ports, not '$range'" >&2
    return 1
  fi
  seq "${BASH_REMATCH[1]}" $((BASH_REMATCH[1] + 9))
}

# start_node N: server N on the port and with the settings recorded by up.
start_node() {
  local n=$1 port
  port=$(cat "$dir/node$n.port")
  TIRTASONA_ADMIN_TOKEN=$(cat "$dir/token") nohup env $(grep -v '^#' "$repo/deploy/server.env") "$dir/server/Tirtasona.Server" \
    --urls "http://127.0.0.1:$port" --data-dir "$dir/node$n" \
    --Store "$(cat "$dir/store")" --Redis "$(cat "$dir/redis")" --RoomsRoute "$(cat "$dir/node$n.route")" \
    --Limits:TrustedProxies 127.0.0.1 >>"$dir/node$n.log" 2>&1 &
  echo $! >"$dir/node$n.pid"
  wait_healthy "http://127.0.0.1:$port"
}

node_number() {
  [ -d "$dir" ] || { echo "No cluster in $dir" >&2; exit 1; }
  case "${1:-}" in
    1 | 2) echo "$1" ;;
    *) echo "Which server: 1 or 2" >&2; exit 2 ;;
  esac
}

up() {
  if [ -d "$dir" ]; then echo "A cluster is already in $dir: run '$0 down' first" >&2; exit 1; fi
  local pg_port redis_port http https token all
  all=$(ports) || exit 2
  mkdir -p "$dir"
  read -r pg_port redis_port node1_port node2_port http_port https_port rooms1 rooms1_tls rooms2 rooms2_tls <<<"$(echo $all)"
  postgres_start "$dir" "$pg_port"
  redis_start "$dir" "$redis_port"
  echo "postgres://tirtasona@127.0.0.1:$pg_port/postgres" >"$dir/store"
  echo "127.0.0.1:$redis_port" >"$dir/redis"

  dotnet build "$repo/src/Tirtasona.Server" -c Release -o "$dir/server" -v quiet -nologo >"$dir/build.log"
  token=$(openssl rand -hex 24)
  echo "$token" >"$dir/token"
  chmod 600 "$dir/token"
  echo "$node1_port" >"$dir/node1.port"
  echo "$node2_port" >"$dir/node2.port"
  # Where players reach each server's rooms: the balancer's own port for that server, plain and with TLS.
  echo "http://127.0.0.1:$rooms1/ https://127.0.0.1:$rooms1_tls/" >"$dir/node1.route"
  echo "http://127.0.0.1:$rooms2/ https://127.0.0.1:$rooms2_tls/" >"$dir/node2.route"
  # The first server creates the schema; the second then finds it.
  start_node 1
  start_node 2

  openssl req -x509 -newkey rsa:2048 -nodes -days 30 -subj "/CN=127.0.0.1" -addext "subjectAltName=IP:127.0.0.1,DNS:localhost" \
    -keyout "$dir/tls.key" -out "$dir/tls.crt" 2>/dev/null
  cat "$dir/tls.crt" "$dir/tls.key" >"$dir/tls.pem"
  chmod 600 "$dir/tls.key" "$dir/tls.pem"
  http=127.0.0.1:$http_port
  https=127.0.0.1:$https_port
  TIRTASONA_BALANCER_HTTP=$http TIRTASONA_BALANCER_HTTPS=$https TIRTASONA_TLS_PEM=$dir/tls.pem \
    TIRTASONA_NODE1=127.0.0.1:$node1_port TIRTASONA_NODE2=127.0.0.1:$node2_port \
    TIRTASONA_ROOMS1=127.0.0.1:$rooms1 TIRTASONA_ROOMS1_TLS=127.0.0.1:$rooms1_tls \
    TIRTASONA_ROOMS2=127.0.0.1:$rooms2 TIRTASONA_ROOMS2_TLS=127.0.0.1:$rooms2_tls \
    haproxy -f "$repo/deploy/haproxy.cfg" -D -p "$dir/haproxy.pid" >"$dir/haproxy.log" 2>&1
  wait_healthy "http://$http"
  wait_healthy "https://$https"

  echo "balancer http://$http"
  echo "balancer-tls https://$https (certificate $dir/tls.crt)"
  echo "node1 http://127.0.0.1:$node1_port (rooms through the balancer at $(cat "$dir/node1.route"))"
  echo "node2 http://127.0.0.1:$node2_port (rooms through the balancer at $(cat "$dir/node2.route"))"
  echo "token $token"
}

case "${1:-}" in
  up) up ;;
  down) down ;;
  kill)
    n=$(node_number "${2:-}")
    stop_pid_file "$dir/node$n.pid" -KILL
    echo "node$n killed"
    ;;
  restart)
    n=$(node_number "${2:-}")
    stop_pid_file "$dir/node$n.pid"
    # The old process lets go of its port before the new one binds it.
    for _ in $(seq 50); do (exec 3<>"/dev/tcp/127.0.0.1/$(cat "$dir/node$n.port")") 2>/dev/null || break; sleep 0.2; done
    start_node "$n"
    echo "node$n http://127.0.0.1:$(cat "$dir/node$n.port")"
    ;;
  *) echo "Usage: $0 up|down|kill N|restart N" >&2; exit 2 ;;
esac
