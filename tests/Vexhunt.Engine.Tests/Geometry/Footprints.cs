/*
 * Supplies the named outlines that the geometry tests share. Names feeds the theories with keys,
 * and Get turns a key into points in the requested winding. OnGround lifts those points into 3D,
 * while Area gives the expected size independently of the meshes under test.
 */
using System.Numerics;

namespace Vexhunt.Engine.Tests.Geometry;

/// <summary>Footprints in (x, z), counter-clockwise seen from above with x right and z up.</summary>
public static class Footprints
{
    /// <summary>
    /// New entries must be counter-clockwise too, or the clockwise flag of Get means the opposite.
    /// At x = 312 floats lie about 0.00003 apart, which makes the 0.02 wide building a precision
    /// test.
    /// </summary>
    public static readonly Dictionary<string, Vector2[]> All = new()
    {
        ["triangle"] = [new(0, 0), new(2, 0), new(0, 1)],
        ["square"] = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        ["concave L"] = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 3), new(0, 3)],
        ["U"] = [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)],
        ["comb"] = [new(0, 0), new(5, 0), new(5, 2), new(4, 2), new(4, 1), new(3, 1), new(3, 2), new(2, 2), new(2, 1), new(1, 1), new(1, 2), new(0, 2)],
        ["star"] = Star(),
        ["edge with a straight corner"] = [new(0, 0), new(1, 0), new(2, 0), new(2, 1), new(0, 1)],
        ["small building far out"] = [new(312.5f, -80f), new(312.52f, -80f), new(312.52f, -79.97f), new(312.5f, -79.97f)],
    };

    public static IEnumerable<object[]> Names => All.Keys.Select(k => new object[] { k });

    public static Vector2[] Get(string name, bool clockwise)
    {
        // Copied, because reversing in place would otherwise change the shared outline for later
        // tests.
        var points = All[name].ToArray();
        if (clockwise)
        {
            Array.Reverse(points);
        }
        return points;
    }

    /// <summary>The shoelace area, in doubles.</summary>
    public static double Area(IReadOnlyList<Vector2> points)
    {
        var sum = 0.0;
        // j trails i and starts at the last point, which includes the closing edge. The unit
        // square gives 1, reversed -1.
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            sum += (double)points[j].X * points[i].Y - (double)points[i].X * points[j].Y;
        }
        return sum / 2;
    }

    public static Vector3[] OnGround(IEnumerable<Vector2> points) => points.Select(p => new Vector3(p.X, 0f, p.Y)).ToArray();

    /// <summary>
    /// Radii 2 and 0.8 alternate every 36 degrees, giving five inward corners.
    /// </summary>
    private static Vector2[] Star() =>
        Enumerable.Range(0, 10)
            .Select(i => (Angle: i * MathF.PI / 5f, Radius: i % 2 == 0 ? 2f : 0.8f))
            .Select(p => new Vector2(p.Radius * MathF.Cos(p.Angle), p.Radius * MathF.Sin(p.Angle)))
            .ToArray();
}
