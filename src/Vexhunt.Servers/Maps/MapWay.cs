namespace Vexhunt.Servers.Maps;

internal readonly record struct GeoPoint(double Lat, double Lon);

internal readonly record struct MapTag(string Key, string Value);

/// <summary>
/// A way as served: its points in order (a closed outline repeats its first point last) and its tags. An area of a
/// multipolygon relation also has inner rings (holes), each closed; a reply writes them as closed ways of their own.
/// </summary>
internal sealed record MapWay(string Id, GeoPoint[] Points, MapTag[] Tags, GeoPoint[][]? Inners = null)
{
    /// <summary>How many ways of a reply this one becomes: itself and one per inner ring.</summary>
    public int ReplyWays => 1 + (Inners?.Length ?? 0);
}
