/*
 * Checks how WorldRenderer turns closed, tagged ways into flat ground meshes: which tags count,
 * how deep a mesh lies, how its outline is split into triangles and which ways are left out. All
 * tests but the stacking one pass a single way to Draw, which shows it, steps the host and returns
 * the meshes under the newest chunk's GroundRoot. The stacking test shows one large reply itself,
 * because it compares areas with street lines. Heights are read in world space through
 * WorldVertices. xUnit builds a new instance for each case, so no scene or renderer carries over.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Game.World;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.World;

public sealed class GroundAreaDrawingTests : IDisposable
{
    private readonly WorldTestScene _scene = new();
    private readonly WorldRenderer _renderer;

    public GroundAreaDrawingTests() => _renderer = _scene.Renderer();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A scene unit is 0.001° of latitude or 0.002° of longitude, so the 0.0002° square must
    /// measure 0.2 north (Z) by 0.1 east (X). The depths are positive in the rows and checked as
    /// negative heights.
    /// </summary>
    [Theory]
    [InlineData("natural", "water", "Water", 0.02f)]
    [InlineData("waterway", "riverbank", "Water", 0.02f)]
    [InlineData("leisure", "park", "Park", 0.025f)]
    [InlineData("landuse", "grass", "Park", 0.025f)]
    [InlineData("landuse", "meadow", "Park", 0.025f)]
    [InlineData("landuse", "forest", "Forest", 0.03f)]
    [InlineData("natural", "wood", "Forest", 0.03f)]
    public void Each_kind_lies_flat_under_the_ground_plane_in_its_own_material(string key, string value, string material, float depth)
    {
        var area = Assert.Single(Draw(Square((key, value))));

        Assert.Same(_renderer.roots[^1].GroundRoot, area.transform.parent);
        Assert.Equal(_renderer.MapRenderLayer, area.gameObject.Layer);
        Assert.Equal(material, area.Material!.Name);
        var world = WorldVertices(area);
        // Four corners: the repeated closing point adds none.
        Assert.Equal(4, world.Length);
        // Four corners make two triangles of three indices.
        Assert.Equal(6, area.Mesh!.Triangles.Length);
        Assert.All(world, v => Assert.Equal(-depth, v.Y, 1e-6f));
        // Floats near latitude 46.5 are about 0.0000038° apart, almost 0.004 units north, so the
        // far corner is matched with a tolerance wider than that rounding.
        Assert.Contains(world, v => Vector3.Distance(v, new Vector3(0.1f, -depth, 0.2f)) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_concave_outline_in_either_winding_is_covered_exactly_and_faces_up(bool clockwise)
    {
        // An L: 0.1 east and 0.3 north, with a 0.05 x 0.2 notch cut out of its north-east.
        (float, float)[] corners = [(0f, 0f), (0f, 0.0002f), (0.0001f, 0.0002f), (0.0001f, 0.0001f), (0.0003f, 0.0001f), (0.0003f, 0f)];
        // Corners are (latitude, longitude) pairs that run counter-clockwise seen from above. The
        // reversal has to come before the closing point is appended, so that the outline still
        // ends on its own first corner.
        if (clockwise)
        {
            Array.Reverse(corners);
        }
        var points = corners.Append(corners[0]).Select(c => (OriginLat + c.Item1, OriginLon + c.Item2)).ToArray();

        var area = Assert.Single(Draw(new MapWay(points, ("leisure", "park"))));

        var world = WorldVertices(area);
        var triangles = area.Mesh!.Triangles;
        var covered = 0f;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            // The cross product's Y is twice the triangle's area seen from above, and positive
            // only when the triangle faces up. With 0.1 by 0.1 and 0.05 by 0.2 the L covers 0.02;
            // filling the notch out to the convex hull would give 0.025, outside the tolerance.
            var up = Vector3.Cross(world[triangles[t + 1]] - world[triangles[t]], world[triangles[t + 2]] - world[triangles[t]]).Y;
            Assert.True(up > 0f, "a triangle faces down");
            covered += up / 2f;
        }
        Assert.Equal(0.3f * 0.1f - 0.2f * 0.05f, covered, 0.003f);
    }

    [Fact]
    public void Areas_lie_below_every_street_line_and_water_over_parks_over_forests_over_each_kind_of_land_use()
    {
        // The streets mix fixed and random height offsets; the fifty residential ones add many
        // random draws, so that the minimum below is close to the lowest a line can get.
        var streets = new[] { "primary", "service", "footway", "platform", "tram", "motorway", "track", "rail" };
        var reply = Reply([
            Square(("landuse", "forest")), Square(("leisure", "park")), Square(("natural", "water")),
            Square(("leisure", "pitch")), Square(("landuse", "cemetery")), Square(("landuse", "farmland")),
            Square(("landuse", "industrial")), Square(("landuse", "residential")),
            .. streets.Select(kind => Road(kind)), .. Enumerable.Range(0, 50).Select(i => Road("residential", i * 0.00001f)),
        ]);
        _renderer.Show([reply]);
        _scene.Host.Step(60);

        var chunk = _renderer.roots[^1];
        var lowestLine = chunk.RoadsRoot.gameObject.GetComponentsInChildren<LineRenderer>()
            .SelectMany(l => l.Positions.ToArray().Select(p => Vector3.Transform(p, l.transform.LocalToWorldMatrix).Y))
            .Min();
        // ToDictionary throws on a repeated key, so two meshes of one material would fail here.
        // The highest vertex stands for the area, as that is the one that could reach the layer
        // above.
        var heights = chunk.GroundRoot.gameObject.GetComponentsInChildren<MeshRenderer>()
            .ToDictionary(m => m.Material!.Name, m => WorldVertices(m).Max(v => v.Y));
        Assert.True(heights["Water"] < lowestLine - 0.005f, $"water at {heights["Water"]}, a street line at {lowestLine}");
        Assert.True(heights["Park"] < heights["Water"] - 0.004f);
        // Listed from top to bottom. Comparing neighbours is enough, since the order carries over
        // to pairs further apart.
        string[] order = ["Water", "Park", "Forest", "Sport", "Green", "Farmland", "Industrial", "Residential"];
        for (var i = 1; i < order.Length; i++)
        {
            Assert.True(heights[order[i]] < heights[order[i - 1]] - 0.004f, $"{order[i]} at {heights[order[i]]}, {order[i - 1]} at {heights[order[i - 1]]}");
        }
    }

    [Fact]
    public void A_way_that_is_a_park_and_has_a_path_round_it_gets_both()
    {
        var loop = Square(("leisure", "park"), ("highway", "path"));

        Assert.Single(Draw(loop));
        Assert.Equal(1, _renderer.roots[^1].RoadsRoot.childCount);
    }

    /// <summary>
    /// Dropping the last point leaves the square open; going back and forth is closed but has only
    /// two distinct points. Both must be skipped without a warning, as must closed ways whose tags
    /// name no drawn kind.
    /// </summary>
    [Theory]
    [InlineData("open", "natural", "water")]
    [InlineData("back and forth", "natural", "water")]
    [InlineData("closed", "landuse", "construction")]
    [InlineData("closed", "amenity", "parking")]
    public void Open_ways_and_other_kinds_of_area_draw_nothing(string shape, string key, string value)
    {
        var square = Square((key, value));
        var points = shape switch
        {
            "open" => square.Points[..^1],
            "back and forth" => [square.Points[0], square.Points[1], square.Points[0]],
            _ => square.Points,
        };

        Assert.Empty(Draw(new MapWay(points, square.Tags)));
        Assert.Empty(_scene.Log.Of<WorldRenderer>("WARN"));
    }

    /// <summary>
    /// The three distinct points share one longitude, so the outline closes but encloses nothing.
    /// The message counts 3 points, not 4, because the repeated closing point is left out.
    /// </summary>
    [Fact]
    public void A_closed_outline_without_area_is_reported_and_not_drawn()
    {
        var line = new MapWay([(OriginLat, OriginLon), (OriginLat + 0.0001f, OriginLon), (OriginLat + 0.0002f, OriginLon), (OriginLat, OriginLon)],
            ("natural", "water"));

        Assert.Empty(Draw(line));
        Assert.Contains("A Water outline of 3 points has no area; it is not drawn", _scene.Log.Of<WorldRenderer>("WARN"));
    }

    /// <summary>
    /// Reads the last root only, so the result belongs to the way just shown.
    /// </summary>
    private List<MeshRenderer> Draw(MapWay way)
    {
        _renderer.Show([Reply(way)]);
        _scene.Host.Step(2);
        return _renderer.roots[^1].GroundRoot.gameObject.GetComponentsInChildren<MeshRenderer>();
    }

    private static Vector3[] WorldVertices(MeshRenderer area) =>
        area.Mesh!.Vertices.Select(v => Vector3.Transform(v, area.transform.LocalToWorldMatrix)).ToArray();
}
