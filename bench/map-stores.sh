#!/usr/bin/env bash
# The two map stores on one large extract made from the generated city (CELLS x CELLS blocks of 220 m; 320 gives
# about 1 million ways): the extract's size, the osm2pgsql import time, then the file store's load and memory and a
# ~5,000-way square from each store (bench/Vexhunt.Bench map-stores).
#   VEXHUNT_TEST_POSTGRES=$(.ci/postgres start /tmp/pg-bench) bash bench/map-stores.sh [CELLS] [FOLDER]
set -euo pipefail
cd "$(dirname "$0")/.."

cells=${1:-320}
folder=${2:-$(mktemp -d)}
server=${VEXHUNT_TEST_POSTGRES:?start a cluster with .ci/postgres start DIR and export the line it prints}
database=map_bench_$$
host=$(sed -E 's/.*Host=([^;]+).*/\1/' <<<"$server")
port=$(sed -E 's/.*Port=([^;]+).*/\1/' <<<"$server")
user=$(sed -E 's/.*Username=([^;]+).*/\1/' <<<"$server")

dotnet build -c Release bench/Vexhunt.Bench >/dev/null
bench="dotnet run -c Release --no-build --project bench/Vexhunt.Bench --"

$bench map-extract "$folder/city.osm" "$cells"
osmium cat --overwrite --no-progress "$folder/city.osm" -o "$folder/city.osm.pbf"
ls -l "$folder/city.osm" "$folder/city.osm.pbf"

psql "host=$host port=$port user=$user dbname=postgres" -qc "CREATE DATABASE $database"
start=$(date +%s%N)
osm2pgsql --create --output=flex --style=src/Vexhunt.Servers/Maps/Database/map-ways.lua \
    --database="host=$host port=$port user=$user dbname=$database" "$folder/city.osm.pbf" 2>&1 | grep -E "took|Processed"
echo "osm2pgsql import: $(( ($(date +%s%N) - start) / 1000000 )) ms"

$bench map-stores "$folder/city.osm.pbf" "Host=$host;Port=$port;Username=$user;Database=$database"
psql "host=$host port=$port user=$user dbname=postgres" -qc "DROP DATABASE $database"
