-- osm2pgsql flex style for the map server's database store: every way with its tags and its points.
--   osm2pgsql --create --output=flex --style=map-ways.lua --database=NAME extract.osm.pbf
-- Relations (large multipolygons among them) are left out: the game draws ways only.

local ways = osm2pgsql.define_way_table('map_ways', {
    { column = 'tags', type = 'jsonb', not_null = true },
    { column = 'geom', type = 'linestring', projection = 4326, not_null = true },
})

function osm2pgsql.process_way(object)
    ways:insert({
        tags = object.tags,
        geom = object:as_linestring(),
    })
end
