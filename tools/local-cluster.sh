#!/usr/bin/env bash
# A whole cluster on this machine, for trying it out: one PostgreSQL, two account servers, two map servers,
# three game servers (each a silo of the shared world, meeting in one Redis) and HAProxy in front on the usual ports (8080 map, 8081 account, 8082 game).
# A process that ends (killed, crashed) is started again, as a process manager would: kill a game server to see its
# players move to the others. Ctrl+C stops everything it started. Everything listens on loopback only.
#   tools/local-cluster.sh                                        ports 8080-8082
#   VEXHUNT_CLUSTER_PORTS="9080 9081 9082" tools/local-cluster.sh
#   VEXHUNT_MAP_SOURCE="--map-file town.osm" tools/local-cluster.sh
#   VEXHUNT_MAP_SOURCE="--map-db CONNECTION" tools/local-cluster.sh     a PostGIS map database filled by osm2pgsql
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
read -r front_map front_account front_game <<<"${VEXHUNT_CLUSTER_PORTS:-8080 8081 8082}"
work_name=cluster
source "$root/tools/cluster/processes.sh"

echo "building the servers"
publish src/Vexhunt.Servers servers
echo "starting PostgreSQL"
start_postgres
echo "starting Redis (the shared world's silos meet there)"
start_redis

# What the map servers serve: the generated city, or the options given here (a map file, a map database).
map_source=(${VEXHUNT_MAP_SOURCE:-})

declare -A port
for name in account1 account2 map1 map2 game1 game2 game3 admin-account1 admin-account2 admin-map1 admin-map2 \
    admin-game1 admin-game2 admin-game3; do
    port[$name]=$(free_port)
done
# HAProxy runs on this machine: its X-Forwarded-For names the player whose password attempts are counted.
# HAProxy asks each server's admin port whether it is ready.
start_server account1 --only account --http-port "${port[account1]}" --account-admin-port "${port[admin-account1]}" --trusted-proxy 127.0.0.1
start_server account2 --only account --http-port "${port[account2]}" --account-admin-port "${port[admin-account2]}" --trusted-proxy 127.0.0.1
start_server map1 --only map --map-port "${port[map1]}" --map-admin-port "${port[admin-map1]}" "${map_source[@]}"
start_server map2 --only map --map-port "${port[map2]}" --map-admin-port "${port[admin-map2]}" "${map_source[@]}"
# Three game servers share this machine's cores: each is told it has a third of them, or each near round's
# workers and each silo would reckon with every core at once, and all three would wait on each other.
game_cores=$(($(nproc) / 3 > 0 ? $(nproc) / 3 : 1))
for name in game1 game2 game3; do
    # Behind HAProxy every player comes from its address: the budget for links still to sign in is per address.
    server_env="DOTNET_PROCESSOR_COUNT=$game_cores" start_server "$name" --only game --tcp-port "${port[$name]}" --game-admin-port "${port[admin-$name]}" --redis "$redis" \
        --max-players "${VEXHUNT_MAX_PLAYERS:-4000}" \
        --max-waiting 512 --max-waiting-per-address 512
done
for name in account1 account2 map1 map2 game1 game2 game3; do
    echo "  $name: $(grep 'listening on' "$work/$name.log")"
done

echo "starting HAProxy"
start_haproxy "$front_map" "$front_account" "$front_game" "${port[map1]}" "${port[map2]}" \
    "${port[account1]}" "${port[account2]}" "${port[game1]}" "${port[game2]}" "${port[game3]}" \
    "${port[admin-game1]}" "${port[admin-game2]}" "${port[admin-game3]}" \
    "${port[admin-map1]}" "${port[admin-map2]}" "${port[admin-account1]}" "${port[admin-account2]}"

cat <<INFO
cluster up: map http://127.0.0.1:$front_map, accounts http://127.0.0.1:$front_account, game tcp://127.0.0.1:$front_game
players: dotnet run --project src/Vexhunt.Desktop -- --servers none --server-ip 127.0.0.1 --map-port $front_map --http-port $front_account --tcp-port $front_game
database: $db
health and metrics: the admin ports, e.g. http://127.0.0.1:${port[admin-game1]}/metrics for game1
logs: $work/*.log   (a process that ends is started again; Ctrl+C stops everything)
INFO
supervise
