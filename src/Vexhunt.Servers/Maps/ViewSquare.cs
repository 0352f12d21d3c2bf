namespace Vexhunt.Servers.Maps;

/// <summary>
/// The square served around a position. Its half-side is 0.0064 degrees of latitude at zoom 4
/// (about 710 m) and doubles with each zoom step out: halfSide = 0.0064 * 2^(4 - zoom). The
/// longitude half-side is that divided by cos(latitude), so the square is square on the ground.
/// Zoom is clamped to [2, 20], which bounds a reply to about a 5.7 km square.
/// </summary>
internal readonly record struct ViewSquare(double MinLat, double MaxLat, double MinLon, double MaxLon)
{
    public const double HalfSideAtZoom4 = 0.0064;
    public const double MinZoom = 2;
    public const double MaxZoom = 20;

    /// <summary>Keeps the longitude span finite near the poles.</summary>
    private const double MinCosLatitude = 0.05;

    public static double HalfSideDegrees(double zoom) =>
        HalfSideAtZoom4 * Math.Pow(2, 4 - Math.Clamp(zoom, MinZoom, MaxZoom));

    public static ViewSquare Around(GeoPoint centre, double zoom)
    {
        double halfLat = HalfSideDegrees(zoom);
        double halfLon = halfLat / Math.Max(Math.Cos(centre.Lat * Math.PI / 180), MinCosLatitude);
        return new ViewSquare(centre.Lat - halfLat, centre.Lat + halfLat, centre.Lon - halfLon, centre.Lon + halfLon);
    }

    public bool Contains(GeoPoint point) =>
        point.Lat >= MinLat && point.Lat <= MaxLat && point.Lon >= MinLon && point.Lon <= MaxLon;
}
