#!/usr/bin/env bash
# Plays MATCHES battles between headless game clients, each side played by a computer player of a
# level drawn at random, through a standalone game server on 127.0.0.1; then the server's referee
# plays every stored match again and holds it against both clients' replays (Nebulark.Sim refereecheck:
# the same winner and the same hash at every second). Build first: dotnet build -c Release Nebulark.slnx
# usage: scripts/pvp-run.sh [MATCHES (200)] [PAIRS_AT_ONCE (30)]     CONFIG=Debug for a Debug build;
#        CLUSTER_POSTGRES=CONNECTION CLUSTER_REDIS=HOST:PORT for two cluster nodes instead
set -euo pipefail
matches=${1:-200}
parallel=${2:-30}
root=$(cd "$(dirname "$0")/.." && pwd)
config=${CONFIG:-Release}
bin() { echo "$root/src/$1/bin/$config/net10.0/$2"; }
work=$(mktemp -d /tmp/nebulark-pvp-run.XXXXXX)
mkdir -p "$work/clients"

free_port() {
  local port=$((20000 + RANDOM % 40000))
  while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((20000 + RANDOM % 40000)); done
  echo "$port"
}
# Ended matches are kept for the whole run, so the referee finds every one; one address plays them all.
server_args=(--GameServer:Matches:EndedRetention=04:00:00 --GameServer:RateLimits:RegisterPerMinute=1000000
  --GameServer:RateLimits:BattlePerSecond=1000000 --GameServer:RateLimits:BattleBurst=1000000)
servers=()
trap 'kill "${servers[@]}" 2>/dev/null || true' EXIT
urls=()
# With CLUSTER_POSTGRES (an empty database's connection string) and CLUSTER_REDIS set: two cluster
# nodes, each client of a pair on another node; else one standalone server over SQLite.
nodes=1
[ -n "${CLUSTER_POSTGRES:-}" ] && nodes=2
for node in $(seq "$nodes"); do
  port=$(free_port)
  if [ "$nodes" = 2 ]; then
    node_args=(--postgres "$CLUSTER_POSTGRES" --redis "$CLUSTER_REDIS" --cluster-id "pvp-run-$$" --silo-port "$(free_port)" --gateway-port 0)
  else
    node_args=(--data-dir "$work/server")
  fi
  dotnet "$(bin Nebulark.Server Nebulark.Server.dll)" --urls "http://127.0.0.1:$port" "${node_args[@]}" "${server_args[@]}" >"$work/server-$node.log" 2>&1 &
  servers+=($!)
  urls+=("http://127.0.0.1:$port/")
  for _ in $(seq 150); do curl -fs "http://127.0.0.1:$port/readyz" >/dev/null 2>&1 && break; sleep 0.2; done
done
url=${urls[0]}
url_b=${urls[$((nodes - 1))]}

export client_dll work url url_b
client_dll=$(bin Nebulark.Desktop Nebulark.dll)
play_pair() {
  local levels=(Easy Normal Hard VeryHard Test Master) side level server pids=()
  for side in a b; do
    level=${levels[RANDOM % ${#levels[@]}]}
    server=$url
    [ "$side" = b ] && server=$url_b
    timeout 900 dotnet "$client_dll" --headless --data-dir "$work/clients/$1-$side-$level" --battle pvp --server "$server" \
      --autoplay "$level" --quit-after-battle >"$work/clients/$1-$side-$level.log" 2>&1 &
    pids+=($!)
  done
  for pid in "${pids[@]}"; do wait "$pid" || echo "client of pair $1 exited with $?"; done
}
export -f play_pair
started=$(date +%s)
seq "$matches" | xargs -P "$parallel" -I{} bash -c 'play_pair {}'
echo "# pvp-run: $((matches * 2)) clients in $(( $(date +%s) - started )) s, $parallel pairs at once, $nodes server node(s); folder $work"

kill -TERM "${servers[@]}"
wait "${servers[@]}" || true
trap - EXIT
if [ "$nodes" = 2 ]; then
  dotnet "$(bin Nebulark.Sim Nebulark.Sim.dll)" refereecheck --postgres "$CLUSTER_POSTGRES" "$work/clients"
else
  dotnet "$(bin Nebulark.Sim Nebulark.Sim.dll)" refereecheck "$work/server" "$work/clients"
fi
