#!/usr/bin/env bash
# Runs every test of the solution, the window tests included. On a fresh Debian machine it installs
# what the window tests need (a virtual X server and Mesa's software GL), the browser the ladder's
# page tests use (chromium) and the servers the storage tests need (PostgreSQL, Redis) when it may (as root).
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri libglx-mesa0)
command -v chromium >/dev/null 2>&1 || need+=(chromium)
if [ ${#need[@]} -gt 0 ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing ${need[*]}"
  apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi

# Everything started for the run is stopped when it ends, however it ends.
xvfb_pid=""
logs=$(mktemp -d)
source scripts/services.sh
trap 'services_stop; [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$logs"' EXIT

# The server's storage tests (and the whole-server tests over PostgreSQL) use a PostgreSQL and a
# Redis of their own; see scripts/services.sh.
services_start

# The window tests draw into a virtual screen of their own unless a display is given.
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  number=$((90 + RANDOM % 400))
  while [ -e "/tmp/.X$number-lock" ]; do number=$((number + 1)); done
  # -noreset: a server whose last client leaves resets itself and refuses the next one for a moment,
  # which is when the next window test opens its window.
  Xvfb ":$number" -screen 0 1280x1024x24 -nolisten tcp -noreset >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=":$number"
  # Wait for the server's socket rather than guess how long a loaded machine needs.
  for _ in $(seq 50); do [ -S "/tmp/.X11-unix/X$number" ] && break; sleep 0.2; done
fi

dotnet build Nebulark.slnx -v quiet -nologo

# The test projects run side by side, each into a log of its own. A test host that dies in native
# code (the window tests drive the GL driver and the X server) is named by --blame and run once
# more; a second death, or any failed test, fails the run.
run_project() {
  local project=$1 log=$2
  dotnet test "$project" --no-build --blame "${@:3}" >"$log" 2>&1 && return 0
  if grep -q "Test host process crashed" "$log" && ! grep -qE "Failed: +[1-9]" "$log"; then
    mv "$log" "$log.crashed"
    dotnet test "$project" --no-build --blame "${@:3}" >"$log" 2>&1 && return 0
    # A second death: its tests never reported, so the closing line counts the project as failed.
    grep -q "Test host process crashed" "$log" && echo "Failed:     1 (the test host died twice)" >>"$log"
    return 1
  else
    return 1
  fi
}

# Every test project once, and the server's once more with its whole-server tests over PostgreSQL
# instead of SQLite files (tests/Nebulark.Server.Tests/hosting/TestServerStorage.cs).
projects=(tests/*/*.csproj)
storages=()
for _ in "${projects[@]}"; do storages+=(""); done
projects+=(tests/Nebulark.Server.Tests/Nebulark.Server.Tests.csproj)
storages+=(postgres)
pids=()
for i in "${!projects[@]}"; do
  NEBULARK_TEST_SERVER_STORAGE="${storages[$i]}" run_project "${projects[$i]}" "$logs/$i" "$@" &
  pids+=($!)
done
status=0
reruns=0
for i in "${!projects[@]}"; do
  wait "${pids[$i]}" || status=1
  if [ -e "$logs/$i.crashed" ]; then
    cat "$logs/$i.crashed"
    echo "The test host of ${projects[$i]}${storages[$i]:+ (over ${storages[$i]})} crashed (above); its tests ran once more:"
    reruns=$((reruns + 1))
  fi
  cat "$logs/$i"
done

# One closing line for the whole run, summed over the test projects.
final_logs() { for f in "$logs"/*; do [[ $f == *.crashed ]] || cat "$f"; done; }
sum() { final_logs | { grep -oE "$1: +[0-9]+" || true; } | awk '{ n += $2 } END { print n + 0 }'; }
passed=$(sum Passed); failed=$(sum Failed); skipped=$(sum Skipped)
line="$passed passed, $failed failed, $skipped skipped"
[ "$reruns" -gt 0 ] && line="$line ($reruns test host crash, run again)"
echo "$line"
exit $status
