/*
 * Draws small hand-written ways through the world renderer and checks what a building turns into:
 * a block mesh with an outline as its child, and a house-number label beside it. A test hands a
 * reply to Show, steps the headless host so that the drawing happens, then reads the live scene
 * objects. DrawOne runs that path for a single building and returns block and label; tests that
 * expect no building, or a road as well, call Show themselves. The scene and renderer are shared
 * by the helpers of one test, and xUnit builds the class anew for the next case.
 */
using System.Numerics;
using Vexhunt.Engine.Geometry;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.World;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.World;

public sealed class BuildingDrawingTests : IDisposable
{
    private readonly WorldTestScene _scene = new();
    private readonly WorldRenderer _renderer;

    public BuildingDrawingTests() => _renderer = _scene.Renderer();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The footprint repeats its first corner to close the ring. The block drops that repeat, the
    /// outline keeps it to close the line, and the label position averages all five points: east (0
    /// + 0 + 0.1 + 0.1 + 0) / 5 = 0.04, north (0 + 0.2 + 0.2 + 0 + 0) / 5 = 0.08. Its height is one
    /// level of 0.04 plus 0.01.
    /// </summary>
    [Fact]
    public void A_closed_square_builds_from_four_corners_with_an_outline_of_all_five_points_and_a_label_at_their_mean()
    {
        var (building, label) = DrawOne(Square(("building", "yes"), ("addr:housenumber", "12a")));

        var mesh = building.GetComponent<MeshRenderer>()!.Mesh!;
        // Faces hold their own copies of a corner, so Distinct is needed to count positions rather
        // than vertices.
        var roof = mesh.Vertices.Where(v => v.Y > 0).Distinct().ToArray();
        Assert.Equal(4, roof.Length);
        // Single also proves that the label is not a child of the block.
        var outline = Assert.Single(building.transform.Children).gameObject.GetComponent<LineRenderer>()!;
        Assert.Equal(5, outline.PositionCount);
        Assert.Equal(0.01f, outline.WidthMultiplier);
        Assert.Equal(0, outline.NumCornerVertices);
        // The square spans 0.1 east and 0.2 north; the repeated first corner drags the mean off the middle.
        AssertNear(new Vector3(0.04f, 0.05f, 0.08f), label.transform.position, 0.002f);
        Assert.Equal("12a", label.textMesh!.Text);
    }

    [Fact]
    public void The_outline_lies_flat_on_the_corners_of_the_block_at_its_foot_and_over_its_roof()
    {
        var (building, _) = DrawOne(Square(("building", "yes"), ("building:levels", "5")));

        // Foot corners are taken in mesh coordinates and compared with world points below, so the
        // check relies on the block's own transform adding no shift.
        var corners = building.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Where(v => v.Y == 0f).Distinct().ToArray();
        var outline = building.transform.GetChild(0);
        var line = outline.gameObject.GetComponent<LineRenderer>()!;
        var toWorld = outline.LocalToWorldMatrix;
        // The line is stored once and drawn a second time at the RepeatedAt offset. Five levels of
        // 0.04 make a roof at 0.2, so the two copies belong at -0.001 and 0.201, just outside the
        // block at both ends.
        foreach (var (offset, y) in new[] { (Vector3.Zero, -0.001f), (line.RepeatedAt!.Value, 0.201f) })
        {
            foreach (var local in line.Positions.ToArray().Select(p => p + offset))
            {
                var world = Vector3.Transform(local, toWorld);
                Assert.Equal(y, world.Y, 1e-5f);
                Assert.Contains(corners, corner => Vector2.Distance(new(corner.X, corner.Z), new(world.X, world.Z)) < 1e-4f);
            }
        }
    }

    /// <summary>
    /// A level is 0.04 high, so "5" gives 0.2 and "3" gives 0.12. A missing tag counts as one
    /// level, while text that is no number gives a flat block of height 0, which is still drawn
    /// with its label and outline.
    /// </summary>
    [Theory]
    [InlineData("5", 0.2f)]
    [InlineData("3", 0.12f)]
    [InlineData(null, 0.04f)]
    [InlineData("two", 0f)]
    public void Levels_give_the_block_height_with_the_label_and_the_top_outline_just_above(string? levels, float height)
    {
        (string, string)[] tags = levels is null ? [("building", "yes")] : [("building", "yes"), ("building:levels", levels)];
        var (building, label) = DrawOne(Square(tags));

        var bounds = building.GetComponent<MeshBuilder>()!.Mesh.Bounds;
        Assert.Equal(0f, bounds.Min.Y);
        Assert.Equal(height, bounds.Max.Y, 1e-6f);
        Assert.Equal(height + 0.01f, label.transform.position.Y, 1e-6f);
        var outline = building.transform.GetChild(0);
        Assert.Equal(-0.001f, outline.localPosition.Y, 1e-6f);
        // The offset is in the outline's own turned axes, so it has to go through the outline's
        // matrix before its height means anything. For five levels the result is 0.2 + 0.001 =
        // 0.201.
        var top = Vector3.Transform(outline.gameObject.GetComponent<LineRenderer>()!.RepeatedAt!.Value, outline.LocalToWorldMatrix);
        Assert.Equal(height + 0.001f, top.Y, 1e-6f);
        AssertFlatOnGround(outline);
    }

