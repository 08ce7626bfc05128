# Sourced by scripts/test.sh: starts a PostgreSQL and a Redis private to this test run, listening on
# 127.0.0.1 only at free ports, and exports where they are:
#   NEBULARK_TEST_POSTGRES  a full Npgsql connection string: a user that may create databases and end
#                           sessions (pg_signal_backend), and a database of its own
#   NEBULARK_TEST_REDIS     host:port
# `services_stop` (called from test.sh's EXIT trap) stops both and removes their files. A variable
# already set is kept and its service not started, so a developer may point the tests at their own.
# On a machine without the servers it installs Debian's packages when it may (as root).

services_dir=""
services_pg_bin=""
services_redis_pid=""

services_find_pg_bin() {
  local dir
  dir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$dir" ] && [ -x "$dir/initdb" ] && services_pg_bin=$dir
}

services_install() {
  local need=()
  services_find_pg_bin || need+=(postgresql)
  command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
  [ ${#need[@]} -eq 0 ] && return 0
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing ${need[*]}"
    apt-get update -qq >/dev/null
    # policy-rc.d keeps the packages from starting their own system-wide servers: the tests use private ones.
    local policy=/usr/sbin/policy-rc.d had_policy=1
    [ -e "$policy" ] || { had_policy=0; printf '#!/bin/sh\nexit 101\n' >"$policy"; chmod +x "$policy"; }
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
    [ "$had_policy" = 1 ] || rm -f "$policy"
    services_find_pg_bin || true
  else
    echo "services: ${need[*]} missing and not root; the tests that need them will say so"
  fi
}

# A port nothing listens on now; the server that takes it is started right after, and a start that
# still loses the race is tried again on another port.
services_free_port() {
  local port
  while :; do
    port=$((20000 + RANDOM % 40000))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { echo "$port"; return; }
  done
}

# Runs a PostgreSQL program as the owner of the instance: the postgres account when root (the server
# refuses to run as root), else the current user.
services_as_pg() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

services_start_postgres() {
  [ -n "${NEBULARK_TEST_POSTGRES:-}" ] && return 0
  [ -n "$services_pg_bin" ] || return 0
  local data="$services_dir/pg" port password attempt
  mkdir -p "$data"
  [ "$(id -u)" = 0 ] && chown postgres: "$services_dir" "$data"
  chmod 700 "$data"
  # Local connections (through the socket in the private folder) only for the instance's owner,
  # TCP connections with a password.
  services_as_pg "$services_pg_bin/initdb" -D "$data" --auth-local=peer --auth-host=scram-sha-256 \
    --encoding=UTF8 --locale=C.UTF-8 >"$services_dir/initdb.log" 2>&1 \
    || { cat "$services_dir/initdb.log"; return 1; }
  # No fsync and no autovacuum: the instance and its files are gone at the end of the run.
  for attempt in 1 2 3; do
    port=$(services_free_port)
    if services_as_pg "$services_pg_bin/pg_ctl" -D "$data" -l "$services_dir/postgres.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $data -c fsync=off -c autovacuum=off -c max_connections=300" start >/dev/null; then
      break
    fi
    [ "$attempt" = 3 ] && { cat "$services_dir/postgres.log"; return 1; }
  done
  password=$(od -An -tx1 -N16 /dev/urandom | tr -d ' \n')
  services_as_pg "$services_pg_bin/psql" -h "$data" -p "$port" -d postgres -qAt -v ON_ERROR_STOP=1 -v password="$password" <<'SQL' >/dev/null
CREATE ROLE nebulark_test LOGIN CREATEDB PASSWORD :'password';
-- Each test drops its database WITH (FORCE), which ends the sessions still in it, an autovacuum worker's too.
GRANT pg_signal_backend TO nebulark_test;
CREATE DATABASE nebulark_test OWNER nebulark_test;
SQL
  export NEBULARK_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=nebulark_test;Password=$password;Database=nebulark_test"
  echo "services: PostgreSQL on 127.0.0.1:$port"
}

services_start_redis() {
  [ -n "${NEBULARK_TEST_REDIS:-}" ] && return 0
  command -v redis-server >/dev/null 2>&1 || return 0
  local port attempt
  for attempt in 1 2 3; do
    port=$(services_free_port)
    rm -f "$services_dir/redis.pid"
    redis-server --bind 127.0.0.1 --port "$port" --save '' --appendonly no --daemonize yes \
      --dir "$services_dir" --pidfile "$services_dir/redis.pid" --logfile "$services_dir/redis.log" >/dev/null
    # Ready once it answers on its port (it has written its pid file by then).
    for _ in $(seq 100); do
      (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && [ -s "$services_dir/redis.pid" ] && break
      sleep 0.05
    done
    if [ -s "$services_dir/redis.pid" ] && kill -0 "$(cat "$services_dir/redis.pid")" 2>/dev/null; then
      services_redis_pid=$(cat "$services_dir/redis.pid")
      break
    fi
    [ "$attempt" = 3 ] && { cat "$services_dir/redis.log"; return 1; }
  done
  export NEBULARK_TEST_REDIS="127.0.0.1:$port"
  echo "services: Redis on 127.0.0.1:$port"
}

services_start() {
  local started=$(date +%s%N)
  services_install
  services_dir=$(mktemp -d /tmp/nebulark-services.XXXXXX)
  chmod 755 "$services_dir"
  services_start_postgres
  services_start_redis
  echo "services: ready in $(( ($(date +%s%N) - started) / 1000000 )) ms"
}

services_stop() {
  [ -n "$services_dir" ] || return 0
  if [ -n "$services_redis_pid" ]; then
    kill "$services_redis_pid" 2>/dev/null || true
  fi
  if [ -e "$services_dir/pg/postmaster.pid" ]; then
    services_as_pg "$services_pg_bin/pg_ctl" -D "$services_dir/pg" -m immediate -w stop >/dev/null 2>&1 || true
  fi
  rm -rf "$services_dir"
  services_dir=""
}
