#!/usr/bin/env bash
# The poll path against its floor, from outside: starts a standalone server (a built Nebulark.Server.dll)
# on a free loopback port over a fresh data folder with the per-address limits raised, makes MATCHES
# running matches, then runs PAIRS interleaved pairs of wrk runs of SECONDS each: one connection per
# player polling as the client does (poll-load/poll.lua), then /healthz at the same connection count and
# pace (poll-load/healthz.lua). Prints each run's p99 and errors, the medians and their ratio; with
# dotnet-counters installed (dotnet tool install --global dotnet-counters), one more run of each
# measures the server's bytes allocated per request and its GC pause time per second.
#   scripts/poll-load.sh src/Nebulark.Server/bin/Release/net10.0/Nebulark.Server.dll 1000 [SECONDS=20] [PAIRS=3]
set -euo pipefail
dll=$(realpath "$1"); matches=$2; seconds=${3:-20}; pairs=${4:-3}
here=$(cd "$(dirname "$0")" && pwd)
command -v wrk >/dev/null || { echo "wrk is missing (apt-get install -y wrk)"; exit 1; }
ulimit -n "$(ulimit -Hn)"

work=$(mktemp -d)
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
dotnet "$dll" --urls "http://127.0.0.1:$port" --data-dir "$work/data" \
  --GameServer:RateLimits:RegisterPerMinute=100000000 --GameServer:RateLimits:BattlePerSecond=100000000 \
  --GameServer:RateLimits:BattleBurst=100000000 >"$work/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null; wait $server 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/healthz" >/dev/null && break; sleep 0.2; done

python3 "$here/poll-load/setup.py" "$port" "$matches" "$work/players"
connections=$(wc -l <"$work/players")
threads=$(( connections < 8 ? connections : 8 ))
echo "matches=$matches connections=$connections threads=$threads seconds=$seconds $(uptime)"

# wrk's p99 in ms, from its --latency table.
p99() { awk '$1 == "99%" { v = $2; if (v ~ /us$/) { sub(/us$/, "", v); v /= 1000 } else if (v ~ /ms$/) { sub(/ms$/, "", v) } else if (v ~ /s$/) { sub(/s$/, "", v); v *= 1000 } printf "%.2f", v }'; }
errors() { awk '/Non-2xx|Socket errors/ { sub(/^ +/, ""); printf "%s; ", $0 }'; }
run() {
  POLL_PLAYERS="$work/players" POLL_THREADS=$threads wrk -t "$threads" -c "$connections" -d "${seconds}s" --latency -s "$here/poll-load/$1.lua" "http://127.0.0.1:$port" >"$work/$1.out" 2>&1
  local rate; rate=$(awk '/Requests\/sec/ { print $2 }' "$work/$1.out")
  echo "$1 p99=$(p99 <"$work/$1.out")ms rate=${rate}/s $(errors <"$work/$1.out")"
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
if [ -x "$counters" ]; then allocation poll; allocation healthz; fi
median() { printf '%s\n' "$@" | sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
poll=$(median "${polls[@]}"); floor=$(median "${floors[@]}")
echo "result matches=$matches poll_p99=${poll}ms healthz_p99=${floor}ms ratio=$(awk -v a="$poll" -v b="$floor" 'BEGIN { printf "%.2f", a / b }') server_rss=$(ps -o rss= -p $server)kB"
