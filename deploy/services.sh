#!/usr/bin/env bash
# Functions to run a throw-away PostgreSQL and Redis on free loopback ports, each in a folder of its own.
# Sourced by .ci/run (through .ci/services.sh) and by deploy/local-cluster.sh.

# A loopback port nothing answers on: a random one below the kernel's range for outgoing connections (32768 on),
# so that a busy machine's own connections cannot hold it when the service binds it; probed.
free_port() {
  local port
  while :; do
    port=$((20000 + RANDOM % 12000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
      echo "$port"
      return
    fi
  done
}

# PostgreSQL will not run as root: there the cluster belongs to Debian's postgres user.
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
pg_user=$(id -un)
if [ "$(id -u)" -eq 0 ]; then pg_user=postgres; fi
as_pg() { if [ "$(id -un)" = "$pg_user" ]; then "$@"; else runuser -u "$pg_user" -- "$@"; fi; }

# postgres_start DIR PORT: a new cluster in DIR/pg with the superuser tirtasona (trusted on loopback only).
postgres_start() {
  mkdir -p "$1"
  chown "$pg_user" "$1"
  as_pg "$pg_bin/initdb" -D "$1/pg" -U tirtasona --auth=trust -E UTF8 --locale=C.UTF-8 >"$1/initdb.log"
  as_pg "$pg_bin/pg_ctl" -D "$1/pg" -l "$1/pg.log" -w \
    -o "-c listen_addresses=127.0.0.1 -p $2 -k $1 -c max_connections=300" start >/dev/null
}

# postgres_resume DIR PORT: starts again the cluster that postgres_start made in DIR.
postgres_resume() {
  as_pg "$pg_bin/pg_ctl" -D "$1/pg" -l "$1/pg.log" -w \
    -o "-c listen_addresses=127.0.0.1 -p $2 -k $1 -c max_connections=300" start >/dev/null
}

postgres_stop() {
  if [ -d "$1/pg" ]; then as_pg "$pg_bin/pg_ctl" -D "$1/pg" -m fast stop >/dev/null 2>&1 || true; fi
}

# redis_start DIR PORT: no persistence; the data lives only as long as the process.
redis_start() {
  mkdir -p "$1"
  redis-server --bind 127.0.0.1 --port "$2" --save "" --appendonly no --daemonize yes \
    --pidfile "$1/redis.pid" --logfile "$1/redis.log" --dir "$1"
  for _ in $(seq 50); do redis-cli -p "$2" ping >/dev/null 2>&1 && return; sleep 0.1; done
  echo "Redis did not start: see $1/redis.log" >&2
  return 1
}

redis_stop() {
  if [ -f "$1/redis.pid" ]; then kill "$(cat "$1/redis.pid")" 2>/dev/null || true; fi
}
