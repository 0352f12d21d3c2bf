/*
 * Streams map XML through a forward-only reader into an OsmWayCollector, building up the children
 * of one way or relation at a time. Read checks the root element, then walks its direct children
 * and passes each node, way or relation to a helper that makes one collector call. Attributes that
 * are missing or do not parse become null, empty text or a bad-node count, so they do not stop the
 * import. Relations are only queued in the collector; they become areas when its Finish runs,
 * which Read leaves to the caller.
 */
using System.Globalization;
using System.Xml;

namespace Vexhunt.Servers.Maps;

/// <summary>OpenStreetMap XML in one forward pass: nodes come before ways, and ways before relations, in such files.</summary>
internal static class OsmXmlReader
{
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
    };

    /// <exception cref="XmlException">The stream is not OpenStreetMap XML.</exception>
    public static void Read(Stream stream, OsmWayCollector collector)
    {
        using XmlReader reader = XmlReader.Create(stream, Settings);
        reader.MoveToContent();
        if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "osm")
        {
            throw new XmlException($"the document element is <{reader.LocalName}>, not <osm>");
        }
        reader.Read();
        while (!reader.EOF)
        {
            if (reader is { NodeType: XmlNodeType.Element, Depth: 1, LocalName: "node" })
            {
                ReadNode(reader, collector);
                // ReadNode reads attributes only, so the reader still stands on the element. Skip
                // passes its children and lands on the next sibling; a further Read here would
                // lose that one.
                reader.Skip();
            }
            else if (reader is { NodeType: XmlNodeType.Element, Depth: 1, LocalName: "way" })
            {
                ReadWay(reader, collector);
                // Closing the subtree reader leaves this one on the way's end tag, or on the
                // element itself if it is empty, so one Read reaches the next sibling.
                reader.Read();
            }
            else if (reader is { NodeType: XmlNodeType.Element, Depth: 1, LocalName: "relation" })
            {
                ReadRelation(reader, collector);
                reader.Read();
            }
            else if (reader is { NodeType: XmlNodeType.Element, Depth: 1 })
            {
                reader.Skip();
            }
            else
            {
                reader.Read();
            }
        }
    }

    private static void ReadNode(XmlReader reader, OsmWayCollector collector)
    {
        // "NaN" parses as a double here; the range check in AddNode then counts it as a bad node.
        if (Id(reader.GetAttribute("id")) is { } id
            && double.TryParse(reader.GetAttribute("lat"), NumberStyles.Float, CultureInfo.InvariantCulture, out double lat)
            && double.TryParse(reader.GetAttribute("lon"), NumberStyles.Float, CultureInfo.InvariantCulture, out double lon))
        {
            collector.AddNode(id, lat, lon);
        }
        else
        {
            collector.AddBadNode();
        }
    }

    /// <summary>Reads one way element with its children; the reader ends on the way's last node.</summary>
    private static void ReadWay(XmlReader reader, OsmWayCollector collector)
    {
        string id = reader.GetAttribute("id") ?? "";
        var nodes = new List<long?>();
        var tags = new List<(string, string)>();
        using (XmlReader way = reader.ReadSubtree())
        {
            // Steps onto the way element itself, depth 0 in the subtree reader, so its direct
            // children have depth 1.
            way.Read();
            while (way.Read())
            {
                if (way is { NodeType: XmlNodeType.Element, Depth: 1, LocalName: "nd" })
                {
                    // An unreadable reference stays in the list as null, so the collector counts
                    // it as missing.
                    nodes.Add(Id(way.GetAttribute("ref")));
                }
                else if (way is { NodeType: XmlNodeType.Element, Depth: 1, LocalName: "tag" })
                {
                    tags.Add((way.GetAttribute("k") ?? "", way.GetAttribute("v") ?? ""));
                }
            }
        }
        collector.AddWay(id, nodes, tags);
    }

    /// <summary>Reads one relation element with its children; the reader ends on the relation's last node.</summary>
    private static void ReadRelation(XmlReader reader, OsmWayCollector collector)
    {
        long? id = Id(reader.GetAttribute("id"));
        var ways = new List<long?>();
        var tags = new List<(string, string)>();
        using (XmlReader relation = reader.ReadSubtree())
        {
            relation.Read();
            while (relation.Read())
            {
                if (relation is { NodeType: XmlNodeType.Element, Depth: 1, LocalName: "member" } && relation.GetAttribute("type") == "way")
                {
                    // A null here makes the collector count a multipolygon as broken instead of
                    // joining rings with a member left out.
                    ways.Add(Id(relation.GetAttribute("ref")));
                }
                else if (relation is { NodeType: XmlNodeType.Element, Depth: 1, LocalName: "tag" })
                {
                    tags.Add((relation.GetAttribute("k") ?? "", relation.GetAttribute("v") ?? ""));
                }
            }
        }
        collector.AddRelation(id, ways, tags);
    }

    /// <summary>
    /// Null for missing, non-numeric or overflowing text; "-5" gives -5, while " 5" gives null
    /// because spaces are not allowed.
    /// </summary>
    private static long? Id(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id) ? id : null;
}
