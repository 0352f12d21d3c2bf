namespace Vexhunt.Servers.Maps;

/// <summary>Picks the ways of a reply: every way that overlaps the square.</summary>
internal static class WayQuery
{
    /// <summary>Bounds one reply whatever the source and the square; an area's inner rings count as ways.</summary>
    public const int MaxWaysPerReply = 20_000;

    /// <summary>The most points of one way or ring: the game draws no longer ones, which would stall its frame.</summary>
    public const int MaxPointsPerWay = 2_000;

    /// <exception cref="MapSourceException">The source cannot be read just now.</exception>
    public static async ValueTask<List<MapWay>> SelectAsync(IWaySource source, ViewSquare square, CancellationToken cancellationToken)
    {
        var ways = new List<MapWay>();
        int replyWays = 0;
        await foreach (MapWay way in source.Candidates(square, cancellationToken))
        {
            if (!WayGeometry.Overlaps(way, square))
            {
                continue;
            }
            // An area goes with all its rings or not at all, so no hole is ever filled in.
            if (replyWays + way.ReplyWays > MaxWaysPerReply)
            {
                break;
            }
            ways.Add(way);
            replyWays += way.ReplyWays;
        }
        return ways;
    }
}
