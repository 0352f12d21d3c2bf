-- osm2pgsql flex style for the map server's database store: every way with its tags and its points, and every
-- multipolygon relation as the polygons osm2pgsql assembles from its member ways.
--   osm2pgsql --create --output=flex --style=map-ways.lua --database=NAME extract.osm.pbf

local ways = osm2pgsql.define_way_table('map_ways', {
    { column = 'tags', type = 'jsonb', not_null = true },
    { column = 'geom', type = 'linestring', projection = 4326, not_null = true },
})

local areas = osm2pgsql.define_relation_table('map_areas', {
    { column = 'tags', type = 'jsonb', not_null = true },
    { column = 'geom', type = 'multipolygon', projection = 4326, not_null = true },
})

function osm2pgsql.process_way(object)
    ways:insert({
        tags = object.tags,
        geom = object:as_linestring(),
    })
end

function osm2pgsql.process_relation(object)
    if object.tags.type ~= 'multipolygon' then
        return
    end
    -- A relation tagged with its type alone keeps its tags on its outer way, which is served as a way already.
    local count = 0
    for _ in pairs(object.tags) do
        count = count + 1
    end
    if count < 2 then
        return
    end
    -- A relation whose rings do not close has no geometry; insert leaves it out.
    areas:insert({
        tags = object.tags,
        geom = object:as_multipolygon(),
    })
end
