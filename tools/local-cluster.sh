#!/usr/bin/env bash
# A whole cluster on this machine, for trying it out: one PostgreSQL, two account servers, two map servers,
# three game servers and HAProxy in front on the usual ports (8080 map, 8081 account, 8082 game).
# Ctrl+C stops everything it started. Everything listens on loopback only.
#   tools/local-cluster.sh                     ports 8080-8082
#   VEXHUNT_CLUSTER_PORTS="9080 9081 9082" tools/local-cluster.sh
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
read -r front_map front_account front_game <<<"${VEXHUNT_CLUSTER_PORTS:-8080 8081 8082}"
work=$(mktemp -d /tmp/vexhunt-cluster.XXXXXX)
chmod 755 "$work"
pids=()

stop_all() {
    trap - EXIT INT TERM
    echo "stopping the cluster"
    for ((i = ${#pids[@]} - 1; i >= 0; i--)); do
        kill -TERM "${pids[i]}" 2>/dev/null || true
    done
    for pid in "${pids[@]}"; do
        wait "$pid" 2>/dev/null || true
    done
    "$root/.ci/postgres" stop "$work/postgres"
    echo "logs and data left in $work"
}
trap stop_all EXIT
trap 'exit 130' INT TERM

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

# Each game link costs the game server one file handle and HAProxy two.
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true

echo "building the servers"
dotnet publish "$root/src/Vexhunt.Servers" -c Release -o "$work/servers" -v quiet -nologo >"$work/build.log" 2>&1 ||
    { cat "$work/build.log"; exit 1; }

echo "starting PostgreSQL"
db=$("$root/.ci/postgres" start "$work/postgres")
db="$db;Maximum Pool Size=20"

# start NAME ARGS...: one server process with its own log; waits until it reports it listens.
start() {
    local name=$1
    shift
    dotnet "$work/servers/Vexhunt.Servers.dll" --data "$work/data-$name" --db "$db" "$@" >"$work/$name.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 100); do
        grep -q "listening on" "$work/$name.log" && { echo "  $name: $(grep 'listening on' "$work/$name.log")"; return; }
        kill -0 "${pids[-1]}" 2>/dev/null || { cat "$work/$name.log"; exit 1; }
        sleep 0.2
    done
    echo "$name did not start; see $work/$name.log"
    exit 1
}

# The map servers read the generated city; a map database would be passed here instead.
map_source=(${VEXHUNT_MAP_SOURCE:-})

declare -A port
for name in account1 account2 map1 map2 game1 game2 game3; do
    port[$name]=$(free_port)
done
start account1 --only account --http-port "${port[account1]}"
start account2 --only account --http-port "${port[account2]}"
start map1 --only map --map-port "${port[map1]}" "${map_source[@]}"
start map2 --only map --map-port "${port[map2]}" "${map_source[@]}"
for name in game1 game2 game3; do
    start "$name" --only game --tcp-port "${port[$name]}" --max-players "${VEXHUNT_MAX_PLAYERS:-4000}"
done

echo "starting HAProxy"
VEXHUNT_FRONT=127.0.0.1 VEXHUNT_MAP_PORT=$front_map VEXHUNT_ACCOUNT_PORT=$front_account VEXHUNT_GAME_PORT=$front_game \
    VEXHUNT_MAP1=127.0.0.1:${port[map1]} VEXHUNT_MAP2=127.0.0.1:${port[map2]} \
    VEXHUNT_ACCOUNT1=127.0.0.1:${port[account1]} VEXHUNT_ACCOUNT2=127.0.0.1:${port[account2]} \
    VEXHUNT_GAME1=127.0.0.1:${port[game1]} VEXHUNT_GAME2=127.0.0.1:${port[game2]} VEXHUNT_GAME3=127.0.0.1:${port[game3]} \
    haproxy -db -f "$root/tools/cluster/haproxy.cfg" >"$work/haproxy.log" 2>&1 &
pids+=($!)
sleep 0.5
kill -0 "${pids[-1]}" 2>/dev/null || { cat "$work/haproxy.log"; exit 1; }

cat <<INFO
cluster up: map http://127.0.0.1:$front_map, accounts http://127.0.0.1:$front_account, game tcp://127.0.0.1:$front_game
database: $db
logs: $work/*.log   (Ctrl+C stops everything)
INFO
wait -n "${pids[@]}" || true
echo "a process of the cluster ended by itself; see the logs"
