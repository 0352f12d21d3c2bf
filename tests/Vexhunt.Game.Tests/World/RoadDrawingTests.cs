/*
 * Checks how WorldRenderer draws tagged ways as street and railway lines: the style of each kind,
 * widths read from tags, placement in the world, and which tag wins when several compete. Apart
 * from the test of unstyled kinds, the tests go through DrawOne, which shows one way, steps the
 * host once and insists on exactly one line under the newest chunk's RoadsRoot. A line's height
 * offset is read from the local Z of its points. Some kinds take that offset from the host's
 * random source, so tests that compare two such lines depend on the state of that source.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Game.World;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.World;

public sealed class RoadDrawingTests : IDisposable
{
    /// <summary>
    /// Marks rows whose offset is drawn at random. NaN can't clash with a real offset, and since it
    /// is unequal even to itself it has to be recognised with float.IsNaN.
    /// </summary>
    private const float Random = float.NaN;

    private readonly WorldTestScene _scene = new();
    private readonly WorldRenderer _renderer;

    public RoadDrawingTests() => _renderer = _scene.Renderer();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The material column is an index into the map's RoadMaterials. The roads carry no width or
    /// height tag, so 0.075 is the untagged width of a street whose width can vary.
    /// </summary>
    [Theory]
    [InlineData("primary", "4c8ab2", 0.075f, 2, Random)]
    [InlineData("secondary", "3d6b8a", 0.075f, 2, Random)]
    [InlineData("tertiary", "2d4b7a", 0.075f, 2, Random)]
    [InlineData("residential", "2d4b7a", 0.075f, 2, Random)]
    [InlineData("path", "2d4b7a", 0.075f, 2, Random)]
    [InlineData("subway", "2d4b7a", 0.075f, 2, Random)]
    [InlineData("service", "4f7fa6", 0.035f, 0, 0.011f)]
    [InlineData("steps", "3d6b8a", 0.03f, 0, Random)]
    [InlineData("pedestrian", "5a8fb8", 0.04f, 0, Random)]
    [InlineData("track", "7a6e58", 0.025f, 0, Random)]
    [InlineData("cycleway", "3d6b8a", 0.02f, 1, Random)]
    [InlineData("footway", "1d88b0", 0.01f, 0, -0.001f)]
    [InlineData("platform", "000000", 0.02f, 0, -0.002f)]
    [InlineData("tram", "ffffff", 0.02f, 3, -0.001f)]
    public void Each_kind_has_its_colour_width_material_and_offset(string kind, string colour, float width, int material, float offset)
    {
        var line = DrawOne(Road(kind));

        Assert.Equal(width, line.WidthMultiplier, 1e-6f);
        Assert.Same(_scene.Map.RoadMaterials[material], line.Material);
        Assert.All(line.ColorGradient.ColorKeys, k => Assert.Equal(colour, k.Color.ToHexRgb()));
        // Two keys of one colour, at the start and the end with full alpha, make the line a single
        // opaque colour along its length.
        Assert.Equal([0f, 1f], line.ColorGradient.ColorKeys.Select(k => k.Time));
        Assert.Equal([1f, 1f], line.ColorGradient.AlphaKeys.Select(k => k.Alpha));
        var lineOffset = line.GetPosition(0).Z;
        if (float.IsNaN(offset))
        {
            Assert.InRange(lineOffset, 0f, 0.01f);
        }
        else
        {
            Assert.Equal(offset, lineOffset, 1e-7f);
        }
        // Exact equality: the offset is chosen once for the whole line, not point by point, or the
        // line would tilt.
        Assert.All(line.Positions.ToArray(), p => Assert.Equal(lineOffset, p.Z));
    }

    /// <summary>
    /// The expected street widths are 0.075 × width × height, with a missing tag counted as 1: 2 ×
    /// 3 gives 0.45, and a height of 0.5 alone gives 0.0375. Text that isn't a plain number, such
    /// as "3 m", counts as 0 and not as missing, so the width becomes 0. Footway and service keep
    /// their own widths.
    /// </summary>
    [Theory]
    [InlineData("residential", "2", "3", 0.45f)]
    [InlineData("residential", "2", null, 0.15f)]
    [InlineData("primary", null, "0.5", 0.0375f)]
    [InlineData("residential", "3 m", null, 0f)]
    [InlineData("residential", "wide", "2", 0f)]
    [InlineData("footway", "5", "3", 0.01f)]
    [InlineData("service", "4", null, 0.035f)]
    public void Street_widths_come_from_the_tags_while_fixed_widths_ignore_them(string kind, string? width, string? height, float expected)
    {
        var tags = new List<(string, string)>();
        // A null leaves the tag out altogether, which is a different case from a tag with
        // unreadable text.
        if (width is not null)
        {
            tags.Add(("width", width));
        }
        if (height is not null)
        {
            tags.Add(("height", height));
        }
        var line = DrawOne(Road(kind, 0f, [.. tags]));

        Assert.Equal(expected, line.WidthMultiplier, 1e-6f);
    }

    [Fact]
    public void A_line_lies_flat_on_the_ground_over_the_mesh_space_position_of_its_points()
    {
        var line = DrawOne(new MapWay([(OriginLat, OriginLon), (OriginLat + 0.001f, OriginLon + 0.002f)], ("highway", "footway")));

        Assert.Equal(_renderer.MapRenderLayer, line.gameObject.Layer);
        Assert.Same(_renderer.roots[^1].RoadsRoot, line.transform.parent);
        Assert.Equal(2, line.PositionCount);
        var world = line.Positions.ToArray().Select(p => Vector3.Transform(p, line.transform.LocalToWorldMatrix)).ToArray();
        // The footway's local offset of -0.001 is expected as a height of +0.001, so a larger
        // offset puts a line lower. The second point is 0.001° north and 0.002° east, one unit
        // each way.
        AssertNear(new Vector3(0f, 0.001f, 0f), world[0]);
        AssertNear(new Vector3(1f, 0.001f, 1f), world[1]);
    }

    /// <summary>
    /// Road writes the highway key for rail kinds too, so these rows test the value alone. The
    /// width tag of 2 shows whether a kind also shares its model's way of sizing: a street doubles,
    /// a fixed width stays.
    /// </summary>
    [Theory]
    [InlineData("motorway", "primary")]
    [InlineData("motorway_link", "primary")]
    [InlineData("trunk", "primary")]
    [InlineData("trunk_link", "primary")]
    [InlineData("primary_link", "primary")]
    [InlineData("secondary_link", "secondary")]
    [InlineData("tertiary_link", "tertiary")]
    [InlineData("unclassified", "tertiary")]
    [InlineData("living_street", "residential")]
    [InlineData("road", "residential")]
    [InlineData("bridleway", "path")]
    [InlineData("corridor", "footway")]
    [InlineData("rail", "subway")]
    [InlineData("narrow_gauge", "subway")]
    [InlineData("monorail", "subway")]
    [InlineData("funicular", "subway")]
    [InlineData("light_rail", "tram")]
    public void Further_kinds_are_drawn_like_the_nearest_styled_kind(string kind, string drawnLike)
    {
        // The same random draw for both, so that random offsets compare too.
        _scene.Host.Random.Reseed(7);
        var line = DrawOne(Road(kind, 0f, ("width", "2")));
        _scene.Host.Random.Reseed(7);
        var model = DrawOne(Road(drawnLike, 0f, ("width", "2")));

        Assert.Equal(model.WidthMultiplier, line.WidthMultiplier);
        Assert.Same(model.Material, line.Material);
        Assert.Equal(model.ColorGradient.ColorKeys[0].Color.ToHexRgb(), line.ColorGradient.ColorKeys[0].Color.ToHexRgb());
        Assert.Equal(model.GetPosition(0).Z, line.GetPosition(0).Z);
    }

    /// <summary>
    /// Light rail is drawn as tram, with material 3, while a footway has material 0, so the
    /// material tells which tag was used.
    /// </summary>
    [Fact]
    public void A_railway_kind_drawn_like_another_still_replaces_the_highway_kind()
    {
        var line = DrawOne(new MapWay([(OriginLat, OriginLon), (OriginLat + 0.001f, OriginLon)], ("highway", "footway"), ("railway", "light_rail")));

        Assert.Same(_scene.Map.RoadMaterials[3], line.Material);
    }

    /// <summary>
    /// Kinds are matched by exact case: "primary" is drawn but "Primary" is not. DrawOne can't be
    /// used here because it fails when there is no line.
    /// </summary>
    [Theory]
    [InlineData("crossing")]
    [InlineData("")]
    [InlineData("Primary")]
    [InlineData("Motorway")]
    [InlineData("proposed")]
    [InlineData("abandoned")]
    public void Kinds_without_a_style_draw_nothing(string kind)
    {
        _renderer.Show([Reply(Road(kind))]);
        _scene.Host.Step();

        Assert.Empty(_scene.Live("Road"));
    }

    /// <summary>
    /// A platform is black at -0.002 and a footway blue at -0.001; both tag orders must give the
    /// platform.
    /// </summary>
    [Fact]
    public void A_railway_tag_decides_the_kind_over_a_highway_tag_wherever_it_stands()
    {
        var first = DrawOne(new MapWay([(OriginLat, OriginLon), (OriginLat + 0.001f, OriginLon)], ("railway", "platform"), ("highway", "footway")));
        var second = DrawOne(new MapWay([(OriginLat, OriginLon), (OriginLat + 0.001f, OriginLon)], ("highway", "footway"), ("railway", "platform")));

        Assert.All(new[] { first, second }, line =>
        {
            Assert.Equal("000000", line.ColorGradient.ColorKeys[0].Color.ToHexRgb());
            Assert.Equal(-0.002f, line.GetPosition(0).Z, 1e-7f);
        });
    }

    [Fact]
    public void A_railway_alone_is_drawn_by_its_own_kind()
    {
        var line = DrawOne(new MapWay([(OriginLat, OriginLon), (OriginLat + 0.001f, OriginLon)], ("railway", "tram")));

        Assert.Same(_scene.Map.RoadMaterials[3], line.Material);
    }

    /// <summary>
    /// Road puts its own highway tag before the extra ones, so residential comes first. Its width
    /// is 0.075 × 2 = 0.15; taking the later tag would give 0.75, and taking footway would give
    /// material 0.
    /// </summary>
    [Fact]
    public void The_first_tag_of_a_key_wins()
    {
        var line = DrawOne(Road("residential", 0f, ("width", "2"), ("width", "10"), ("highway", "footway")));

        Assert.Equal(0.15f, line.WidthMultiplier, 1e-6f);
        Assert.Same(_scene.Map.RoadMaterials[2], line.Material);
    }

    /// <summary>
    /// The random source is not reseeded between the drawings, so the second takes a later value
    /// from it.
    /// </summary>
    [Fact]
    public void Two_drawings_of_one_street_get_different_random_offsets()
    {
        var first = DrawOne(Road("primary")).GetPosition(0).Z;
        var second = DrawOne(Road("primary")).GetPosition(0).Z;

        Assert.NotEqual(first, second);
    }

    /// <summary>
    /// Takes the last root, so a test may draw several ways in turn and still get the line of the
    /// latest one.
    /// </summary>
    private LineRenderer DrawOne(MapWay way)
    {
        _renderer.Show([Reply(way)]);
        _scene.Host.Step();
        return Assert.Single(_renderer.roots[^1].RoadsRoot.gameObject.GetComponentsInChildren<LineRenderer>());
    }

    /// <summary>
    /// Measures the straight distance between the points, so the tolerance covers the three axes
    /// together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
