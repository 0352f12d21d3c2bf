#!/usr/bin/env bash
# Two kinds of frame-benchmark run set against each other, alternated A B A B ... for ROUNDS rounds, each round under
# the measuring lock: per run the standing medians (update + scan + drawing to the swap, the ground's and the labels'
# parts) with the load average at its start and end, then each round's ratio and the ratio of the two sides' medians.
# By default A is the map with land use and street names and B the same build without them (--bench-plain-map); give
# the same arguments to both sides to see how far two runs of one kind differ (the machine's noise).
#   bash bench/frame-pairs.sh [ROUNDS] [BUILD_A] [ARGS_A] [BUILD_B] [ARGS_B]
# BUILD_* is a folder holding a Release build's Vexhunt.dll (default: this tree's, built first).
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=${1:-3}
default=${VEXHUNT_ARTIFACTS:-.}/bin/Vexhunt.Desktop/release
[[ -n ${VEXHUNT_ARTIFACTS:-} ]] || default=src/Vexhunt.Desktop/bin/Release/net10.0
if [[ -z ${2:-} || -z ${4:-} ]]; then
    dotnet build -c Release src/Vexhunt.Desktop >/dev/null
fi
build_a=${2:-$default}
args_a=${3:-}
build_b=${4:-$default}
args_b=${5---bench-plain-map}
# Runs of other work that measure can take the same lock (flock FILE COMMAND) so that measurements take turns.
lock=${VEXHUNT_MEASURE_LOCK:-${TMPDIR:-/tmp}/vexhunt-measure.lock}
logs=$(mktemp -d)
echo "logs in $logs"

# One run; prints "SUM UPDATE SCAN DRAWING GROUND GROUND_CALLS LABELS LABEL_COUNT".
run() {
    local build=$1 args=$2 log=$3
    local profile
    profile=$(mktemp -d)
    # shellcheck disable=SC2086
    xvfb-run -a -s "-screen 0 1080x1920x24" dotnet "$build/Vexhunt.dll" --profile "$profile" --window 540x960 \
        --bench-frames 2.25 --bench-replacements 3 $args >"$log" 2>&1
    rm -rf "$profile"
    local medians parts
    medians=$(grep -m1 -E '^ +medians: game update' "$log") || { echo "no standing medians in $log" >&2; return 1; }
    parts=$(grep -m1 -E "of the game's drawing" "$log")
    awk -v m="$medians" -v p="$parts" 'BEGIN {
        match(m, /update [0-9.]+/); u = substr(m, RSTART + 7, RLENGTH - 7)
        match(m, /scan [0-9.]+/); s = substr(m, RSTART + 5, RLENGTH - 5)
        match(m, /drawing to the swap [0-9.]+/); d = substr(m, RSTART + 20, RLENGTH - 20)
        match(p, /scene [0-9.]+ ms in [0-9]+/); split(substr(p, RSTART + 6, RLENGTH - 6), g, / ms in /)
        match(p, /labels [0-9.]+ ms for [0-9]+/); split(substr(p, RSTART + 7, RLENGTH - 7), l, / ms for /)
        printf "%.2f %s %s %s %s %s %s %s\n", u + s + d, u, s, d, g[1], g[2], l[1], l[2] }'
}

side() {
    local name=$1 build=$2 args=$3 log=$4
    local start end figures started
    started=$(date -u +%H:%M)
    start=$(cut -d' ' -f1 /proc/loadavg)
    figures=$(run "$build" "$args" "$log")
    end=$(cut -d' ' -f1 /proc/loadavg)
    read -r sum update scan drawing ground calls labels count <<<"$figures"
    printf 'from %s  %s  load %5s -> %5s  %s + %s + %s = %s ms; ground %s ms in %s calls; labels %s ms for %s\n' \
        "$started" "$name" "$start" "$end" "$update" "$scan" "$drawing" "$sum" "$ground" "$calls" "$labels" "$count" >&2
    echo "$sum"
}

sums_a=()
sums_b=()
for round in $(seq 1 "$rounds"); do
    # shellcheck disable=SC2016
    pair=$(flock "$lock" bash -c "$(declare -f run side); "'
        a=$(side A "$1" "$2" "$5/a$6.log"); b=$(side B "$3" "$4" "$5/b$6.log"); echo "$a $b"' \
        _ "$build_a" "$args_a" "$build_b" "$args_b" "$logs" "$round")
    read -r a b <<<"$pair"
    sums_a+=("$a")
    sums_b+=("$b")
    awk -v r="$round" -v a="$a" -v b="$b" 'BEGIN { printf "round %d: A / B %.3f\n", r, a / b }' >&2
done

median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }
a=$(median "${sums_a[@]}")
b=$(median "${sums_b[@]}")
awk -v a="$a" -v b="$b" -v n="$rounds" 'BEGIN { printf "%d rounds: median A %.2f ms, median B %.2f ms, A / B %.3f\n", n, a, b, a / b }'
