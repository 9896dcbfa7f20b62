#!/usr/bin/env bash
# Online against standalone start-up: process start to the first frame of the game scene on screen, for a returning
# player, measured in the same run, interleaved, in a window under one X server.
#   standalone: the login scene, then the tick and the login button, clicked by a scenario as soon as they can be used;
#   online: the reference server on a free loopback port (SQLite in a temporary folder, review mode: advert mode adds
#           a 3 s house splash to every silent login), the configuration fetch and the silent login by UUID.
# Each mode first makes its returning player with bench/scenarios/first-login.scn.
#
#   bench/online-startup.sh [runs]        (default 9; needs Xvfb unless DISPLAY is set)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-9}
source bench/lib.sh
bench_display "$0" "$@"

out=$(mktemp -d "${TMPDIR:-/tmp}/chengyuquiz-online-bench.XXXXXX")
server_pid=""
trap '[[ -n $server_pid ]] && kill "$server_pid" 2>/dev/null; rm -rf "$out"' EXIT
bench_publish src/ChengyuQuiz "$out/game"
bench_publish server/ChengyuQuiz.Server "$out/server"
game=$out/game/ChengyuQuiz

port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url=http://127.0.0.1:$port
mkdir -p "$out/server-data"
echo '{ "clientParam": { "clientVersion": 2 } }' >"$out/server-data/settings.json"
dotnet "$out/server/ChengyuQuiz.Server.dll" --data "$out/server-data" --urls "$url" >"$out/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do
  (echo >"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
  kill -0 "$server_pid" 2>/dev/null || { echo "online-startup.sh: the server did not start:" >&2; tail -20 "$out/server.log" >&2; exit 1; }
  sleep 0.1
done

# script DATA SCENARIO [ARGS...]: a scenario in the window; says why and exits when one of its checks fails.
script() {
  local data=$1 scenario=$2
  shift 2
  if ! CHENGYUQUIZ_REPORT_FIRST_FRAME=1 "$game" --data-dir "$data" --script "bench/scenarios/$scenario" "$@" >"$out/run.out" 2>&1; then
    echo "online-startup.sh: $scenario ($*) failed:" >&2
    tail -20 "$out/run.out" >&2
    exit 1
  fi
}
script "$out/standalone" first-login.scn
script "$out/online" first-login.scn --server "$url"

# game_scene_ms DATA SCENARIO [ARGS...]: microseconds from the exec to the game scene's first frame on screen.
game_scene_us() {
  local start
  start=$(date +%s%N)
  script "$@"
  [[ -n ${CHENGYUQUIZ_BENCH_VERBOSE:-} ]] && awk -v s="$start" '/^startup-mark scene-shown/{ printf "%s %d ms\n", $2, ($3 - s) / 1e6 }' "$out/run.out" >&2
  awk -v s="$start" '/^startup-mark scene-shown-Game /{ print int(($3 - s) / 1000); exit }' "$out/run.out"
}

# One unmeasured run of each warms the disk cache.
game_scene_us "$out/standalone" returning-standalone.scn >/dev/null
game_scene_us "$out/online" returning-online.scn --server "$url" >/dev/null
standalone_us=() online_us=()
for ((i = 0; i < runs; i++)); do
  standalone_us+=("$(game_scene_us "$out/standalone" returning-standalone.scn)")
  online_us+=("$(game_scene_us "$out/online" returning-online.scn --server "$url")")
done
standalone_ms=$(printf '%s\n' "${standalone_us[@]}" | median)
online_ms=$(printf '%s\n' "${online_us[@]}" | median)
echo "process start to the game scene's first frame, returning player, median of $runs runs (interleaved):"
echo "  standalone (login scene, tick and login button clicked at once): $standalone_ms ms"
echo "  online, local reference server (configuration, silent login):   $online_ms ms"
