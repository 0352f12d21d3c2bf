namespace Vexhunt.Servers.Maps;

internal readonly record struct GeoPoint(double Lat, double Lon);

internal readonly record struct MapTag(string Key, string Value);

/// <summary>A way as served: its points in order (a closed outline repeats its first point last) and its tags.</summary>
internal sealed record MapWay(string Id, GeoPoint[] Points, MapTag[] Tags);
