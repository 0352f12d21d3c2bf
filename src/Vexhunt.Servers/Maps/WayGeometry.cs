using NetTopologySuite.Algorithm;
using NetTopologySuite.Geometries;

namespace Vexhunt.Servers.Maps;

/// <summary>
/// Whether a way overlaps a square: a point inside it, a segment crossing it, or a closed outline
/// around it (a park or a lake the player stands in). Longitude is x, latitude y.
/// </summary>
internal static class WayGeometry
{
    public static Envelope BoundsOf(MapWay way)
    {
        var bounds = new Envelope();
        foreach (GeoPoint point in way.Points)
        {
            bounds.ExpandToInclude(point.Lon, point.Lat);
        }
        return bounds;
    }

    public static bool Overlaps(MapWay way, ViewSquare square)
    {
        GeoPoint[] points = way.Points;
        if (points.Any(square.Contains))
        {
            return true;
        }
        var rectangle = new RectangleLineIntersector(new Envelope(square.MinLon, square.MaxLon, square.MinLat, square.MaxLat));
        Coordinate from = new(), to = new();
        for (int i = 1; i < points.Length; i++)
        {
            Set(from, points[i - 1]);
            Set(to, points[i]);
            if (rectangle.Intersects(from, to))
            {
                return true;
            }
        }
        // No point inside and no edge across: the square lies wholly inside the outline or wholly outside it.
        return IsClosed(points) && Encloses(points, new Coordinate((square.MinLon + square.MaxLon) / 2, (square.MinLat + square.MaxLat) / 2));
    }

    private static bool IsClosed(GeoPoint[] points) => points.Length >= 4 && points[0] == points[^1];

    private static bool Encloses(GeoPoint[] ring, Coordinate inner)
    {
        var counter = new RayCrossingCounter(inner);
        Coordinate from = new(), to = new();
        for (int i = 1; i < ring.Length; i++)
        {
            Set(from, ring[i - 1]);
            Set(to, ring[i]);
            counter.CountSegment(from, to);
        }
        return counter.Location == Location.Interior;
    }

    private static void Set(Coordinate coordinate, GeoPoint point)
    {
        coordinate.X = point.Lon;
        coordinate.Y = point.Lat;
    }
}
