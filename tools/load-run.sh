#!/usr/bin/env bash
# The load run: simulated players (auth, a ping every 2 s, a chat message every 10 s) against one game server,
# then against three behind HAProxy, all over one PostgreSQL on loopback. Prints each run's report.
#   tools/load-run.sh [PLAYERS_ON_ONE] [PLAYERS_ON_THREE] [SECONDS] [PLAYERS_ON_THREE_DIRECT] [PLAYERS_ON_EACH_OF_THREE]
#                     [PLAYERS_IN_EACH_OF_THREE_WORLDS]
#   defaults: 2000 6000 60 none none none
# Player counts may be lists ("2000,4000") for one run each; 0 skips that kind of run. HAProxy spends two file handles a player, so behind it
# a run holds at most about half of `ulimit -n` players; PLAYERS_ON_THREE_DIRECT deals players out to the three
# game servers straight, past that limit; PLAYERS_ON_EACH_OF_THREE runs one load process at each game server at once,
# so that each has the file-handle limit to itself. PLAYERS_IN_EACH_OF_THREE_WORLDS is the baseline for that run:
# three separate worlds (a database, an account server and a game server each, sharing nothing but the machine)
# loaded alike side by side, so that one game server is measured with the machine as busy as in the cluster run. VEXHUNT_GAME_CORES=N pins each game server to N cores of its own
# (taskset), as if each had a small machine to itself, and keeps everything else (PostgreSQL, the other servers,
# HAProxy, the load processes) off those cores; without it they share every core.
# VEXHUNT_LOAD_WORLD=1 makes the players walkers of the shared world (a position a second, a shot every 20 s, an
# account each, no chat): the game servers meet in a Redis of the run's own, creatures come back after
# VEXHUNT_RESPAWN seconds (60 unless set) and VEXHUNT_AREA_M sets the side of the square they walk in (5000); the
# load processes of PLAYERS_ON_EACH_OF_THREE then each deal their walkers out to all three game servers.
# VEXHUNT_GAME_ENV="NAME=VALUE ..." starts the three game servers (not the other processes) with those variables,
# e.g. runtime settings such as DOTNET_GCHeapCount=4; VEXHUNT_LOAD_ENV does the same for the load processes.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cores=${VEXHUNT_GAME_CORES:-}
if [[ -n "$cores" && -z "${VEXHUNT_LOAD_REST:-}" ]]; then
    # Everything this script starts inherits the cores left over; the game servers are then moved to their own.
    export VEXHUNT_LOAD_REST="0-$(($(nproc --all) - 3 * cores - 1))"
    exec taskset -c "$VEXHUNT_LOAD_REST" "$0" "$@"
fi
one=${1:-2000}
three=${2:-6000}
seconds=${3:-60}
direct=${4:-}
each=${5:-}
worlds=${6:-}
work_name=load
source "$root/tools/cluster/processes.sh"
echo "file-handle limit: $(ulimit -n); cores: $(nproc --all); load average: $(cut -d' ' -f1-3 /proc/loadavg)"
[[ -n "$cores" ]] && echo "everything but the game servers on cores $VEXHUNT_LOAD_REST"

publish src/Vexhunt.Servers servers
publish bench/Vexhunt.ClusterLoad load
start_postgres
world_game=()
world_load=()
world_account=()
if [[ -n "${VEXHUNT_LOAD_WORLD:-}" ]]; then
    start_redis
    world_game=(--redis "$redis" --respawn "${VEXHUNT_RESPAWN:-60}")
    world_load=(--world 1 --observers 200 --area-m "${VEXHUNT_AREA_M:-5000}")
    # Every walker signs up: throwaway accounts, hashed quickly.
    world_account=(--password-iterations 1000)
fi

# load ACCOUNTS ARGS...: one load process whose players' accounts are kept in $work/ACCOUNTS.txt between its runs.
load() {
    local accounts=$1
    shift
    local settings=()
    [[ -n "${VEXHUNT_LOAD_ENV:-}" ]] && read -ra settings <<<"$VEXHUNT_LOAD_ENV"
    env "${settings[@]}" dotnet "$work/load/Vexhunt.ClusterLoad.dll" --account "http://127.0.0.1:$account_port" --seconds "$seconds" \
        --accounts-file "$work/$accounts.txt" "${world_load[@]}" "$@"
}

account_port=$(free_port)
account_admin=$(free_port)
# The load run signs its players in from addresses of their own (X-Forwarded-For), as players behind HAProxy are.
start_server account --only account --http-port "$account_port" --account-admin-port "$account_admin" --trusted-proxy 127.0.0.1 "${world_account[@]}"
map_port=$(free_port)
map_admin=$(free_port)
start_server map --only map --map-port "$map_port" --map-admin-port "$map_admin"

