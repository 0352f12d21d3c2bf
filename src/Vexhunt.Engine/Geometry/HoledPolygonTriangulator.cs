using System.Numerics;
using NetTopologySuite.Geometries;
using NtsGeometry = NetTopologySuite.Geometries.Geometry;
using NtsTriangulator = NetTopologySuite.Triangulate.Polygon.PolygonTriangulator;

namespace Vexhunt.Engine.Geometry;

/// <summary>
/// Triangulates a polygon with holes (a courtyard, an island) through NetTopologySuite, which joins the holes to the
/// outline and ear-clips the result. Indices refer to the outline's points followed by each hole's, in order;
/// triangles come out counter-clockwise, as from <see cref="PolygonTriangulator"/>. Without holes that one is used.
/// </summary>
public static class HoledPolygonTriangulator
{
    private static readonly GeometryFactory Factory = new();

    public static TriangulationOutcome Triangulate(Vector2[] outline, IReadOnlyList<Vector2[]> holes, List<int> triangles)
    {
        if (holes.Count == 0)
        {
            return PolygonTriangulator.Triangulate(outline, triangles);
        }
        triangles.Clear();
        var index = new Dictionary<Vector2, int>();
        var offset = 0;
        foreach (var ring in holes.Prepend(outline))
        {
            for (var i = 0; i < ring.Length; i++)
            {
                index.TryAdd(ring[i], offset + i);
            }
            offset += ring.Length;
        }
        NtsGeometry result;
        try
        {
            var polygon = Factory.CreatePolygon(Ring(outline), [.. holes.Where(hole => hole.Length >= 3).Select(Ring)]);
            result = NtsTriangulator.Triangulate(polygon);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NetTopologySuite.Geometries.TopologyException)
        {
            // Holes that cross the outline or each other: the outline alone, filled.
            return PolygonTriangulator.Triangulate(outline, triangles) == TriangulationOutcome.Degenerate
                ? TriangulationOutcome.Degenerate
                : TriangulationOutcome.FellBackToFan;
        }
        for (var t = 0; t < result.NumGeometries; t++)
        {
            var corners = result.GetGeometryN(t).Coordinates;
            if (corners.Length < 3
                || !index.TryGetValue(Point(corners[0]), out var a)
                || !index.TryGetValue(Point(corners[1]), out var b)
                || !index.TryGetValue(Point(corners[2]), out var c))
            {
                continue;
            }
            var turn = (corners[1].X - corners[0].X) * (corners[2].Y - corners[0].Y) - (corners[1].Y - corners[0].Y) * (corners[2].X - corners[0].X);
            if (turn > 0)
            {
                triangles.AddRange([a, b, c]);
            }
            else if (turn < 0)
            {
                triangles.AddRange([a, c, b]);
            }
        }
        return triangles.Count > 0 ? TriangulationOutcome.Triangulated : TriangulationOutcome.Degenerate;
    }

    /// <summary>The ground-plane (x, z) points of the outline, then of each hole.</summary>
    internal static List<Vector2[]> GroundRings(IReadOnlyList<Vector3> outline, IReadOnlyList<IReadOnlyList<Vector3>> holes)
    {
        var rings = new List<Vector2[]>(holes.Count + 1) { Ground(outline) };
        rings.AddRange(holes.Select(Ground));
        return rings;
    }

    private static Vector2[] Ground(IReadOnlyList<Vector3> points) => [.. points.Select(p => new Vector2(p.X, p.Z))];

    private static LinearRing Ring(Vector2[] points) =>
        Factory.CreateLinearRing([.. points.Select(p => new Coordinate(p.X, p.Y)), new Coordinate(points[0].X, points[0].Y)]);

    private static Vector2 Point(Coordinate coordinate) => new((float)coordinate.X, (float)coordinate.Y);
}
