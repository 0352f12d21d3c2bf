namespace Vexhunt.Servers.Maps;

/// <summary>Where the map-data server takes its ways from.</summary>
internal interface IWaySource
{
    /// <summary>Names the source in replies, e.g. the map file or the city seed.</summary>
    string Identifier { get; }

    /// <summary>
    /// Ways that may have a point inside the square, each once; the caller keeps those that do.
    /// The sequence is lazy, so a caller that stops early stops the work.
    /// </summary>
    IEnumerable<MapWay> Candidates(ViewSquare square);
}
