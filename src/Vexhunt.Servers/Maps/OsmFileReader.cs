using System.Globalization;
using System.Xml;

namespace Vexhunt.Servers.Maps;

/// <summary>
/// Reads the ways of an OpenStreetMap XML file in one forward pass (nodes come before ways in
/// such files); a .osm.pbf file is read through osmium-tool's conversion to XML. Extracts cut at a
/// bounding box refer to nodes outside it: a way keeps the points it can resolve. The ways kept are
/// those a database import keeps too: tagged, with repeated consecutive points made one, and at
/// least two points left. Bad items are counted in the report, never thrown.
/// </summary>
internal static class OsmFileReader
{
    /// <summary>The OpenStreetMap limit for tag keys and values.</summary>
    public const int MaxTagLength = 255;

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
    };

    public static List<MapWay> Read(string path, OsmImportReport report)
    {
        try
        {
            if (PbfConversion.Handles(path))
            {
                return ReadPbf(path, report);
            }
            using FileStream stream = File.OpenRead(path);
            return Read(stream, report);
        }
        catch (XmlException ex)
        {
            throw new MapFileException($"map file {path} is not OpenStreetMap XML: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new MapFileException($"cannot read map file {path}: {ex.Message}", ex);
        }
    }

    private static List<MapWay> ReadPbf(string path, OsmImportReport report)
    {
        using PbfConversion conversion = PbfConversion.Start(path);
        try
        {
            List<MapWay> ways = Read(conversion.Output, report);
            conversion.ThrowIfFailed();
            return ways;
        }
        catch (XmlException)
        {
            conversion.ThrowIfFailed();
            throw;
        }
    }

    private static List<MapWay> Read(Stream stream, OsmImportReport report)
    {
        using XmlReader reader = XmlReader.Create(stream, Settings);
        reader.MoveToContent();
        if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "osm")
        {
            throw new XmlException($"the document element is <{reader.LocalName}>, not <osm>");
        }
        var nodes = new Dictionary<long, GeoPoint>();
        var ways = new List<MapWay>();
        // Tag keys and values repeat across a region; one copy each keeps a large file in memory.
        var texts = new HashSet<string>(StringComparer.Ordinal);
        var ids = new HashSet<string>();
        reader.Read();
        while (!reader.EOF)
        {
            if (reader is { NodeType: XmlNodeType.Element, Depth: 1, LocalName: "node" })
            {
                ReadNode(reader, nodes, report);
                reader.Skip();
            }
            else if (reader is { NodeType: XmlNodeType.Element, Depth: 1, LocalName: "way" })
            {
                if (ReadWay(reader, nodes, texts, report) is { } way)
                {
                    // Way identifiers name the members of a reply, so they must not repeat.
                    ways.Add(ids.Add(way.Id) ? way : way with { Id = $"{way.Id}#{ways.Count}" });
                }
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
        report.WaysLoaded = ways.Count;
        return ways;
    }

    private static void ReadNode(XmlReader reader, Dictionary<long, GeoPoint> nodes, OsmImportReport report)
    {
        if (!long.TryParse(reader.GetAttribute("id"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id))
        {
            report.NodesWithBadCoordinates++;
            return;
        }
        if (TryCoordinate(reader.GetAttribute("lat"), 90, out double lat) && TryCoordinate(reader.GetAttribute("lon"), 180, out double lon))
        {
            nodes[id] = new GeoPoint(lat, lon);
        }
        else
        {
            report.NodesWithBadCoordinates++;
        }
    }

    private static bool TryCoordinate(string? text, double limit, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && Math.Abs(value) <= limit;

    /// <summary>Reads one way element with its children; the reader ends on the way's last node.</summary>
    private static MapWay? ReadWay(XmlReader reader, Dictionary<long, GeoPoint> nodes, HashSet<string> texts,
        OsmImportReport report)
    {
        string id = reader.GetAttribute("id") ?? "";
        var points = new List<GeoPoint>();
        var tags = new List<MapTag>();
        bool oversized = false;
        using (XmlReader way = reader.ReadSubtree())
        {
            way.Read();
            while (way.Read())
            {
                if (way is not { NodeType: XmlNodeType.Element, Depth: 1 })
                {
                    continue;
                }
                if (way.LocalName == "nd")
                {
                    if (long.TryParse(way.GetAttribute("ref"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long node)
                        && nodes.TryGetValue(node, out GeoPoint point))
                    {
                        if (points.Count == 0 || points[^1] != point)
                        {
                            points.Add(point);
                        }
                    }
                    else
                    {
                        report.MissingNodeReferences++;
                    }
                }
                else if (way.LocalName == "tag")
                {
                    string key = way.GetAttribute("k") ?? "";
                    string value = way.GetAttribute("v") ?? "";
                    oversized |= key.Length > MaxTagLength || value.Length > MaxTagLength;
                    tags.Add(new MapTag(Shared(texts, key), Shared(texts, value)));
                }
            }
        }
        if (oversized)
        {
            report.WaysWithOversizedTags++;
            return null;
        }
        if (tags.Count == 0)
        {
            report.WaysWithoutTags++;
            return null;
        }
        if (points.Count < 2)
        {
            report.WaysWithoutTwoKnownPoints++;
            return null;
        }
        return new MapWay(id, [.. points], [.. tags]);
    }

    private static string Shared(HashSet<string> texts, string text)
    {
        if (texts.TryGetValue(text, out string? shared))
        {
            return shared;
        }
        texts.Add(text);
        return text;
    }
}
