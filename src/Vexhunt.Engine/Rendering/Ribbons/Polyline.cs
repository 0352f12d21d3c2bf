using System.Numerics;

namespace Vexhunt.Engine.Rendering.Ribbons;

/// <summary>
/// The points of a line with repeats removed, measured along their length in the xy plane. A line whose last point
/// returns to its first is closed, so its joint there is mitred like any other.
/// </summary>
internal sealed class Polyline
{
    private const float Epsilon = 1e-7f;

    private Polyline(Vector3[] points, float[] distances, bool closed)
    {
        Points = points;
        Distances = distances;
        Closed = closed;
    }

    public Vector3[] Points { get; }

    /// <summary>Length along the line up to each point.</summary>
    public float[] Distances { get; }

    public bool Closed { get; }

    public float Length => Distances[^1];

    public int Count => Points.Length;

    /// <summary>The cleaned line, or null when fewer than two distinct points remain.</summary>
    public static Polyline? From(ReadOnlySpan<Vector3> raw)
    {
        var points = new List<Vector3>(raw.Length);
        foreach (var p in raw)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                continue;
            }
            if (points.Count == 0 || Flat(p - points[^1]).LengthSquared() > Epsilon * Epsilon)
            {
                points.Add(p);
            }
        }
        if (points.Count < 2)
        {
            return null;
        }
        var closed = points.Count >= 4 && Flat(points[^1] - points[0]).LengthSquared() <= Epsilon * Epsilon;
        var distances = new float[points.Count];
        for (var i = 1; i < points.Count; i++)
        {
            distances[i] = distances[i - 1] + Flat(points[i] - points[i - 1]).Length();
        }
        return new Polyline(points.ToArray(), distances, closed);
    }

    /// <summary>Unit direction of the segment from point <paramref name="i"/> to the next, in the xy plane.</summary>
    public Vector2 Direction(int i) => Vector2.Normalize(Flat(Points[i + 1] - Points[i]));

    /// <summary>The point and the segment direction at a distance along the line.</summary>
    public (Vector3 Point, Vector2 Direction) Sample(float distance)
    {
        var i = SegmentAt(distance);
        var span = Distances[i + 1] - Distances[i];
        var t = span > 0 ? (distance - Distances[i]) / span : 0;
        return (Vector3.Lerp(Points[i], Points[i + 1], t), Direction(i));
    }

    /// <summary>The part of the line between two distances, as a list of points.</summary>
    public Vector3[] Slice(float from, float to)
    {
        var list = new List<Vector3> { Sample(from).Point };
        for (var i = 0; i < Points.Length; i++)
        {
            if (Distances[i] > from && Distances[i] < to)
            {
                list.Add(Points[i]);
            }
        }
        list.Add(Sample(to).Point);
        return list.ToArray();
    }

    private int SegmentAt(float distance)
    {
        var index = Array.BinarySearch(Distances, distance);
        if (index < 0)
        {
            index = ~index - 1;
        }
        return Math.Clamp(index, 0, Points.Length - 2);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
