#!/usr/bin/env bash
# Imports an OpenStreetMap extract (.osm.pbf or OSM XML) into a PostGIS database for `--map-db`.
#   import-map.sh EXTRACT 'host=HOST port=PORT user=USER dbname=NAME'
# The database needs the postgis extension (CREATE EXTENSION postgis). The import replaces the map_ways table;
# map servers reading the database see the new data once it finishes.
set -euo pipefail

extract=${1:?usage: import-map.sh EXTRACT CONNINFO}
conninfo=${2:?usage: import-map.sh EXTRACT CONNINFO}
style="$(dirname "$(readlink -f "$0")")/map-ways.lua"

# osm2pgsql wants nodes, then ways, by rising identifier; web exports (Overpass) are often not in that order.
sorted=$(mktemp --suffix=.osm.pbf)
trap 'rm -f "$sorted"' EXIT
osmium sort --overwrite --no-progress "$extract" -o "$sorted"
osm2pgsql --create --output=flex --style="$style" --database="$conninfo" "$sorted"
# One line on the relations: osm2pgsql leaves out those whose rings do not close without a word.
relations=$(osmium tags-filter --no-progress -R "$sorted" r/type=multipolygon -f opl -o - | grep -c '^r' || true)
areas=$(psql "$conninfo" -tAc 'SELECT count(*) FROM map_areas')
echo "multipolygon relations: $relations in the extract, $areas imported as areas; the rest are broken (a member or node outside the extract, a ring that does not close) or keep their tags on their outer way"
