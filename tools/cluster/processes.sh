# Shared by tools/local-cluster.sh and tools/load-run.sh (sourced, not run): a work folder, a PostgreSQL cluster,
# server processes that are all stopped on exit or Ctrl+C, and free loopback ports.
# Needs $root (the repository) set by the caller.

work=$(mktemp -d "/tmp/vexhunt-${work_name:-cluster}.XXXXXX")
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
    [[ -d "$work/redis" ]] && "$root/.ci/redis" stop "$work/redis"
    echo "logs and data left in $work"
}
trap stop_all EXIT
trap 'exit 130' INT TERM

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

# Each game link costs the game server one file handle and HAProxy two.
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true

# publish PROJECT FOLDER: a Release build of a project into $work/FOLDER.
publish() {
    dotnet publish "$root/$1" -c Release -o "$work/$2" -v quiet -nologo >>"$work/build.log" 2>&1 ||
        { cat "$work/build.log"; exit 1; }
}

# start_postgres: starts the cluster's database and sets $db to its connection string.
start_postgres() {
    db="$("$root/.ci/postgres" start "$work/postgres");Maximum Pool Size=${VEXHUNT_DB_POOL:-30}"
}

# start_redis: starts the Redis where the game servers' silos meet and sets $redis to its HOST:PORT.
start_redis() {
    redis=$("$root/.ci/redis" start "$work/redis")
}

# start_server NAME ARGS...: one server process with its own log and the shared database; waits until it
# listens and leaves its pid in $last_pid. With $pin set (a taskset core list) it runs on those cores only.
start_server() {
    local name=$1
    shift
    local prefix=()
    [[ -n "${pin:-}" ]] && prefix=(taskset -c "$pin" env "DOTNET_PROCESSOR_COUNT=$cores")
    "${prefix[@]}" dotnet "$work/servers/Vexhunt.Servers.dll" --data "$work/data-$name" --db "$db" "$@" >"$work/$name.log" 2>&1 &
    last_pid=$!
    pids+=("$last_pid")
    for _ in $(seq 150); do
        grep -qs "listening on" "$work/$name.log" && return
        kill -0 "$last_pid" 2>/dev/null || { cat "$work/$name.log"; exit 1; }
        sleep 0.2
    done
    echo "$name did not start; see $work/$name.log"
    exit 1
}

# start_haproxy FRONT_MAP FRONT_ACCOUNT FRONT_GAME MAP1 MAP2 ACCOUNT1 ACCOUNT2 GAME1 GAME2 GAME3 HEALTH1 HEALTH2 HEALTH3
# (ports on 127.0.0.1; HEALTHn is game server n's --health-port, which HAProxy asks for /readyz):
# HAProxy with tools/cluster/haproxy.cfg; leaves its pid in $last_pid.
start_haproxy() {
    VEXHUNT_FRONT=127.0.0.1 VEXHUNT_MAP_PORT=$1 VEXHUNT_ACCOUNT_PORT=$2 VEXHUNT_GAME_PORT=$3 \
        VEXHUNT_MAP1=127.0.0.1:$4 VEXHUNT_MAP2=127.0.0.1:$5 VEXHUNT_ACCOUNT1=127.0.0.1:$6 VEXHUNT_ACCOUNT2=127.0.0.1:$7 \
        VEXHUNT_GAME1=127.0.0.1:$8 VEXHUNT_GAME2=127.0.0.1:$9 VEXHUNT_GAME3=127.0.0.1:${10} \
        VEXHUNT_GAME1_HEALTH=${11} VEXHUNT_GAME2_HEALTH=${12} VEXHUNT_GAME3_HEALTH=${13} \
        haproxy -db -f "$root/tools/cluster/haproxy.cfg" >"$work/haproxy.log" 2>&1 &
    last_pid=$!
    pids+=("$last_pid")
    sleep 1
    kill -0 "$last_pid" 2>/dev/null || { cat "$work/haproxy.log"; exit 1; }
}
