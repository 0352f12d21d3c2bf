namespace Vexhunt.Servers.Maps;

/// <summary>Picks the ways of a reply: every way with at least one point inside the square.</summary>
internal static class WayQuery
{
    /// <summary>Bounds one reply whatever the source and the square.</summary>
    public const int MaxWaysPerReply = 20_000;

    public static List<MapWay> Select(IWaySource source, ViewSquare square) =>
        source.Candidates(square)
            .Where(way => way.Points.Any(square.Contains))
            .Take(MaxWaysPerReply)
            .ToList();
}
