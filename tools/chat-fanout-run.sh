#!/usr/bin/env bash
# The chat fan-out at the same traffic over 1, 3 and 6 game servers: one PostgreSQL, one account server, six game
# servers sharing the chat (through Redis, or with VEXHUNT_FANOUT=postgres through LISTEN/NOTIFY; the shared world
# is left out), and one load
# process that deals the same players out to the first N servers straight (no proxy). For each N it prints the
# load report plus PostgreSQL's transactions a second and CPU over the measured window.
#   tools/chat-fanout-run.sh [PLAYERS] [SECONDS] [RUNS]      defaults: 3000 30 "1 3 6"
# Each of RUNS is N (the first N game servers) or @N (game server N alone). VEXHUNT_GAME_ENVS="A|B|..." gives game
# server 1 the environment settings A ("DOTNET_gcServer=0 ..."), server 2 B, and so on: runtime settings to compare.
# VEXHUNT_PG_STATEMENTS=1 also prints, for each run, the statements PostgreSQL ran most over the window (pg_stat_statements).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
players=${1:-3000}
seconds=${2:-30}
counts=${3:-1 3 6}
fanout=${VEXHUNT_FANOUT:-redis}
work_name=fanout
source "$root/tools/cluster/processes.sh"
echo "fan-out $fanout; $players players; file-handle limit $(ulimit -n); cores $(nproc --all); load average $(cut -d' ' -f1-3 /proc/loadavg)"

publish src/Vexhunt.Servers servers
publish bench/Vexhunt.ClusterLoad load
start_postgres
chat=()
if [[ $fanout == redis ]]; then
    start_redis
    chat=(--redis "$redis")
fi
postmaster=$(head -n 1 "$work/postgres/data/postmaster.pid")
pg_port=${db#*Port=}
pg_port=${pg_port%%;*}
psql_run() { psql -h 127.0.0.1 -p "$pg_port" -U postgres -d postgres -v ON_ERROR_STOP=1 -Atc "$1"; }
statements=${VEXHUNT_PG_STATEMENTS:-}
if [[ -n "$statements" ]]; then
    # The module is loaded only at start: PostgreSQL is started again with it, on the same port.
    psql_run "ALTER SYSTEM SET shared_preload_libraries = 'pg_stat_statements'" >/dev/null
    "$root/.ci/postgres" stop "$work/postgres"
    "$root/.ci/postgres" start "$work/postgres" "$pg_port" >/dev/null
    postmaster=$(head -n 1 "$work/postgres/data/postmaster.pid")
    psql_run "CREATE EXTENSION pg_stat_statements" >/dev/null
fi

# pg_cpu_ticks: CPU ticks of the PostgreSQL server: its processes now and the ones that have ended.
pg_cpu_ticks() {
    local total=0 pid fields
    for pid in "$postmaster" $(pgrep -P "$postmaster"); do
        fields=$(sed 's/.*) //' "/proc/$pid/stat" 2>/dev/null) || continue
        read -r -a f <<<"$fields"
        total=$((total + f[11] + f[12]))
        [[ $pid == "$postmaster" ]] && total=$((total + f[13] + f[14]))
    done
    echo "$total"
}
pg_commits() {
    psql_run "SELECT sum(xact_commit + xact_rollback) FROM pg_stat_database WHERE datname = 'postgres'"
}

account_port=$(free_port)
# Throwaway accounts, hashed quickly: sign-in is not what is measured.
start_server account --only account --http-port "$account_port" --trusted-proxy 127.0.0.1 --password-iterations 1000
games=()
metrics=()
watch=()
IFS='|' read -r -a game_envs <<<"${VEXHUNT_GAME_ENVS:-}"
for n in 1 2 3 4 5 6; do
    game_env=(${game_envs[n - 1]:-})
    [[ ${#game_env[@]} -gt 0 ]] && export "${game_env[@]}"
    [[ ${#game_env[@]} -gt 0 ]] && echo "game$n runs with ${game_env[*]}"
    port=$(free_port)
    health=$(free_port)
    start_server "game$n" --only game --tcp-port "$port" --health-port "$health" --max-players 20000 \
        --max-waiting 1024 --max-waiting-per-address 1024 --no-world "${chat[@]}"
    games+=("127.0.0.1:$port")
    metrics+=("http://127.0.0.1:$health/metrics")
    watch+=("game$n=$last_pid")
    for setting in "${game_env[@]}"; do
        unset "${setting%%=*}"
    done
done

accounts="$work/accounts.txt"
list() { local IFS=,; echo "$*"; }
for n in $counts; do
    first=0
    if [[ $n == @* ]]; then
        first=$((${n#@} - 1))
        n=1
    fi
    echo "== $n game servers from game$((first + 1)), $players players in all"
    dotnet "$work/load/Vexhunt.ClusterLoad.dll" --account "http://127.0.0.1:$account_port" --seconds "$seconds" \
        --label "servers-$n" --players "$players" --accounts-file "$accounts" \
        --game "$(list "${games[@]:first:n}")" --metrics "$(list "${metrics[@]:first:n}")" --watch "$(list "${watch[@]:first:n}")" \
        >"$work/run-$n.txt" &
    run=$!
    # PostgreSQL is read over the load's measured window only: sign-ins and connecting are not chat.
    until grep -qs "measuring for" "$work/run-$n.txt"; do sleep 0.2; done
    [[ -n "$statements" ]] && psql_run "SELECT pg_stat_statements_reset()" >/dev/null
    commits=$(pg_commits)
    ticks=$(pg_cpu_ticks)
    start=$(date +%s.%N)
    until grep -qs "players asked" "$work/run-$n.txt"; do sleep 0.2; done
    end=$(date +%s.%N)
    commits=$(($(pg_commits) - commits))
    ticks=$(($(pg_cpu_ticks) - ticks))
    if [[ -n "$statements" ]]; then
        psql_run "SELECT to_char(calls / $(echo "$end - $start" | bc), 'FM99990.0') || ' a second: ' || left(regexp_replace(query, '\s+', ' ', 'g'), 90)
            FROM pg_stat_statements ORDER BY calls DESC LIMIT 12" >"$work/statements-$n.txt"
    fi
    wait "$run"
    cat "$work/run-$n.txt"
    [[ -n "$statements" ]] && sed "s/^/[servers-$n] statements: /" "$work/statements-$n.txt"
    elapsed=$(echo "$end - $start" | bc)
    echo "[servers-$n] PostgreSQL over ${elapsed} s: $commits transactions, $(echo "scale=1; $commits / $elapsed" | bc) a second;" \
        "CPU $(echo "scale=1; $ticks / $elapsed" | bc)% of a core"
done
echo "load average at the end $(cut -d' ' -f1-3 /proc/loadavg)"
