#!/usr/bin/env bash
# The load run: simulated players (auth, a ping every 2 s, a chat message every 10 s) against one game server,
# then against three behind HAProxy, all over one PostgreSQL on loopback. Prints each run's report.
#   tools/load-run.sh [PLAYERS_ON_ONE] [PLAYERS_ON_THREE] [SECONDS]      defaults: 2000 6000 60
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
one=${1:-2000}
three=${2:-6000}
seconds=${3:-60}
work=$(mktemp -d /tmp/vexhunt-load.XXXXXX)
chmod 755 "$work"
pids=()

stop_all() {
    trap - EXIT INT TERM
    for ((i = ${#pids[@]} - 1; i >= 0; i--)); do
        kill -TERM "${pids[i]}" 2>/dev/null || true
    done
    for pid in "${pids[@]}"; do
        wait "$pid" 2>/dev/null || true
    done
    "$root/.ci/postgres" stop "$work/postgres"
    echo "logs in $work"
}
trap stop_all EXIT
trap 'exit 130' INT TERM

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
echo "file-handle limit: $(ulimit -n); cores: $(nproc); load average: $(cut -d' ' -f1-3 /proc/loadavg)"

dotnet publish "$root/src/Vexhunt.Servers" -c Release -o "$work/servers" -v quiet -nologo >"$work/build.log" 2>&1 ||
    { cat "$work/build.log"; exit 1; }
dotnet publish "$root/bench/Vexhunt.LoadRun" -c Release -o "$work/load" -v quiet -nologo >>"$work/build.log" 2>&1 ||
    { cat "$work/build.log"; exit 1; }
db="$("$root/.ci/postgres" start "$work/postgres");Maximum Pool Size=30"

# start NAME ARGS...: one server process; waits until it listens; leaves its pid in $last_pid.
start() {
    local name=$1
    shift
    dotnet "$work/servers/Vexhunt.Servers.dll" --data "$work/data" --db "$db" "$@" >"$work/$name.log" 2>&1 &
    last_pid=$!
    pids+=("$last_pid")
    for _ in $(seq 150); do
        grep -q "listening on" "$work/$name.log" && return
        kill -0 "$last_pid" 2>/dev/null || { cat "$work/$name.log"; exit 1; }
        sleep 0.2
    done
    echo "$name did not start"
    exit 1
}

load() {
    dotnet "$work/load/Vexhunt.LoadRun.dll" --account "http://127.0.0.1:$account_port" --seconds "$seconds" "$@"
}

account_port=$(free_port)
start account --only account --http-port "$account_port"
map_port=$(free_port)
start map --only map --map-port "$map_port"

declare -A game_port game_pid
for name in game1 game2 game3; do
    game_port[$name]=$(free_port)
    start "$name" --only game --tcp-port "${game_port[$name]}" --max-players 20000
    game_pid[$name]=$last_pid
done

echo "== one game server, $one players"
load --label one --game "127.0.0.1:${game_port[game1]}" --players "$one" --watch "game1=${game_pid[game1]}"

front=$(free_port)
VEXHUNT_FRONT=127.0.0.1 VEXHUNT_MAP_PORT=$(free_port) VEXHUNT_ACCOUNT_PORT=$(free_port) VEXHUNT_GAME_PORT=$front \
    VEXHUNT_MAP1=127.0.0.1:$map_port VEXHUNT_MAP2=127.0.0.1:$map_port \
    VEXHUNT_ACCOUNT1=127.0.0.1:$account_port VEXHUNT_ACCOUNT2=127.0.0.1:$account_port \
    VEXHUNT_GAME1=127.0.0.1:${game_port[game1]} VEXHUNT_GAME2=127.0.0.1:${game_port[game2]} VEXHUNT_GAME3=127.0.0.1:${game_port[game3]} \
    haproxy -db -f "$root/tools/cluster/haproxy.cfg" >"$work/haproxy.log" 2>&1 &
haproxy_pid=$!
pids+=("$haproxy_pid")
sleep 1

echo "== three game servers behind HAProxy, $three players"
load --label three --game "127.0.0.1:$front" --players "$three" \
    --watch "game1=${game_pid[game1]},game2=${game_pid[game2]},game3=${game_pid[game3]},haproxy=$haproxy_pid"
