namespace Vexhunt.Servers.Maps;

/// <summary>Where the map-data server takes its ways from.</summary>
internal interface IWaySource
{
    /// <summary>Names the source in replies, e.g. the map file or the city seed.</summary>
    string Identifier { get; }

    /// <summary>
    /// Ways whose bounding box may overlap the square, each once; the caller keeps those that do overlap it.
    /// The sequence is lazy, so a caller that stops early stops the work.
    /// </summary>
    /// <exception cref="MapSourceException">The source cannot be read just now.</exception>
    IAsyncEnumerable<MapWay> Candidates(ViewSquare square, CancellationToken cancellationToken);
}