declare -A game_port game_pid health_port
index=0
for name in game1 game2 game3; do
    # Cores from the top down, away from core 0 where most other work lands.
    [[ -n "$cores" ]] && pin="$(($(nproc --all) - (index + 1) * cores))-$(($(nproc --all) - index * cores - 1))"
    game_port[$name]=$(free_port)
    health_port[$name]=$(free_port)
    server_env=${VEXHUNT_GAME_ENV:-} start_server "$name" --only game --tcp-port "${game_port[$name]}" --game-admin-port "${health_port[$name]}" --max-players 20000 --max-links-per-account 100 \
        --max-waiting 1024 --max-waiting-per-address 1024 "${world_game[@]}"
    game_pid[$name]=$last_pid
    [[ -n "$cores" ]] && echo "$name on cores $pin"
    index=$((index + 1))
done
pin=

for players in ${one//,/ }; do
    [[ $players -eq 0 ]] && continue
    echo "== one game server, $players players"
    load players --label "one-$players" --game "127.0.0.1:${game_port[game1]}" --players "$players" --watch "game1=${game_pid[game1]}" \
        --metrics "http://127.0.0.1:${health_port[game1]}/metrics"
done

front=$(free_port)
start_haproxy "$(free_port)" "$(free_port)" "$front" "$map_port" "$map_port" "$account_port" "$account_port" \
    "${game_port[game1]}" "${game_port[game2]}" "${game_port[game3]}" \
    "${health_port[game1]}" "${health_port[game2]}" "${health_port[game3]}" \
    "$map_admin" "$map_admin" "$account_admin" "$account_admin"
haproxy_pid=$last_pid
watch_three="game1=${game_pid[game1]},game2=${game_pid[game2]},game3=${game_pid[game3]}"
metrics_three="http://127.0.0.1:${health_port[game1]}/metrics,http://127.0.0.1:${health_port[game2]}/metrics,http://127.0.0.1:${health_port[game3]}/metrics"

for players in ${three//,/ }; do
    [[ $players -eq 0 ]] && continue
    echo "== three game servers behind HAProxy, $players players"
    load players --label "three-$players" --game "127.0.0.1:$front" --players "$players" --watch "$watch_three,haproxy=$haproxy_pid" \
        --metrics "$metrics_three"
done

for players in ${direct//,/ }; do
    echo "== three game servers without HAProxy, $players players"
    load players --label "direct-$players" --players "$players" --watch "$watch_three" --metrics "$metrics_three" \
        --game "127.0.0.1:${game_port[game1]},127.0.0.1:${game_port[game2]},127.0.0.1:${game_port[game3]}"
done

for players in ${each//,/ }; do
    echo "== three game servers, a load process of $players players at each, side by side"
    runs=()
    direct_three="127.0.0.1:${game_port[game1]},127.0.0.1:${game_port[game2]},127.0.0.1:${game_port[game3]}"
    for name in game1 game2 game3; do
        if [[ -n "${VEXHUNT_LOAD_WORLD:-}" ]]; then
            # Walkers of each process dealt out to all three servers, so that its observers time the steps that
            # reach them through another server's silo.
            load "players-$name" --label "each-$name-$players" --game "$direct_three" --players "$players" \
                --watch "$name=${game_pid[$name]}" --metrics "$metrics_three" &
        else
            load "players-$name" --label "each-$name-$players" --game "127.0.0.1:${game_port[$name]}" --players "$players" \
                --watch "$name=${game_pid[$name]}" --metrics "http://127.0.0.1:${health_port[$name]}/metrics" &
        fi
        runs+=($!)
    done
    wait "${runs[@]}"
done

# psql_cluster ARGS...: psql on the run's PostgreSQL as its superuser.
psql_cluster() {
    local port=${db#*Port=}
    psql -h 127.0.0.1 -p "${port%%;*}" -U postgres -d postgres "$@"
}
cluster_db=$db

for players in ${worlds//,/ }; do
    echo "== three separate worlds, a game server and a load process of $players players in each, side by side"
    declare -A baseline_account baseline_game baseline_pid
    index=0
    for world in 1 2 3; do
        name="world${world}_$players"
        psql_cluster -qc "CREATE DATABASE $name"
        db=${cluster_db/Database=postgres/Database=$name}
        baseline_account[$world]=$(free_port)
        start_server "account-$name" --only account --http-port "${baseline_account[$world]}" --trusted-proxy 127.0.0.1
        # On the cores of the cluster's game server number $world, which rests meanwhile.
        [[ -n "$cores" ]] && pin="$(($(nproc --all) - (index + 1) * cores))-$(($(nproc --all) - index * cores - 1))"
        baseline_game[$world]=$(free_port)
        start_server "game-$name" --only game --tcp-port "${baseline_game[$world]}" --game-admin-port "$(free_port)" --max-players 20000 --max-links-per-account 100 \
            --max-waiting 1024 --max-waiting-per-address 1024
        baseline_pid[$world]=$last_pid
        pin=
        index=$((index + 1))
    done
    db=$cluster_db
    runs=()
    for world in 1 2 3; do
        dotnet "$work/load/Vexhunt.ClusterLoad.dll" --account "http://127.0.0.1:${baseline_account[$world]}" --seconds "$seconds" \
            --label "world$world-$players" --game "127.0.0.1:${baseline_game[$world]}" --players "$players" \
            --accounts-file "$work/world$world-$players.txt" \
            --watch "game$world=${baseline_pid[$world]}" &
        runs+=($!)
    done
    wait "${runs[@]}"
done
