namespace Vexhunt.Servers.Maps;

/// <summary>
/// Turns the nodes and ways of an OpenStreetMap file, in file order, into the ways served. Extracts cut at a
/// bounding box refer to nodes outside it: a way keeps the points it can resolve. The ways kept are those an
/// osm2pgsql import keeps too, so both stores serve alike: tagged, repeated consecutive points made one, and at
/// least two points left. Multipolygon relations become areas once every way is read (relations come last in such
/// files). Bad items are counted in the report, never thrown.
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
    // Every way's points by identifier, tagged or not, for the relations that name them; dropped once they are built.
    private readonly Dictionary<long, GeoPoint[]> _wayPoints = [];
    private readonly List<(long Id, long[] Ways, MapTag[] Tags)> _relations = [];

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
        GeoPoint[] points = [.. _points];
        if (points.Length > 0 && long.TryParse(id, System.Globalization.CultureInfo.InvariantCulture, out long number))
        {
            _wayPoints[number] = points;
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
            _ways.Add(new MapWay(UniqueId(id), points, [.. _tags]));
        }
    }

    /// <summary>
    /// Keeps a multipolygon relation for <see cref="Finish"/>. One whose only tag is its type is an old-style one
    /// whose tags sit on its outer way, already served; osm2pgsql leaves those out too.
    /// </summary>
    /// <param name="id">Null when it cannot be read, as for <paramref name="ways"/>: such a relation is broken.</param>
    /// <param name="ways">The identifiers of its member ways, in order; members of other types are not parts of its rings.</param>
    public void AddRelation(long? id, IEnumerable<long?> ways, IEnumerable<(string Key, string Value)> tags)
    {
        MapTag[] kept = [.. tags.Select(tag => new MapTag(Shared(tag.Key), Shared(tag.Value)))];
        if (!kept.Any(tag => tag is { Key: "type", Value: "multipolygon" }) || kept.Length < 2)
        {
            return;
        }
        long?[] members = [.. ways];
        if (id is not { } known || members.Any(member => member is null))
        {
            report.BrokenRelations++;
            return;
        }
        _relations.Add((known, [.. members.Select(member => member!.Value)], kept));
    }

    public List<MapWay> Finish()
    {
        foreach ((long id, long[] members, MapTag[] tags) in _relations)
        {
            AddAreas(id, members, tags);
        }
        report.WaysLoaded = _ways.Count;
        _nodes.Clear();
        _wayPoints.Clear();
        _relations.Clear();
        return _ways;
    }

    private void AddAreas(long id, long[] members, MapTag[] tags)
    {
        if (tags.Any(tag => tag.Key.Length > MaxTagLength || tag.Value.Length > MaxTagLength))
        {
            report.WaysWithOversizedTags++;
            return;
        }
        var rings = new List<GeoPoint[]>(members.Length);
        foreach (long member in members)
        {
            if (!_wayPoints.TryGetValue(member, out GeoPoint[]? points))
            {
                report.BrokenRelations++;
                return;
            }
            rings.Add(points);
        }
        var areas = WayRings.Assemble(rings);
        if (areas is null)
        {
            report.BrokenRelations++;
            return;
        }
        if (!WayRings.WithinPointCap(areas))
        {
            report.RelationsOverPointCap++;
            return;
        }
        report.RelationsLoaded++;
        string first = "r" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < areas.Count; i++)
        {
            _ways.Add(new MapWay(UniqueId(i == 0 ? first : $"{first}.{i}"), areas[i].Outer, tags, areas[i].Inners));
        }
    }

    /// <summary>Way identifiers name the members of a reply, so they must not repeat.</summary>
    private string UniqueId(string id) => _ids.Add(id) ? id : $"{id}#{_ways.Count}";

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
