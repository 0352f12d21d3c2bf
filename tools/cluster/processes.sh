# Shared by tools/local-cluster.sh and tools/load-run.sh (sourced, not run): a work folder, a PostgreSQL cluster,
# server processes that are all stopped on exit or Ctrl+C (and, under supervise, started again when one ends),
# and free loopback ports.
# Needs $root (the repository) set by the caller.

work=$(mktemp -d "/tmp/vexhunt-${work_name:-cluster}.XXXXXX")
chmod 755 "$work"
pids=()
# For supervise: the name of each process by its pid, and how to start each name again.
declare -A name_of restart_command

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

# free_port: a loopback port no one listens on, below the range the kernel hands out for outgoing connections and
# for port 0, so that no other program on the machine takes it in the seconds before our server binds it; never one
# this script handed out before.
free_port() {
    python3 - "$work/ports-given" <<'PY'
import random, socket, sys
given_file = sys.argv[1]
try:
    given = {int(p) for p in open(given_file).read().split()}
except FileNotFoundError:
    given = set()
low = int(open("/proc/sys/net/ipv4/ip_local_port_range").read().split()[0])
candidates = range(max(1024, low - 12000), low) if low > 2048 else None
for _ in range(200):
    port = random.choice(candidates) if candidates else 0
    if port in given:
        continue
    s = socket.socket()
    try:
        s.bind(("127.0.0.1", port))
    except OSError:
        continue
    port = s.getsockname()[1]
    s.close()
    with open(given_file, "a") as f:
        f.write(f"{port}\n")
    print(port)
    sys.exit(0)
sys.exit("no free loopback port found")
PY
}

# Each game link costs the game server one file handle and HAProxy two: as many as the system lets this shell have.
ulimit -n 1048576 2>/dev/null || ulimit -n "$(ulimit -Hn)" 2>/dev/null || true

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
# listens and leaves its pid in $last_pid. With $pin set (a taskset core list) it runs on those cores only; with
# $server_env set (NAME=VALUE ...) it runs with those variables.
# A server that does not start ends the script, or, started again by supervise, returns 1.
start_server() {
    local name=$1
    shift
    local prefix=(env)
    [[ -n "${pin:-}" ]] && prefix=(taskset -c "$pin" env "DOTNET_PROCESSOR_COUNT=$cores")
    local settings=()
    [[ -n "${server_env:-}" ]] && read -ra settings <<<"$server_env"
    prefix+=("${settings[@]}")
    "${prefix[@]}" dotnet "$work/servers/Vexhunt.Servers.dll" --data "$work/data-$name" --db "$db" "$@" >"$work/$name.log" 2>&1 &
    last_pid=$!
    pids+=("$last_pid")
    remember "$name" start_server "$name" "$@"
    [[ -n "${server_env:-}" ]] && restart_command[$name]="server_env=$(printf %q "$server_env") ${restart_command[$name]}"
    for _ in $(seq 150); do
        grep -qs "listening on" "$work/$name.log" && return
        kill -0 "$last_pid" 2>/dev/null || { cat "$work/$name.log"; did_not_start; return 1; }
        sleep 0.2
    done
    echo "$name did not start; see $work/$name.log"
    did_not_start
}

did_not_start() {
    [[ -n "${starting_again:-}" ]] && return 1
    exit 1
}

# remember NAME COMMAND...: $last_pid is NAME, and COMMAND starts it again.
remember() {
    local name=$1
    shift
    name_of[$last_pid]=$name
    restart_command[$name]=$(printf '%q ' "$@")
}

# supervise: waits on every process started here; one that ends is started again, with its ports and options, as
# a process manager would. The log of the one that ended is kept as NAME.PID.log. One that keeps ending soon after
# it starts waits longer each time (1, 2, 4 ... 30 s) and is left stopped after 5 such ends in a row.
supervise() {
    local -A started quick_ends
    local pid
    for pid in "${pids[@]}"; do
        started[${name_of[$pid]}]=$SECONDS
    done
    while ((${#pids[@]} > 0)); do
        local ended="" code=0
        wait -n -p ended "${pids[@]}" || code=$?
        [[ -z "$ended" ]] && continue
        local name=${name_of[$ended]}
        local kept=() other
        for other in "${pids[@]}"; do
            [[ $other != "$ended" ]] && kept+=("$other")
        done
        pids=("${kept[@]}")
        if ((SECONDS - ${started[$name]} < 10)); then
            quick_ends[$name]=$((${quick_ends[$name]:-0} + 1))
        else
            quick_ends[$name]=0
        fi
        mv "$work/$name.log" "$work/$name.$ended.log" 2>/dev/null || true
        if ((${quick_ends[$name]} >= 5)); then
            echo "$(date +%T) $name (pid $ended) ended with code $code for the 5th time in a row within 10 s of its start;" \
                "it stays stopped (see $work/$name.$ended.log)"
            continue
        fi
        local pause=$((1 << ${quick_ends[$name]}))
        ((pause > 30)) && pause=30
        echo "$(date +%T) $name (pid $ended) ended with code $code; starting it again in $pause s (its log: $work/$name.$ended.log)"
        sleep "$pause"
        if eval "starting_again=1 ${restart_command[$name]}"; then
            echo "$(date +%T) $name is running again (pid $last_pid)"
        else
            echo "$(date +%T) $name did not start again; see $work/$name.log"
        fi
        started[$name]=$SECONDS
    done
    echo "no process of the cluster is left running"
}

# start_haproxy FRONT_MAP FRONT_ACCOUNT FRONT_GAME MAP1 MAP2 ACCOUNT1 ACCOUNT2 GAME1 GAME2 GAME3
#     GAME1_ADMIN GAME2_ADMIN GAME3_ADMIN MAP1_ADMIN MAP2_ADMIN ACCOUNT1_ADMIN ACCOUNT2_ADMIN
# (ports on 127.0.0.1; an ..._ADMIN port is that server's admin port, which HAProxy asks for /readyz):
# HAProxy with tools/cluster/haproxy.cfg; leaves its pid in $last_pid.
start_haproxy() {
    VEXHUNT_FRONT=127.0.0.1 VEXHUNT_MAP_PORT=$1 VEXHUNT_ACCOUNT_PORT=$2 VEXHUNT_GAME_PORT=$3 \
        VEXHUNT_MAP1=127.0.0.1:$4 VEXHUNT_MAP2=127.0.0.1:$5 VEXHUNT_ACCOUNT1=127.0.0.1:$6 VEXHUNT_ACCOUNT2=127.0.0.1:$7 \
        VEXHUNT_GAME1=127.0.0.1:$8 VEXHUNT_GAME2=127.0.0.1:$9 VEXHUNT_GAME3=127.0.0.1:${10} \
        VEXHUNT_GAME1_ADMIN=${11} VEXHUNT_GAME2_ADMIN=${12} VEXHUNT_GAME3_ADMIN=${13} \
        VEXHUNT_MAP1_ADMIN=${14} VEXHUNT_MAP2_ADMIN=${15} VEXHUNT_ACCOUNT1_ADMIN=${16} VEXHUNT_ACCOUNT2_ADMIN=${17} \
        haproxy -db -f "$root/tools/cluster/haproxy.cfg" >"$work/haproxy.log" 2>&1 &
    last_pid=$!
    pids+=("$last_pid")
    remember haproxy start_haproxy "$@"
    sleep 1
    kill -0 "$last_pid" 2>/dev/null || { cat "$work/haproxy.log"; did_not_start; }
}
