/*
 * Checks three things WorldRenderer adds around plain streets: waterways as lines, street names as
 * labels, and the map setting that leaves out land use and names. Each test shows one reply, steps
 * the host a few times so that the drawing can finish, and inspects the newest chunk. Waterways
 * are looked up under its GroundRoot beside the water areas, while labels are found under
 * RoadsRoot beside the street lines, through Labels.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Game.World;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.World;

public sealed class WaterwayAndStreetNameTests : IDisposable
{
    private readonly WorldTestScene _scene = new();
    private readonly WorldRenderer _renderer;

    public WaterwayAndStreetNameTests() => _renderer = _scene.Renderer();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Runs due north through a midpoint, so its length in units is lengthDegrees / 0.001: 0.004°
    /// is 4 units. The way is open and can't become an area.
    /// </summary>
    private static MapWay Line(float lengthDegrees, params (string, string)[] tags) =>
        new([(OriginLat, OriginLon), (OriginLat + lengthDegrees / 2, OriginLon), (OriginLat + lengthDegrees, OriginLon)], tags);

    /// <summary>
    /// A null width means that no line is drawn. Riverbank is a kind of water area, and this open
    /// way can't form one; a dam has no line style.
    /// </summary>
    [Theory]
    [InlineData("river", 0.06f)]
    [InlineData("canal", 0.045f)]
    [InlineData("stream", 0.022f)]
    [InlineData("drain", 0.014f)]
    [InlineData("ditch", 0.012f)]
    [InlineData("riverbank", null)]
    [InlineData("dam", null)]
    public void Waterways_are_lines_of_the_water_areas_material_by_kind_under_every_street(string kind, float? width)
    {
        _renderer.Show([Reply(Line(0.001f, ("waterway", kind)), Square(("natural", "water")), Road("service", 0.0001f))]);
        _scene.Host.Step(4);

        var chunk = _renderer.roots[^1];
        var lines = chunk.GroundRoot.gameObject.GetComponentsInChildren<LineRenderer>();
        if (width is null)
        {
            Assert.Empty(lines);
            return;
        }
        var line = Assert.Single(lines);
        var lake = Assert.Single(chunk.GroundRoot.gameObject.GetComponentsInChildren<MeshRenderer>());
        Assert.Same(lake.Material, line.Material);
        Assert.Equal("ffffff", line.ColorGradient.ColorKeys[0].Color.ToHexRgb());
        Assert.Equal(width.Value, line.WidthMultiplier, 1e-6f);
        var street = Assert.Single(chunk.RoadsRoot.gameObject.GetComponentsInChildren<LineRenderer>());
        // Line points are local, so they go through the line's matrix before heights are compared.
        float Height(LineRenderer l) => Vector3.Transform(l.GetPosition(0), l.transform.LocalToWorldMatrix).Y;
        var lakeHeight = Vector3.Transform(lake.Mesh!.Vertices[0], lake.transform.LocalToWorldMatrix).Y;
        // Areas are flat, so one vertex gives the lake's height. With water at -0.02 the waterway
        // must lie at -0.018 or higher, and still 0.002 below the street, so that neither overlap
        // is a tie.
        Assert.InRange(Height(line), lakeHeight + 0.002f, Height(street) - 0.002f);
    }

    [Fact]
    public void A_named_street_is_labelled_halfway_along_it_running_its_way()
    {
        _renderer.Show([Reply(new MapWay([(OriginLat, OriginLon), (OriginLat, OriginLon + 0.004f)], ("highway", "residential"), ("name", "Via Roma")))]);
        _scene.Host.Step(3);

        var label = Assert.Single(Labels());
        Assert.Equal("Via Roma", label.Text);
        // 0.004° of longitude is 2 scene units east: halfway is 1 unit east.
        Assert.Equal(1f, label.transform.position.X, 1e-3f);
        Assert.Equal(0f, label.transform.position.Z, 1e-3f);
        // The label runs along the way's own direction, which is due east here.
        Assert.Equal(Vector3.UnitX, label.Along);
        Assert.Same(_renderer.roots[^1].RoadsRoot, label.transform.parent);
    }

    /// <summary>
    /// The eleven letters of "Brennerbahn" fit a way of 4 units but not one of 0.2, and 2,000
    /// letters don't fit 4 units either. The railway is as long as the footway, so only its kind
    /// can deny it a label.
    /// </summary>
    [Theory]
    [InlineData("a short lane", "residential", 0.0002f, 0)]
    [InlineData("a railway", "rail", 0.004f, 0)]
    [InlineData("a footway", "footway", 0.004f, 1)]
    [InlineData("a name of 2,000 characters", "residential", 0.004f, 0)]
    public void Streets_too_short_for_their_name_and_railways_carry_none(string why, string kind, float length, int labels)
    {
        var tag = kind == "rail" ? ("railway", kind) : ("highway", kind);
        // The row's description also picks the name: one that starts with "a name" gets the 2,000
        // letters, so rewording it changes what is tested.
        var name = why.StartsWith("a name", StringComparison.Ordinal) ? new string('x', 2000) : "Brennerbahn";
        _renderer.Show([Reply(Line(length, tag, ("name", name)))]);
        _scene.Host.Step(3);

        Assert.Equal(labels, Labels().Count);
        // The street itself is drawn whatever its name.
        Assert.Single(_renderer.roots[^1].RoadsRoot.gameObject.GetComponentsInChildren<LineRenderer>());
    }

    [Fact]
    public void Pieces_of_one_street_share_a_label_until_they_are_a_screen_apart()
    {
        // Nine pieces of 1 unit each, end to end northward: a label on the first, the fourth and the seventh.
        var pieces = Enumerable.Range(0, 9).Select(i => new MapWay(
            [(OriginLat + i * 0.001f, OriginLon), (OriginLat + (i + 1) * 0.001f, OriginLon)], ("highway", "primary"), ("name", "Corso")));
        // "Viale" covers the same ground as the first four pieces of "Corso" and must still get
        // its label, so the spacing applies per name and not to labels in general.
        _renderer.Show([Reply([.. pieces, Line(0.004f, ("highway", "primary"), ("name", "Viale"))])]);
        _scene.Host.Step(12);

        Assert.Equal(3, Labels().Count(label => label.Text == "Corso"));
        Assert.Single(Labels(), label => label.Text == "Viale");
    }

    [Fact]
    public void The_plain_map_leaves_out_land_use_and_names_and_keeps_the_rest()
    {
        // Set before Show, so that it already holds when the reply is drawn.
        _scene.Map.DrawLandUseAndNames = false;
        _renderer.Show([Reply(Square(("landuse", "residential")), Square(("leisure", "park")), Line(0.004f, ("highway", "primary"), ("name", "Corso")))]);
        _scene.Host.Step(4);

        Assert.Empty(Labels());
        // Single proves both halves: the park is there, and the residential land use has no mesh.
        Assert.Equal("Park", Assert.Single(_renderer.roots[^1].GroundRoot.gameObject.GetComponentsInChildren<MeshRenderer>()).Material!.Name);
        Assert.Single(_renderer.roots[^1].RoadsRoot.gameObject.GetComponentsInChildren<LineRenderer>());
    }

    private List<TextMesh> Labels() => _renderer.roots[^1].RoadsRoot.gameObject.GetComponentsInChildren<TextMesh>();
}
