#!/usr/bin/env bash
# Starts PostgreSQL (a throw-away cluster owned by its own user) and Redis (no persistence) on free loopback ports
# for the tests, exports their addresses, and stops both when the calling script exits. Sourced by .ci/run.

services_dir=$(mktemp -d /tmp/tirtasona-services.XXXXXX)

# A loopback port nothing answers on: a random one from the unprivileged range, probed.
free_port() {
  local port
  while :; do
    port=$((20000 + RANDOM % 40000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
      echo "$port"
      return
    fi
  done
}

# PostgreSQL will not run as root: the cluster then belongs to Debian's postgres user.
pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
pg_user=$(id -un)
if [ "$(id -u)" -eq 0 ]; then
  pg_user=postgres
  chown "$pg_user" "$services_dir"
fi
as_pg() { if [ "$(id -un)" = "$pg_user" ]; then "$@"; else runuser -u "$pg_user" -- "$@"; fi; }

stop_services() {
  as_pg "$pg_bin/pg_ctl" -D "$services_dir/pg" -m immediate stop >/dev/null 2>&1 || true
  if [ -f "$services_dir/redis.pid" ]; then kill "$(cat "$services_dir/redis.pid")" 2>/dev/null || true; fi
  rm -rf "$services_dir"
}
trap stop_services EXIT

pg_port=$(free_port)
as_pg "$pg_bin/initdb" -D "$services_dir/pg" -U tirtasona --auth=trust -E UTF8 --locale=C.UTF-8 >"$services_dir/initdb.log"
as_pg "$pg_bin/pg_ctl" -D "$services_dir/pg" -l "$services_dir/pg.log" -w \
  -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $services_dir -c max_connections=300 -c fsync=on" start >/dev/null
export TIRTASONA_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=tirtasona;Database=postgres"

redis_port=$(free_port)
redis-server --bind 127.0.0.1 --port "$redis_port" --save "" --appendonly no --daemonize yes \
  --pidfile "$services_dir/redis.pid" --logfile "$services_dir/redis.log" --dir "$services_dir"
for _ in $(seq 50); do redis-cli -p "$redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done
export TIRTASONA_TEST_REDIS="127.0.0.1:$redis_port"

echo "PostgreSQL on 127.0.0.1:$pg_port, Redis on 127.0.0.1:$redis_port"
