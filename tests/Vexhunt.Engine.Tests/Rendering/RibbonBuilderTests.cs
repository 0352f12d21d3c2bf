/*
 * Checks the triangles RibbonBuilder makes from a polyline: width, corners, colours along the
 * length and the patterns of the material styles. The local Build helper supplies two empty
 * buffers and returns both, because style and gradient decide which of them receives geometry.
 * Assertions rely on the vertex layout: vertices come in pairs, one per side, at stations along
 * the line, and a separate piece such as a dash has four of its own.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Rendering.Ribbons;

namespace Vexhunt.Engine.Tests.Rendering;

public class RibbonBuilderTests
{
    private const float Tolerance = 1e-4f;

    private static (GeometryBuffer Opaque, GeometryBuffer Translucent) Build(Vector3[] points, float width, int corners = 0,
        MaterialStyle style = MaterialStyle.Solid, Gradient? colors = null)
    {
        var opaque = new GeometryBuffer();
        var translucent = new GeometryBuffer();
        RibbonBuilder.Build(points, new RibbonSettings(width, colors ?? Gradient.Solid(Color.white), corners, style), opaque, translucent);
        return (opaque, translucent);
    }

    private static bool Has(GeometryBuffer buffer, Vector3 expected) =>
        buffer.Positions.ToArray().Any(p => Vector3.Distance(p, expected) < Tolerance);

    [Fact]
    public void Straight_line_spreads_half_the_width_to_each_side_within_the_xy_plane()
    {
        // Half of the 0.2 width goes to each side, giving y = ±0.1 at both ends. The normals point
        // to -z, towards a viewer looking along +z.
        var (ribbon, _) = Build([new(0, 0, 0.25f), new(2, 0, 0.25f)], 0.2f);

        Assert.Equal(4, ribbon.VertexCount);
        Assert.Equal(2, ribbon.TriangleCount);
        Assert.True(Has(ribbon, new(0, 0.1f, 0.25f)));
        Assert.True(Has(ribbon, new(0, -0.1f, 0.25f)));
        Assert.True(Has(ribbon, new(2, 0.1f, 0.25f)));
        Assert.True(Has(ribbon, new(2, -0.1f, 0.25f)));
        Assert.All(ribbon.Normals.ToArray(), n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Right_angle_corner_is_mitred_with_one_vertex_per_side()
    {
        var (ribbon, _) = Build([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)], 0.2f);

        // Three stations of two vertices each. The path turns left at (1, 0), so the outer edges y
        // = -0.1 and x = 1.1 meet at (1.1, -0.1), and the inner ones at (0.9, 0.1).
        Assert.Equal(6, ribbon.VertexCount);
        Assert.True(Has(ribbon, new(1.1f, -0.1f, 0)), "outer mitre point");
        Assert.True(Has(ribbon, new(0.9f, 0.1f, 0)), "inner mitre point");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Corner_vertices_round_the_outer_side_at_half_the_width(int corners)
    {
        var corner = new Vector3(1, 0, 0);
        var (ribbon, _) = Build([new(0, 0, 0), corner, new(1, 1, 0)], 0.2f, corners);

        // Keeps vertices on the outside of the turn, then those at half the width from the corner.
        // The arc has its two ends, (1, -0.1) and (1.1, 0), plus the requested vertices between
        // them, hence corners + 2. A mitre point would be 0.141 away.
        var outer = ribbon.Positions.ToArray().Where(p => p.X > 1f + Tolerance || p.Y < -Tolerance).ToArray();
        var onArc = outer.Where(p => Vector3.Distance(p, corner) is > 0.1f - Tolerance and < 0.1f + Tolerance && p.X > 0.5f).ToArray();
        Assert.Equal(corners + 2, onArc.Length);
        Assert.False(Has(ribbon, new(1.1f, -0.1f, 0)), "a rounded corner has no mitre point");
    }

    [Fact]
    public void Hairpin_beyond_the_mitre_limit_is_bevelled_instead_of_spiking()
    {
        var (ribbon, _) = Build([new(0, 0, 0), new(1, 0, 0), new(0, 0.05f, 0)], 0.2f);

        // Drops the two vertices of the first station and of the last, leaving what was built at
        // the turn.
        var atCorner = ribbon.Positions[2..^2].ToArray();
        Assert.True(atCorner.Length > 2, "a bevel adds a station");
        // The path nearly doubles back, at an angle of about 0.05 radians, so an unlimited mitre
        // would reach roughly 0.1 / 0.025 = 4 units. The limit allows 0.4.
        var reach = atCorner.Max(p => Vector2.Distance(new(p.X, p.Y), new(1, 0)));
        Assert.True(reach <= 0.1f * MiterLimit + Tolerance, $"reach {reach}");
    }

    /// <summary>
    /// Counted in half widths: the furthest a corner vertex may lie from its point.
    /// </summary>
    private const float MiterLimit = 4f;

    [Fact]
    public void Closed_outline_joins_its_end_to_its_start_with_a_mitre()
    {
        // Repeating the first point at the end is what marks the outline as closed; otherwise both
        // ends would be cut off square.
        Vector3[] square = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 0)];

        var (ribbon, _) = Build(square, 0.2f);

        Assert.True(Has(ribbon, new(-0.1f, -0.1f, 0)), "outer mitre at the start corner");
        Assert.True(Has(ribbon, new(0.1f, 0.1f, 0)), "inner mitre at the start corner");
        var first = ribbon.Positions[0];
        // The second-to-last vertex is on the same side of its station as vertex 0, so the two
        // must coincide for the seam to close.
        var last = ribbon.Positions[ribbon.VertexCount - 2];
        Assert.Equal(first, last);
    }

    [Fact]
    public void Colours_follow_the_gradient_along_the_length()
    {
        var gradient = new Gradient().SetKeys([new(Color.red, 0), new(new Color(0, 0, 1), 1)], [new(1, 0), new(1, 1)]);

        var (ribbon, _) = Build([new(0, 0, 0), new(1, 0, 0), new(4, 0, 0)], 0.1f, colors: gradient);

        var colors = ribbon.Colors.ToArray();
        var positions = ribbon.Positions.ToArray();
        // Takes the first vertex at the given x; both sides of a station have the same colour
        // here.
        Rgba32 At(float x) => colors[Array.FindIndex(positions, p => MathF.Abs(p.X - x) < Tolerance)];
        Assert.Equal(new Rgba32(255, 0, 0, 255), At(0));
        Assert.Equal(new Rgba32(0, 0, 255, 255), At(4));
        // The middle point lies 1 unit along a length of 4, so its colour is taken at 0.25.
        // Spacing colours by point index would give 0.5.
        Assert.Equal(Rgba32.From(gradient.Evaluate(0.25f)), At(1));
    }

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison, so a plain test for width
    /// &lt;= 0 would let it through. The first row passes two equal points, which have no
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0f, 2)]
    [InlineData(-1f, 2)]
    [InlineData(float.NaN, 2)]
    public void Nothing_is_built_without_a_width_or_two_distinct_points(float width, int distinctPoints)
    {
        Vector3[] points = distinctPoints == 1 ? [new(1, 1, 0), new(1, 1, 0)] : [new(0, 0, 0), new(1, 0, 0)];

        var (opaque, translucent) = Build(points, width);

        Assert.Equal(0, opaque.VertexCount + translucent.VertexCount);
    }

    /// <summary>
    /// The repeated point makes a segment of length zero, and normalising its direction would
    /// spread NaN into the vertices.
    /// </summary>
    [Fact]
    public void Repeated_points_do_not_break_the_ribbon()
    {
        var (ribbon, _) = Build([new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(2, 0, 0)], 0.2f);

        Assert.All(ribbon.Positions.ToArray(), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        Assert.Equal(0.1f, ribbon.Positions.ToArray().Max(p => p.Y), Tolerance);
    }

    [Fact]
    public void Fading_gradient_goes_to_the_see_through_buffer()
    {
        // Alpha falls from 1 to 0, so the whole ribbon has to be blended although its style is
        // Solid.
        var fading = new Gradient().SetKeys([new(Color.white, 0), new(Color.white, 1)], [new(1, 0), new(0, 1)]);

        var (opaque, translucent) = Build([new(0, 0, 0), new(1, 0, 0)], 0.1f, colors: fading);

        Assert.Equal(0, opaque.VertexCount);
        Assert.Equal(4, translucent.VertexCount);
    }

    [Fact]
    public void Dashes_cover_part_of_the_length_in_separate_pieces()
    {
        var (ribbon, _) = Build([new(0, 0, 0), new(10, 0, 0)], 0.1f, style: MaterialStyle.Dashed);

        var pieces = ribbon.VertexCount / 4;
        // Dashes take 4 parts of every 6.5. At a width of 0.1 a cycle of 6.5 widths is 0.65 long,
        // and 10 / 0.65 is about 15.4, so a sixteenth dash begins before the end.
        Assert.Equal(16, pieces);
        var covered = 0f;
        for (var i = 0; i < ribbon.VertexCount; i += 4)
        {
            // Vertices i and i + 2 lie at the start and the end of a dash, on the same side.
            covered += ribbon.Positions[i + 2].X - ribbon.Positions[i].X;
        }
        // The tolerance allows for the last cycle, which is cut short by the end of the line and
        // so does not keep the exact ratio.
        Assert.Equal(10f * 4f / 6.5f, covered, 0.5f);
    }

    [Fact]
    public void Glow_keeps_a_solid_core_and_a_halo_that_fades_out_to_its_edge()
    {
        var (core, halo) = Build([new(0, 0, 0), new(1, 0, 0)], 0.2f, style: MaterialStyle.Glow);

        Assert.Equal(0.1f, core.Positions.ToArray().Max(p => p.Y), Tolerance);
        var haloPositions = halo.Positions.ToArray();
        var haloColors = halo.Colors.ToArray();
        var outermost = haloPositions.Max(p => MathF.Abs(p.Y));
        Assert.Equal(0.3f, outermost, Tolerance);
        for (var i = 0; i < haloPositions.Length; i++)
        {
            // The halo reaches 0.3, three times the half width. Vertices beyond 0.2 are its outer
            // edge and must be fully transparent; those further in have alpha 115, and blending
            // between them makes the fade.
            var expectedAlpha = MathF.Abs(haloPositions[i].Y) > 0.2f ? 0 : 115;
            Assert.Equal(expectedAlpha, haloColors[i].A);
        }
    }

    [Fact]
    public void Rail_has_two_rails_and_sleepers_that_never_cover_the_rails()
    {
        var width = 0.1f;
        var (rail, _) = Build([new(0, 0, 0), new(2, 0, 0)], width, style: MaterialStyle.Rail);

        var positions = rail.Positions.ToArray();
        // The two rails come first with four vertices each, lying 0.028 to 0.04 from the centre
        // line. The rest are sleepers: 25 of them, in three quads each.
        var railVertices = positions.Take(8).ToArray();
        Assert.All(railVertices, p => Assert.InRange(MathF.Abs(p.Y), width * 0.28f - Tolerance, width * 0.4f + Tolerance));
        var sleepers = positions.Skip(8).ToArray();
        Assert.Equal(25 * 3 * 4, sleepers.Length);
        for (var i = 0; i < sleepers.Length; i += 4)
        {
            var low = MathF.Min(sleepers[i].Y, sleepers[i + 2].Y);
            var high = MathF.Max(sleepers[i].Y, sleepers[i + 2].Y);
            // The value 0.03 lies inside the band of the upper rail, so a piece with one end below
            // it and the other above would run across that rail.
            Assert.False(low < width * 0.3f && high > width * 0.3f, "a sleeper piece crosses a rail");
        }
    }

    [Fact]
    public void Line_turned_90_degrees_about_x_lies_flat_on_the_ground_below_its_offset()
    {
        // This turn maps (x, y, z) to (x, -z, y). A local z of 0.004 becomes a height of -0.004,
        // the length along y becomes z, and the normal (0, 0, -1) turns to face up.
        var turn = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var (local, _) = Build([new(0, 0, 0.004f), new(0, 3, 0.004f)], 0.2f);

        var world = new GeometryBuffer().AppendTransformed(local, turn, 65535, () => throw new InvalidOperationException());

        Assert.All(world.Positions.ToArray(), p => Assert.Equal(-0.004f, p.Y, Tolerance));
        Assert.Equal(3f, world.Positions.ToArray().Max(p => p.Z), Tolerance);
        Assert.Equal(0.1f, world.Positions.ToArray().Max(p => p.X), Tolerance);
        Assert.All(world.Normals.ToArray(), n => Assert.Equal(1f, n.Y, Tolerance));
    }
}
