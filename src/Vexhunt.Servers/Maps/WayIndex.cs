using NetTopologySuite.Geometries;
using NetTopologySuite.Index.Strtree;

namespace Vexhunt.Servers.Maps;

/// <summary>
/// Ways held in memory and indexed by their bounding box, so a way that only passes through a square
/// is found as well as one with a point in it. Built once, then read by many requests at a time.
/// </summary>
internal sealed class WayIndex : IWaySource
{
    private readonly STRtree<MapWay> _tree = new();

    public WayIndex(string identifier, IEnumerable<MapWay> ways)
    {
        Identifier = identifier;
        foreach (MapWay way in ways)
        {
            _tree.Insert(WayGeometry.BoundsOf(way), way);
        }
        // Building up front keeps the lazy first build out of concurrent queries.
        _tree.Build();
    }

    public string Identifier { get; }

    public IAsyncEnumerable<MapWay> Candidates(ViewSquare square, CancellationToken cancellationToken) =>
        _tree.Query(new Envelope(square.MinLon, square.MaxLon, square.MinLat, square.MaxLat)).ToAsyncEnumerable();
}
