using System.Globalization;
using System.Xml;
using Vexhunt.Servers;
using Vexhunt.Servers.Maps;
using Vexhunt.Servers.Maps.City;

namespace Vexhunt.Bench;

/// <summary>
/// Writes a square of the generated city as OpenStreetMap XML, large enough for region-size measurements:
/// nodes first, then ways, then relations, each with rising identifiers, as osm2pgsql wants them. A cell is generated
/// twice (once for its nodes, once for its ways) rather than held, so the writer's memory stays small. An area with a
/// hole becomes a multipolygon relation of untagged ring ways, as real data keeps it. A density above 1
/// pulls every point toward the centre, so that as many more ways fall into a square of the same size: a dense
/// city for the frame benchmark (1.5 gives some 10,300 ways in the largest square the map server gives).
/// </summary>
internal static class CityExtractWriter
{
    public static (long Ways, long Nodes, long Relations) Write(string path, int cellsPerSide, double density = 1, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(density, 1);
        var centre = new GeoPoint(ServerOptions.DefaultLatitude, ServerOptions.DefaultLongitude);
        var shrink = 1 / Math.Sqrt(density);
        GeoPoint Placed(GeoPoint point) => new(centre.Lat + (point.Lat - centre.Lat) * shrink, centre.Lon + (point.Lon - centre.Lon) * shrink);
        var layout = new CityLayout(centre);
        var generator = new CityBlockGenerator(layout, new CityPlan(seed));
        int first = -cellsPerSide / 2;
        IEnumerable<MapWay> Ways()
        {
            for (int row = first; row < first + cellsPerSide; row++)
            {
                for (int column = first; column < first + cellsPerSide; column++)
                {
                    foreach (MapWay way in generator.Generate(column, row))
                    {
                        yield return way;
                    }
                }
            }
        }

        using XmlWriter xml = XmlWriter.Create(path, new XmlWriterSettings { Indent = true });
        xml.WriteStartElement("osm");
        xml.WriteAttributeString("version", "0.6");
        xml.WriteAttributeString("generator", "Vexhunt generated city");
        long node = 0;
        foreach (GeoPoint[] ring in Ways().SelectMany(Rings))
        {
            foreach (GeoPoint own in OwnPoints(ring))
            {
                var point = Placed(own);
                xml.WriteStartElement("node");
                xml.WriteAttributeString("id", Text(++node));
                xml.WriteAttributeString("lat", point.Lat.ToString("F7", CultureInfo.InvariantCulture));
                xml.WriteAttributeString("lon", point.Lon.ToString("F7", CultureInfo.InvariantCulture));
                xml.WriteEndElement();
            }
        }
        long nodes = node;
        node = 0;
        long ways = 0;
        var relations = new List<(long[] Rings, MapTag[] Tags)>();
        foreach (MapWay way in Ways())
        {
            long[] rings = [.. Rings(way).Select(ring => WriteWay(xml, ++ways, ring, way.Inners is null ? way.Tags : [], ref node))];
            if (way.Inners is not null)
            {
                relations.Add((rings, way.Tags));
            }
        }
        long relation = 0;
        foreach ((long[] rings, MapTag[] tags) in relations)
        {
            xml.WriteStartElement("relation");
            xml.WriteAttributeString("id", Text(++relation));
            for (int i = 0; i < rings.Length; i++)
            {
                xml.WriteStartElement("member");
                xml.WriteAttributeString("type", "way");
                xml.WriteAttributeString("ref", Text(rings[i]));
                xml.WriteAttributeString("role", i == 0 ? "outer" : "inner");
                xml.WriteEndElement();
            }
            WriteTags(xml, tags);
            xml.WriteEndElement();
        }
        xml.WriteEndElement();
        return (ways, nodes, relation);
    }

    private static long WriteWay(XmlWriter xml, long id, GeoPoint[] points, MapTag[] tags, ref long node)
    {
        xml.WriteStartElement("way");
        xml.WriteAttributeString("id", Text(id));
        long firstNode = node + 1;
        foreach (GeoPoint _ in OwnPoints(points))
        {
            Reference(xml, ++node);
        }
        if (IsClosed(points))
        {
            Reference(xml, firstNode);
        }
        WriteTags(xml, tags);
        xml.WriteEndElement();
        return id;
    }

    private static void WriteTags(XmlWriter xml, MapTag[] tags)
    {
        foreach (MapTag tag in tags)
        {
            xml.WriteStartElement("tag");
            xml.WriteAttributeString("k", tag.Key);
            xml.WriteAttributeString("v", tag.Value);
            xml.WriteEndElement();
        }
    }

    /// <summary>The outline, then each hole.</summary>
    private static IEnumerable<GeoPoint[]> Rings(MapWay way) => (way.Inners ?? []).Prepend(way.Points);

    /// <summary>A closed outline shares its first node with its last, as in real data.</summary>
    private static GeoPoint[] OwnPoints(GeoPoint[] points) => IsClosed(points) ? points[..^1] : points;

    private static bool IsClosed(GeoPoint[] points) => points.Length > 3 && points[0] == points[^1];

    private static void Reference(XmlWriter xml, long node)
    {
        xml.WriteStartElement("nd");
        xml.WriteAttributeString("ref", Text(node));
        xml.WriteEndElement();
    }

    private static string Text(long number) => number.ToString(CultureInfo.InvariantCulture);
}