    [Fact]
    public void A_building_without_a_house_number_still_gets_an_empty_label_beside_it()
    {
        var (building, label) = DrawOne(Square(("building", "yes")));

        Assert.Equal("", label.textMesh!.Text);
        // The label is a sibling of the block under the chunk's building root, so code that walks
        // the block's children does not find it.
        Assert.Same(building.transform.parent, label.transform.parent);
        Assert.Same(_renderer.roots[^1].BuildingRoot, label.transform.parent);
        Assert.All(new[] { building, building.transform.GetChild(0).gameObject, label.gameObject },
            o => Assert.Equal(_renderer.MapRenderLayer, o.Layer));
    }

    /// <summary>
    /// Neither way counts as a building: the first has levels but no building key, and the second
    /// shows that keys are matched with regard to case.
    /// </summary>
    [Fact]
    public void Levels_without_a_building_tag_draw_no_building()
    {
        _renderer.Show([Reply(Square(("building:levels", "4")), Square(("Building", "yes")))]);
        _scene.Host.Step(3);

        Assert.Empty(_scene.Live("Building"));
        Assert.Empty(_scene.Live("HouseNumber"));
    }

    /// <summary>
    /// The two tags are handled independently, so one way can yield an object under the roads root
    /// and a block too.
    /// </summary>
    [Fact]
    public void A_way_that_is_a_railway_and_a_building_gets_a_line_and_a_block()
    {
        _renderer.Show([Reply(Square(("railway", "platform"), ("building", "train_station")))]);
        _scene.Host.Step();

        var chunk = _renderer.roots[^1];
        Assert.Equal(1, chunk.RoadsRoot.childCount);
        Assert.Single(_scene.Live("Building"));
    }

    [Fact]
    public void The_block_is_a_shaded_mesh_with_vertex_colours_and_no_collider()
    {
        var (building, _) = DrawOne(Square(("building", "yes")));

        var meshRenderer = building.GetComponent<MeshRenderer>()!;
        Assert.Equal(MaterialStyle.Shaded, meshRenderer.Material!.Style);
        // Colours and normals are per vertex, so their arrays must match the vertex array in
        // length.
        Assert.Equal(meshRenderer.Mesh!.Vertices.Length, meshRenderer.Mesh.Colors.Length);
        Assert.Equal(meshRenderer.Mesh.Vertices.Length, meshRenderer.Mesh.Normals.Length);
        Assert.Null(building.GetComponent<Engine.Physics.Collider>());
    }

    /// <summary>
    /// The rings are closed but enclose nothing: three points on a line, one repeated point, and a
    /// line there and back. The building object and its label still appear, the mesh stays null and
    /// a warning is logged.
    /// </summary>
    [Theory]
    [InlineData("collinear")]
    [InlineData("one spot")]
    [InlineData("two spots")]
    public void A_footprint_without_area_builds_no_block_and_says_so(string shape)
    {
        (float, float)[] points = shape switch
        {
            "collinear" => [(OriginLat, OriginLon), (OriginLat + 0.0001f, OriginLon), (OriginLat + 0.0002f, OriginLon), (OriginLat, OriginLon)],
            "one spot" => [(OriginLat, OriginLon), (OriginLat, OriginLon), (OriginLat, OriginLon)],
            _ => [(OriginLat, OriginLon), (OriginLat, OriginLon + 0.0001f), (OriginLat, OriginLon)],
        };
        var (building, _) = DrawOne(new MapWay(points, ("building", "yes")));

        Assert.Null(building.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Contains(_scene.Log.Of<WorldRenderer>("WARN"), m => m.Contains("has no area", StringComparison.Ordinal));
        // The bad footprint does not cost the chunk its root.
        Assert.Single(_renderer.roots);
    }

    [Fact]
    public void A_self_intersecting_footprint_is_drawn_without_hanging()
    {
        // Counted in steps of 0.0001°, the first and third edges cross at 0.5 north, 0.75 east.
        // The two lobes have areas 0.25 and 2.25, so they do not cancel out, which sets this case
        // apart from the footprints without area.
        var bowTie = new MapWay([
            (OriginLat, OriginLon), (OriginLat + 0.0002f, OriginLon + 0.0003f), (OriginLat + 0.0002f, OriginLon),
            (OriginLat, OriginLon + 0.0001f), (OriginLat, OriginLon)], ("building", "yes"));

        var (building, _) = DrawOne(bowTie);

        Assert.NotNull(building.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Single(_renderer.roots);
    }

    /// <summary>
    /// Expects the way to give exactly one building and one label, and fails otherwise. The label
    /// is looked up under the newest chunk's building root because it does not hang on the block.
    /// </summary>
    private (GameObject Building, HouseNumber Label) DrawOne(MapWay way)
    {
        _renderer.Show([Reply(way)]);
        _scene.Host.Step();
        var building = Assert.Single(_scene.Live("Building"));
        var label = Assert.Single(_renderer.roots[^1].BuildingRoot.gameObject.GetComponentsInChildren<HouseNumber>());
        return (building, label);
    }

    /// <summary>
    /// The outline is turned so that its local up points north (+Z) and its forward points down
    /// (-Y); its local XY plane then lies on the ground.
    /// </summary>
    private static void AssertFlatOnGround(Transform outline)
    {
        Assert.Equal(1f, outline.up.Z, 1e-6f);
        Assert.Equal(-1f, outline.forward.Y, 1e-6f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
