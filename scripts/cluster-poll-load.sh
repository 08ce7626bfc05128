#!/usr/bin/env bash
# The poll path against its floor on two cluster nodes: starts a private PostgreSQL and Redis
# (services.sh), makes an empty database for the load, and runs poll-load.sh with NODES cluster
# nodes over it. The database and the services are gone at the end.
#   scripts/cluster-poll-load.sh [MATCHES=8000] [SECONDS=20] [PAIRS=3] [NODES=2] [DLL=the Release build]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
matches=${1:-8000}; seconds=${2:-20}; pairs=${3:-3}; nodes=${4:-2}
dll=${5:-$here/../src/Nebulark.Server/bin/Release/net10.0/Nebulark.Server.dll}
[ -f "$dll" ] || { echo "no server build at $dll (dotnet build src/Nebulark.Server -c Release)"; exit 1; }

# shellcheck source=services.sh
source "$here/services.sh"
trap services_stop EXIT
# A port found free may still be taken by the time the server binds it (wrk's many connections use
# ports of the same range): start again a few times.
for attempt in 1 2 3 4 5; do
  services_start >/dev/null 2>&1 || true
  [ -n "${NEBULARK_TEST_POSTGRES:-}" ] && [ -n "${NEBULARK_TEST_REDIS:-}" ] && break
  services_stop; unset NEBULARK_TEST_POSTGRES NEBULARK_TEST_REDIS
  [ "$attempt" = 5 ] && { echo "PostgreSQL or Redis did not start"; exit 1; }
  sleep 2
done

# The connection string's parts, for psql and for the load's own database.
part() { tr ';' '\n' <<<"$NEBULARK_TEST_POSTGRES" | awk -F= -v key="$1" '$1 == key { print substr($0, length(key) + 2) }'; }
psql_admin() {
  PGPASSWORD=$(part Password) "${services_pg_bin:-/usr/bin}/psql" -h "$(part Host)" -p "$(part Port)" -U "$(part Username)" \
    -d "$(part Database)" -qAt -v ON_ERROR_STOP=1 -c "$1" >/dev/null
}
database=load$$
trap 'psql_admin "DROP DATABASE IF EXISTS $database WITH (FORCE)" || true; services_stop' EXIT
psql_admin "CREATE DATABASE $database"

POLL_POSTGRES=$(sed -E "s/(^|;)Database=[^;]*/\1Database=$database/" <<<"$NEBULARK_TEST_POSTGRES") \
POLL_REDIS=$NEBULARK_TEST_REDIS \
  "$here/poll-load.sh" "$dll" "$matches" "$seconds" "$pairs" "$nodes"
