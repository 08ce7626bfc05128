#!/usr/bin/env bash
# Plays MATCHES battles between headless game clients, each side played by a computer player of a
# level drawn at random, through a standalone game server on 127.0.0.1; then the server's referee
# plays every stored match again and holds it against both clients' replays (Nebulark.Sim refereecheck:
# the same winner and the same hash at every second). Build first: dotnet build -c Release Nebulark.slnx
# usage: scripts/pvp-run.sh [MATCHES (200)] [PAIRS_AT_ONCE (30)]     CONFIG=Debug for a Debug build
set -euo pipefail
matches=${1:-200}
parallel=${2:-30}
root=$(cd "$(dirname "$0")/.." && pwd)
config=${CONFIG:-Release}
bin() { echo "$root/src/$1/bin/$config/net10.0/$2"; }
work=$(mktemp -d /tmp/nebulark-pvp-run.XXXXXX)
mkdir -p "$work/clients"

port=$((20000 + RANDOM % 40000))
while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((20000 + RANDOM % 40000)); done
url="http://127.0.0.1:$port/"
# Ended matches are kept for the whole run, so the referee finds every one; one address plays them all.
dotnet "$(bin Nebulark.Server Nebulark.Server.dll)" --urls "http://127.0.0.1:$port" --data-dir "$work/server" \
  --GameServer:Matches:EndedRetention=04:00:00 --GameServer:RateLimits:RegisterPerMinute=1000000 \
  --GameServer:RateLimits:BattlePerSecond=1000000 --GameServer:RateLimits:BattleBurst=1000000 >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
for _ in $(seq 100); do curl -fs "${url}healthz" >/dev/null 2>&1 && break; sleep 0.2; done

export client_dll work url
client_dll=$(bin Nebulark.Desktop Nebulark.dll)
play_pair() {
  local levels=(Easy Normal Hard VeryHard Test Master) side level pids=()
  for side in a b; do
    level=${levels[RANDOM % ${#levels[@]}]}
    timeout 900 dotnet "$client_dll" --headless --data-dir "$work/clients/$1-$side-$level" --battle pvp --server "$url" \
      --autoplay "$level" --quit-after-battle >"$work/clients/$1-$side-$level.log" 2>&1 &
    pids+=($!)
  done
  for pid in "${pids[@]}"; do wait "$pid" || echo "client of pair $1 exited with $?"; done
}
export -f play_pair
started=$(date +%s)
seq "$matches" | xargs -P "$parallel" -I{} bash -c 'play_pair {}'
echo "# pvp-run: $((matches * 2)) clients in $(( $(date +%s) - started )) s, $parallel pairs at once; folder $work"

kill -TERM "$server"
wait "$server" || true
trap - EXIT
dotnet "$(bin Nebulark.Sim Nebulark.Sim.dll)" refereecheck "$work/server" "$work/clients"
