/*
 * Checks the triangulator by properties of its output, so the choice of ears stays free. Outlines
 * fall into three groups: simple ones must be covered completely, ones without area must give
 * Degenerate and an empty list, and self-crossing ones must still yield some counter-clockwise
 * triangles. The caller owns the index list, and its entries refer to the polygon as it was passed
 * in.
 */
using System.Numerics;
using Vexhunt.Engine.Geometry;

namespace Vexhunt.Engine.Tests.Geometry;

public sealed class PolygonTriangulatorTests
{
    [Theory]
    [MemberData(nameof(Footprints.Names), MemberType = typeof(Footprints))]
    public void Every_footprint_in_either_winding_is_covered_exactly_by_counter_clockwise_ears(string name)
    {
        // Output must be counter-clockwise even when the input is reversed.
        foreach (var clockwise in new[] { false, true })
        {
            var polygon = Footprints.Get(name, clockwise);
            var triangles = new List<int>();

            Assert.Equal(TriangulationOutcome.Triangulated, PolygonTriangulator.Triangulate(polygon, triangles));

            Assert.Equal(0, triangles.Count % 3);
            var areas = Enumerable.Range(0, triangles.Count / 3)
                .Select(t => (double)Area(polygon[triangles[3 * t]], polygon[triangles[3 * t + 1]], polygon[triangles[3 * t + 2]]))
                .ToArray();
            Assert.All(areas, a => Assert.True(a > 0, $"{name}: a triangle winds clockwise or is flat"));
            var area = Math.Abs(Footprints.Area(polygon));
            // All areas are positive here, so an overlap adds to the sum and a gap takes away from
            // it.
            Assert.Equal(area, areas.Sum(), area * 1e-3);
            Assert.All(triangles, i => Assert.InRange(i, 0, polygon.Length - 1));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Fewer_than_three_points_build_nothing(int count)
    {
        // Old entries show that the list is cleared even when there is nothing to triangulate.
        var triangles = new List<int> { 1, 2, 3 };

        Assert.Equal(TriangulationOutcome.Degenerate, PolygonTriangulator.Triangulate(new Vector2[count], triangles));
        Assert.Empty(triangles);
    }

    [Theory]
    [InlineData("collinear")]
    [InlineData("one spot")]
    [InlineData("balanced bow tie")]
    [InlineData("not a number")]
    public void A_footprint_without_area_builds_nothing(string shape)
    {
        // In the balanced bow tie the two lobes wind in opposite directions and their areas cancel
        // to 0. NaN makes the area NaN, and ordered comparisons with NaN are false, so a plain
        // "too small" test would let it through.
        Vector2[] polygon = shape switch
        {
            "collinear" => [new(0, 0), new(1, 1), new(2, 2), new(3, 3)],
            "one spot" => [new(5, 5), new(5, 5), new(5, 5)],
            "balanced bow tie" => [new(0, 0), new(1, 1), new(1, 0), new(0, 1)],
            _ => [new(0, 0), new(float.NaN, 1), new(1, 0)],
        };
        var triangles = new List<int>();

        Assert.Equal(TriangulationOutcome.Degenerate, PolygonTriangulator.Triangulate(polygon, triangles));
        Assert.Empty(triangles);
    }

    [Theory]
    [InlineData("uneven bow tie")]
    [InlineData("figure of eight")]
    [InlineData("pentagram")]
    [InlineData("repeated corner")]
    public void A_self_intersecting_footprint_ends_with_counter_clockwise_triangles(string shape)
    {
        // These cross or touch themselves but keep a net area: the uneven bow tie has -1.5, the
        // figure of eight -2. The pentagram steps by 144 degrees, so it visits every second corner
        // of a pentagon. The last shape passes through (1, 1) twice.
        Vector2[] polygon = shape switch
        {
            "uneven bow tie" => [new(0, 0), new(3, 2), new(3, 0), new(0, 1)],
            "figure of eight" => [new(0, 0), new(2, 0), new(2, 1), new(0, 3), new(0, 4), new(3, 4), new(3, 3), new(0, 1)],
            "pentagram" => Enumerable.Range(0, 5).Select(i => new Vector2(MathF.Cos(i * 4 * MathF.PI / 5), MathF.Sin(i * 4 * MathF.PI / 5))).ToArray(),
            _ => [new(0, 0), new(2, 0), new(1, 1), new(2, 2), new(0, 2), new(1, 1)],
        };
        var triangles = new List<int>();

        var outcome = PolygonTriangulator.Triangulate(polygon, triangles);

        // No particular success outcome or total area is required, since a crossing outline has no
        // single obvious interior.
        Assert.NotEqual(TriangulationOutcome.Degenerate, outcome);
        Assert.NotEmpty(triangles);
        for (var t = 0; t < triangles.Count; t += 3)
        {
            Assert.True(Area(polygon[triangles[t]], polygon[triangles[t + 1]], polygon[triangles[t + 2]]) > 0);
        }
    }

    [Fact]
    public void A_round_footprint_of_two_thousand_points_is_fully_triangulated()
    {
        // Neighbouring points are only about 0.0003 apart, so the ears are tiny as well as
        // numerous.
        var circle = Enumerable.Range(0, 2000)
            .Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 2000), MathF.Sin(i * MathF.Tau / 2000)) * 0.1f)
            .ToArray();
        var triangles = new List<int>();

        Assert.Equal(TriangulationOutcome.Triangulated, PolygonTriangulator.Triangulate(circle, triangles));
        // A simple polygon of n corners splits into n - 2 triangles, here 1998 with three indices
        // each.
        Assert.Equal(3 * 1998, triangles.Count);
    }

    /// <summary>
    /// Positive for counter-clockwise corners: (0,0), (1,0), (0,1) gives 0.5.
    /// </summary>
    private static float Area(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
}
