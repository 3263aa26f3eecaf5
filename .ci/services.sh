#!/usr/bin/env bash
# Starts PostgreSQL (a throw-away cluster owned by its own user) and Redis (no persistence) on free loopback ports
# for the tests, exports their addresses, and stops both when the calling script exits. Sourced by .ci/run.

source "$(dirname "${BASH_SOURCE[0]}")/../deploy/services.sh"
services_dir=$(mktemp -d /tmp/tirtasona-services.XXXXXX)

stop_services() {
  postgres_stop "$services_dir"
  redis_stop "$services_dir"
  rm -rf "$services_dir"
}
trap stop_services EXIT

pg_port=$(free_port)
postgres_start "$services_dir" "$pg_port"
export TIRTASONA_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=tirtasona;Database=postgres"

redis_port=$(free_port)
redis_start "$services_dir" "$redis_port"
export TIRTASONA_TEST_REDIS="127.0.0.1:$redis_port"

echo "PostgreSQL on 127.0.0.1:$pg_port, Redis on 127.0.0.1:$redis_port"
