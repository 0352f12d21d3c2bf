namespace Vexhunt.Servers.Maps;

/// <summary>Picks the ways of a reply: every way that overlaps the square.</summary>
internal static class WayQuery
{
    /// <summary>Bounds one reply whatever the source and the square.</summary>
    public const int MaxWaysPerReply = 20_000;

    /// <exception cref="MapSourceException">The source cannot be read just now.</exception>
    public static ValueTask<List<MapWay>> SelectAsync(IWaySource source, ViewSquare square, CancellationToken cancellationToken) =>
        source.Candidates(square, cancellationToken)
            .Where(way => WayGeometry.Overlaps(way, square))
            .Take(MaxWaysPerReply)
            .ToListAsync(cancellationToken);
}
