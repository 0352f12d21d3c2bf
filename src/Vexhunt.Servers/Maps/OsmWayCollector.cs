namespace Vexhunt.Servers.Maps;

/// <summary>
/// Turns the nodes and ways of an OpenStreetMap file, in file order, into the ways served. Extracts cut at a
/// bounding box refer to nodes outside it: a way keeps the points it can resolve. The ways kept are those an
/// osm2pgsql import keeps too, so both stores serve alike: tagged, repeated consecutive points made one, and at
/// least two points left. Bad items are counted in the report, never thrown.
/// </summary>
internal sealed class OsmWayCollector(OsmImportReport report)
{
    /// <summary>The OpenStreetMap limit for tag keys and values.</summary>
    public const int MaxTagLength = 255;

    private readonly Dictionary<long, GeoPoint> _nodes = [];
    private readonly List<MapWay> _ways = [];
    private readonly HashSet<string> _ids = [];
    // Tag keys and values repeat across a region; one copy each keeps a large file in memory.
    private readonly HashSet<string> _texts = new(StringComparer.Ordinal);
    private readonly List<GeoPoint> _points = [];
    private readonly List<MapTag> _tags = [];

    public void AddNode(long id, double lat, double lon)
    {
        if (double.IsFinite(lat) && double.IsFinite(lon) && Math.Abs(lat) <= 90 && Math.Abs(lon) <= 180)
        {
            _nodes[id] = new GeoPoint(lat, lon);
        }
        else
        {
            AddBadNode();
        }
    }

    public void AddBadNode() => report.NodesWithBadCoordinates++;

    /// <param name="nodes">The way's node references in order; null for one that cannot be read.</param>
    public void AddWay(string id, IEnumerable<long?> nodes, IEnumerable<(string Key, string Value)> tags)
    {
        _points.Clear();
        _tags.Clear();
        foreach (long? node in nodes)
        {
            if (node is { } known && _nodes.TryGetValue(known, out GeoPoint point))
            {
                if (_points.Count == 0 || _points[^1] != point)
                {
                    _points.Add(point);
                }
            }
            else
            {
                report.MissingNodeReferences++;
            }
        }
        bool oversized = false;
        foreach ((string key, string value) in tags)
        {
            oversized |= key.Length > MaxTagLength || value.Length > MaxTagLength;
            _tags.Add(new MapTag(Shared(key), Shared(value)));
        }
        if (oversized)
        {
            report.WaysWithOversizedTags++;
        }
        else if (_tags.Count == 0)
        {
            report.WaysWithoutTags++;
        }
        else if (_points.Count < 2)
        {
            report.WaysWithoutTwoKnownPoints++;
        }
        else
        {
            // Way identifiers name the members of a reply, so they must not repeat.
            _ways.Add(new MapWay(_ids.Add(id) ? id : $"{id}#{_ways.Count}", [.. _points], [.. _tags]));
        }
    }

    public List<MapWay> Finish()
    {
        report.WaysLoaded = _ways.Count;
        _nodes.Clear();
        return _ways;
    }

    private string Shared(string text)
    {
        if (_texts.TryGetValue(text, out string? shared))
        {
            return shared;
        }
        _texts.Add(text);
        return text;
    }
}
