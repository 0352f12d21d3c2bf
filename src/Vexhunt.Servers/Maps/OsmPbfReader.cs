/*
 * Streams the items of a .pbf file and hands each node, way and relation to the collector in file
 * order, replacing missing values with empty ones. OsmFileReader calls Handles first to choose
 * between this reader and the XML one.
 */
using System.Globalization;
using OsmSharp;
using OsmSharp.Streams;

namespace Vexhunt.Servers.Maps;

/// <summary>The .osm.pbf format that extracts are downloaded in, read in-process by OsmSharp.</summary>
internal static class OsmPbfReader
{
    public static bool Handles(string path) => path.EndsWith(".pbf", StringComparison.OrdinalIgnoreCase);

    public static void Read(Stream stream, OsmWayCollector collector)
    {
        foreach (OsmGeo item in new PBFOsmStreamSource(stream))
        {
            switch (item)
            {
                // Matches only when id and both coordinates are present, so it must stand before
                // the plain Node case, which counts the rest as bad.
                case Node { Id: { } id, Latitude: { } lat, Longitude: { } lon }:
                    collector.AddNode(id, lat, lon);
                    break;
                case Node:
                    collector.AddBadNode();
                    break;
                case Way way:
                    collector.AddWay(way.Id?.ToString(CultureInfo.InvariantCulture) ?? "",
                        (way.Nodes ?? []).Select(node => (long?)node),
                        way.Tags?.Select(tag => (tag.Key ?? "", tag.Value ?? "")) ?? []);
                    break;
                case Relation relation:
                    // Passes on way members only; member nodes and nested relations are dropped
                    // here.
                    collector.AddRelation(relation.Id,
                        (relation.Members ?? []).Where(member => member.Type == OsmGeoType.Way).Select(member => (long?)member.Id),
                        relation.Tags?.Select(tag => (tag.Key ?? "", tag.Value ?? "")) ?? []);
                    break;
            }
        }
    }
}
