#!/usr/bin/env bash
# The poll path against its floor, from outside: starts a standalone server (a built Nebulark.Server.dll)
# on a free loopback port over a fresh data folder with the per-address limits raised, makes MATCHES
# running matches, then runs PAIRS interleaved pairs of wrk runs of SECONDS each: one connection per
# player polling as the client does (poll-load/poll.lua), then /healthz at the same connection count and
# pace (poll-load/healthz.lua). Prints each run's p99 and errors, the medians and their ratio; with
# dotnet-counters installed (dotnet tool install --global dotnet-counters), one more run of each
# measures the server's bytes allocated per request and its GC pause time per second.
#   scripts/poll-load.sh src/Nebulark.Server/bin/Release/net10.0/Nebulark.Server.dll 1000 [SECONDS=20] [PAIRS=3] [NODES=1]
# With NODES above 1, POLL_POSTGRES (an Npgsql connection string of an empty database) and POLL_REDIS
# (host:port) make that many cluster nodes on loopback instead; each node gets MATCHES/NODES matches
# made through it, and its own wrk, and a run's p99 is the worst node's.
set -euo pipefail
dll=$(realpath "$1"); matches=$2; seconds=${3:-20}; pairs=${4:-3}; nodes=${5:-1}
here=$(cd "$(dirname "$0")" && pwd)
command -v wrk >/dev/null || { echo "wrk is missing (apt-get install -y wrk)"; exit 1; }
ulimit -n "$(ulimit -Hn)"

work=$(mktemp -d)
free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
ports=(); servers=()
trap 'for pid in "${servers[@]}"; do kill $pid 2>/dev/null; wait $pid 2>/dev/null; done; rm -rf "$work"' EXIT
for n in $(seq 0 $((nodes - 1))); do
  ports+=("$(free_port)")
  storage=(--data-dir "$work/data")
  if [ "$nodes" -gt 1 ]; then
    storage=(--postgres "$POLL_POSTGRES" --redis "$POLL_REDIS" --cluster-id "load$$" --silo-port "$(free_port)" --gateway-port "$(free_port)")
  fi
  dotnet "$dll" --urls "http://127.0.0.1:${ports[$n]}" "${storage[@]}" \
    --GameServer:RateLimits:RegisterPerMinute=100000000 --GameServer:RateLimits:BattlePerSecond=100000000 \
    --GameServer:RateLimits:BattleBurst=100000000 >"$work/server$n.log" 2>&1 &
  servers+=($!)
  for _ in $(seq 300); do curl -sf "http://127.0.0.1:${ports[$n]}/readyz" >/dev/null && break; sleep 0.2; done
done
server=${servers[0]}

# Through one node at a time, so that a match's two players are made, and poll, on the same node.
connections=0
for n in $(seq 0 $((nodes - 1))); do
  python3 "$here/poll-load/setup.py" "${ports[$n]}" $((matches / nodes)) "$work/players$n"
  connections=$((connections + $(wc -l <"$work/players$n")))
done
per_node=$((connections / nodes))
threads=$(( per_node < 8 ? per_node : 8 ))
echo "matches=$matches nodes=$nodes connections=$connections threads=$threads seconds=$seconds $(uptime)"

# wrk's p99 in ms, from its --latency table.
p99() { awk '$1 == "99%" { v = $2; if (v ~ /us$/) { sub(/us$/, "", v); v /= 1000 } else if (v ~ /ms$/) { sub(/ms$/, "", v) } else if (v ~ /s$/) { sub(/s$/, "", v); v *= 1000 } printf "%.2f", v }'; }
errors() { awk '/Non-2xx|Socket errors/ { sub(/^ +/, ""); printf "%s; ", $0 }'; }
run() {
  local n wrks=()
  for n in $(seq 0 $((nodes - 1))); do
    POLL_PLAYERS="$work/players$n" POLL_STATE="$work/state$n" POLL_THREADS=$threads wrk -t "$threads" -c "$(wc -l <"$work/players$n")" -d "${seconds}s" --latency \
      -s "$here/poll-load/$1.lua" "http://127.0.0.1:${ports[$n]}" >"$work/$1$n.out" 2>&1 &
    wrks+=($!)
  done
  wait "${wrks[@]}"
  local worst=0 rate=0 problems=""
  for n in $(seq 0 $((nodes - 1))); do
    worst=$(awk -v a="$worst" -v b="$(p99 <"$work/$1$n.out")" 'BEGIN { print (b > a) ? b : a }')
    rate=$(awk -v a="$rate" -v b="$(awk '/Requests\/sec/ { print $2 }' "$work/$1$n.out")" 'BEGIN { print a + b }')
    problems="$problems$(errors <"$work/$1$n.out")"
  done
  echo "$1 p99=${worst}ms rate=${rate}/s $problems"
}
# Warm-up: the JIT's first tiers and the connections' first requests are no part of the figures.
run poll >/dev/null
polls=(); floors=()
for i in $(seq "$pairs"); do
  line=$(run poll); echo "$line"; polls+=("$(sed -E 's/.*p99=([0-9.]+)ms.*/\1/' <<<"$line")")
  line=$(run healthz); echo "$line"; floors+=("$(sed -E 's/.*p99=([0-9.]+)ms.*/\1/' <<<"$line")")
done
counters=$(command -v dotnet-counters || echo "$HOME/.dotnet/tools/dotnet-counters")
# A run while dotnet-counters samples the server every second; the first and last samples are dropped.
allocation() {
  "$counters" collect -p $server --counters System.Runtime --format csv --refresh-interval 1 -o "$work/$1.csv" \
    --duration "00:00:$(printf %02d "$seconds")" >/dev/null 2>&1 &
  local collector=$!
  local line; line=$(run "$1")
  wait $collector || true
  local rate; rate=$(sed -E 's/.*rate=([0-9.]+).*/\1/' <<<"$line")
  awk -F, -v rate="$rate" -v name="$1" '
    /total_allocated/ { a[++na] = $5 } /gc.pause.time/ { p[++np] = $5 }
    END { for (i = 2; i < na; i++) sa += a[i]; for (i = 2; i < np; i++) sp += p[i]
          printf "%s allocated=%.0fB/request gc_pause=%.1fms/s at %s/s\n", name, sa / (na - 2) / rate, 1000 * sp / (np - 2), rate }' "$work/$1.csv"
}
if [ -x "$counters" ] && [ "$nodes" = 1 ]; then allocation poll; allocation healthz; fi
median() { printf '%s\n' "$@" | sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
poll=$(median "${polls[@]}"); floor=$(median "${floors[@]}")
echo "result matches=$matches poll_p99=${poll}ms healthz_p99=${floor}ms ratio=$(awk -v a="$poll" -v b="$floor" 'BEGIN { printf "%.2f", a / b }') server_rss=$(ps -o rss= -p "${servers[@]}" | awk '{ kb += $1 } END { print kb }')kB"
