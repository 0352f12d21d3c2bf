/*
 * Triangulates a square with various holes and checks the reported outcome, the winding of the
 * triangles and the area they cover. The area tells whether a hole was left out, without fixing
 * which triangles are chosen.
 */
using System.Numerics;
using Vexhunt.Engine.Geometry;

namespace Vexhunt.Engine.Tests.Geometry;

public sealed class HoledPolygonTriangulatorTests
{
    /// <summary>
    /// Counter-clockwise, with area 16; each hole of side 1 that is cut takes 1 away, giving 15 and
    /// 14, while the fallback keeps all 16.
    /// </summary>
    private static readonly Vector2[] Square = [new(0, 0), new(4, 0), new(4, 4), new(0, 4)];

    public static TheoryData<string, Vector2[][], TriangulationOutcome, float> Cases => new()
    {
        { "no hole", [], TriangulationOutcome.Triangulated, 16f },
        { "one hole", [[new(1, 1), new(1, 2), new(2, 2), new(2, 1)]], TriangulationOutcome.Triangulated, 15f },
        { "two holes, either winding", [[new(1, 1), new(1, 2), new(2, 2), new(2, 1)], [new(2.5f, 2.5f), new(3.5f, 2.5f), new(3.5f, 3.5f), new(2.5f, 3.5f)]],
            TriangulationOutcome.Triangulated, 14f },
        { "a hole across the outline", [[new(3, 1), new(3, 2), new(6, 2), new(6, 1)]], TriangulationOutcome.FellBackToFan, 16f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Holes_are_left_out_of_the_triangles_and_a_hole_that_cannot_be_cut_leaves_the_outline_filled(
        string _, Vector2[][] holes, TriangulationOutcome outcome, float area)
    {
        var triangles = new List<int>();

        Assert.Equal(outcome, HoledPolygonTriangulator.Triangulate(Square, holes, triangles));

        // Indices count through the outline first and then the holes in order, so 4 is the first
        // hole's first point.
        var points = holes.Prepend(Square).SelectMany(ring => ring).ToArray();
        var covered = 0f;
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var (a, b, c) = (points[triangles[t]], points[triangles[t + 1]], points[triangles[t + 2]]);
            // The cross product is twice the signed area, positive when counter-clockwise: (0,0),
            // (4,0), (4,4) give 16, so 8.
            var twice = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(twice > 0, "a triangle is not counter-clockwise");
            covered += twice / 2;
        }
        Assert.Equal(area, covered, 1e-3f);
    }
}
