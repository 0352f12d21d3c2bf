using System.Numerics;

namespace Vexhunt.Engine.Geometry;

/// <summary>
/// Ear-clipping triangulation of a simple polygon given in either winding. Triangles come out counter-clockwise
/// in the plane of the points (positive signed area, x to the right and y up), as index triples into the input.
/// </summary>
public static class PolygonTriangulator
{
    /// <summary>Areas and cross products below this share of the squared extent count as zero.</summary>
    private const double FlatTolerance = 1e-12;

    /// <summary>Fills <paramref name="triangles"/> (cleared first) and says how the polygon came through.</summary>
    public static TriangulationOutcome Triangulate(ReadOnlySpan<Vector2> polygon, List<int> triangles)
    {
        triangles.Clear();
        var n = polygon.Length;
        if (n < 3)
        {
            return TriangulationOutcome.Degenerate;
        }
        var area = SignedDoubleArea(polygon);
        var epsilon = FlatTolerance * SquaredExtent(polygon);
        if (!double.IsFinite(area) || Math.Abs(area) <= epsilon * n)
        {
            return TriangulationOutcome.Degenerate;
        }

        // A doubly linked ring over the input, walked counter-clockwise whatever the given winding.
        var ccw = area > 0;
        var next = new int[n];
        var prev = new int[n];
        for (var i = 0; i < n; i++)
        {
            next[i] = ccw ? (i + 1) % n : (i + n - 1) % n;
            prev[i] = ccw ? (i + n - 1) % n : (i + 1) % n;
        }

        var remaining = n;
        var current = 0;
        var misses = 0;
        while (remaining > 3)
        {
            int a = prev[current], c = next[current];
            var turn = Cross(polygon[a], polygon[current], polygon[c]);
            if (Math.Abs(turn) <= epsilon)
            {
                // A straight or folded-back corner adds no area: drop it without a triangle.
                Unlink(current, prev, next);
                remaining--;
                current = a;
                misses = 0;
                continue;
            }
            if (turn > 0 && IsEar(polygon, a, current, c, prev, next, epsilon))
            {
                Add(triangles, a, current, c);
                Unlink(current, prev, next);
                remaining--;
                current = a;
                misses = 0;
                continue;
            }
            current = c;
            if (++misses > remaining)
            {
                Fan(polygon, current, remaining, next, triangles, epsilon);
                return TriangulationOutcome.FellBackToFan;
            }
        }
        if (Cross(polygon[prev[current]], polygon[current], polygon[next[current]]) > epsilon)
        {
            Add(triangles, prev[current], current, next[current]);
        }
        return TriangulationOutcome.Triangulated;
    }

    /// <summary>Twice the signed area: positive for a counter-clockwise polygon.</summary>
    public static double SignedDoubleArea(ReadOnlySpan<Vector2> polygon)
    {
        var sum = 0.0;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            sum += (double)polygon[j].X * polygon[i].Y - (double)polygon[i].X * polygon[j].Y;
        }
        return sum;
    }

    private static bool IsEar(ReadOnlySpan<Vector2> polygon, int a, int b, int c, int[] prev, int[] next, double epsilon)
    {
        // Only a corner that turns the other way (or not at all) can poke into a convex corner's triangle.
        for (var p = next[c]; p != a; p = next[p])
        {
            var point = polygon[p];
            if (point == polygon[a] || point == polygon[b] || point == polygon[c])
            {
                continue;
            }
            if (Cross(polygon[prev[p]], point, polygon[next[p]]) > epsilon)
            {
                continue;
            }
            if (Cross(polygon[a], polygon[b], point) >= -epsilon
                && Cross(polygon[b], polygon[c], point) >= -epsilon
                && Cross(polygon[c], polygon[a], point) >= -epsilon)
            {
                return false;
            }
        }
        return true;
    }

    private static void Fan(ReadOnlySpan<Vector2> polygon, int start, int remaining, int[] next, List<int> triangles, double epsilon)
    {
        var b = next[start];
        for (var k = 0; k < remaining - 2; k++)
        {
            var c = next[b];
            var turn = Cross(polygon[start], polygon[b], polygon[c]);
            if (turn > epsilon)
            {
                Add(triangles, start, b, c);
            }
            else if (turn < -epsilon)
            {
                Add(triangles, start, c, b);
            }
            b = c;
        }
    }

    private static void Unlink(int vertex, int[] prev, int[] next)
    {
        next[prev[vertex]] = next[vertex];
        prev[next[vertex]] = prev[vertex];
    }

    private static void Add(List<int> triangles, int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>Positive when a, b, c turn counter-clockwise.</summary>
    private static double Cross(Vector2 a, Vector2 b, Vector2 c) =>
        ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);

    private static double SquaredExtent(ReadOnlySpan<Vector2> polygon)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in polygon)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var size = max - min;
        return Math.Max((double)size.X * size.X, (double)size.Y * size.Y);
    }
}
