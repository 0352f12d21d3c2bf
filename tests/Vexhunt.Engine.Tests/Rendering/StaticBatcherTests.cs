using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Rendering.Batching;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests.Rendering;

public class StaticBatcherTests
{
    private readonly HeadlessHost _host = new();
    private readonly RenderScan _scan = new();
    private readonly List<BatchPage> _retired = new();
    private readonly GameObject _chunk;
    private readonly Material _road = new("Road");

    public StaticBatcherTests()
    {
        _chunk = new GameObject("Chank");
        // Tiles of 2 units keep the numbers small: x = 0.1 falls in tile 0 and x = 4.1 in tile 2.
        _chunk.AddComponent<StaticBatchRoot>().TileSize = 2f;
        _scan.Batcher.PageRetired += _retired.Add;
    }

    /// <summary>
    /// The quarter turn about x lays the line flat, so a point (x, y) given here lies at world (x,
    /// 0, y) for an unmoved parent. With the solid material a straight road is one quad of 4
    /// vertices, which the vertex counts below rely on.
    /// </summary>
    private LineRenderer Road(Vector2 from, Vector2 to, Material? material = null, Transform? parent = null, int layer = 0)
    {
        var go = new GameObject("Road", parent ?? _chunk.transform) { Layer = layer };
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var line = go.AddComponent<LineRenderer>();
        line.WidthMultiplier = 0.1f;
        line.Material = material ?? _road;
        line.SetPositions([new(from.X, from.Y, 0), new(to.X, to.Y, 0)]);
        return line;
    }

    /// <summary>
    /// Adds up all pages of all groups, so geometry left behind by a removed line shows up as
    /// surplus vertices.
    /// </summary>
    private int BatchedVertices() => _scan.Batcher.Groups.Sum(g => g.Pages.Sum(p => p.Geometry.VertexCount));

    [Fact]
    public void Lines_under_a_static_root_are_merged_per_tile_and_material_instead_of_drawn_alone()
    {
        var tram = new Material("Tram");
        Road(new(0.1f, 0.1f), new(0.5f, 0.1f));
        Road(new(0.2f, 0.5f), new(0.6f, 0.5f));
        Road(new(0.2f, 0.8f), new(0.6f, 0.8f), tram);
        Road(new(4.1f, 0.1f), new(4.5f, 0.1f));

        _scan.Run(_host.Scene);

        Assert.Empty(_scan.Lines);
        Assert.Equal(4, _scan.Batcher.ItemCount);
        // Sorted by tile and material name so that the indexed checks below do not depend on the
        // batcher's order.
        var groups = _scan.Batcher.Groups.OrderBy(g => g.Key.TileX).ThenBy(g => g.Key.Material.Name).ToList();
        Assert.Equal(3, groups.Count);
        // The two Road lines in tile 0 share a page, 4 + 4 vertices. Tram needs its own group for
        // its material, and the last road one for its tile.
        Assert.Equal((0, "Road", 8), (groups[0].Key.TileX, groups[0].Key.Material.Name, groups[0].Pages.Single().Geometry.VertexCount));
        Assert.Equal((0, "Tram"), (groups[1].Key.TileX, groups[1].Key.Material.Name));
        Assert.Equal(2, groups[2].Key.TileX);
        Assert.All(groups, g => Assert.True(g.Key.DoubleSided));
    }

    [Fact]
    public void A_leaving_root_stops_drawing_at_once_and_gives_back_each_page_once_over_the_next_frames()
    {
        // More tiles than are retired in one frame.
        for (var i = 0; i < 600; i++)
        {
            Road(new(i * 2 + 0.1f, 0.1f), new(i * 2 + 0.5f, 0.1f));
        }
        _scan.Run(_host.Scene);
        var pages = _scan.Batcher.Groups.SelectMany(g => g.Pages).ToList();
        Assert.Equal(600, pages.Count);

        GameObject.DestroyOverFrames(_chunk);

        Assert.Empty(_scan.Batcher.Groups);
        _scan.Run(_host.Scene);
        Assert.InRange(_retired.Count, 1, pages.Count - 1);
        for (var frame = 0; frame < 5; frame++)
        {
            _host.Step();
            _scan.Run(_host.Scene);
        }
        Assert.Equal(pages.ToHashSet(), _retired.ToHashSet());
        Assert.Equal(pages.Count, _retired.Count);
    }

    [Fact]
    public void A_line_that_arrives_later_is_appended_without_rebuilding_its_tile()
    {
        Road(new(0.1f, 0.1f), new(0.5f, 0.1f));
        _scan.Run(_host.Scene);
        var page = _scan.Batcher.Groups.Single().Pages.Single();

        Road(new(0.1f, 0.4f), new(0.5f, 0.4f));
        _scan.Run(_host.Scene);

        // The same page object with 8 vertices and nothing retired shows that the new line was
        // added in place.
        Assert.Same(page, _scan.Batcher.Groups.Single().Pages.Single());
        Assert.Equal(8, page.Geometry.VertexCount);
        Assert.Empty(_retired);
    }

    [Fact]
    public void Moving_a_line_rebuilds_its_tile_from_where_it_is_now()
    {
        var moving = Road(new(0.1f, 0.1f), new(0.5f, 0.1f));
        Road(new(0.1f, 0.6f), new(0.5f, 0.6f));
        _scan.Run(_host.Scene);

        moving.transform.localPosition = new Vector3(0, 0.05f, 0);
        _scan.Run(_host.Scene);

        // Vertices already merged cannot follow their line, so the old page is retired and both
        // lines are written again.
        Assert.Single(_retired);
        var geometry = _scan.Batcher.Groups.Single().Pages.Single().Geometry;
        Assert.Equal(8, geometry.VertexCount);
        Assert.Contains(geometry.Positions.ToArray(), p => MathF.Abs(p.Y - 0.05f) < 1e-5f);
    }

    [Theory]
    [InlineData("width")]
    [InlineData("points")]
    [InlineData("gradient")]
    [InlineData("style")]
    [InlineData("repeat")]
    public void Changing_a_line_rebuilds_its_tile(string change)
    {
        var line = Road(new(0.1f, 0.1f), new(0.5f, 0.1f));
        _scan.Run(_host.Scene);

        switch (change)
        {
            case "width":
                line.WidthMultiplier = 0.3f;
                break;
            case "points":
                line.SetPosition(1, new Vector3(0.9f, 0.1f, 0));
                break;
            case "style":
                _road.Style = MaterialStyle.Rail;
                break;
            case "repeat":
                // Local -z of a line turned flat is world up.
                line.RepeatedAt = new Vector3(0, 0, -0.5f);
                break;
            default:
                line.ColorGradient.SetKeys([new(Color.red, 0), new(Color.red, 1)], [new(1, 0), new(1, 1)]);
                break;
        }
        _scan.Run(_host.Scene);

        Assert.Single(_retired);
        var geometry = _scan.Batcher.Groups.Single().Pages.Single().Geometry;
        var expected = change switch
        {
            "width" => geometry.Positions.ToArray().Max(p => p.Z) is var z && MathF.Abs(z - 0.25f) < 1e-5f,
            "points" => geometry.Positions.ToArray().Max(p => p.X) is var x && MathF.Abs(x - 0.9f) < 1e-5f,
            "style" => geometry.VertexCount > 4,
            "repeat" => geometry.VertexCount == 8 && geometry.Positions.ToArray().Count(p => MathF.Abs(p.Y - 0.5f) < 1e-5f) == 4,
            _ => geometry.Colors[0] == new Rgba32(255, 0, 0, 255),
        };
        Assert.True(expected);
    }

    [Fact]
    public void Hidden_and_destroyed_lines_leave_their_tile_and_shown_ones_come_back()
    {
        var first = Road(new(0.1f, 0.1f), new(0.5f, 0.1f));
        var second = Road(new(0.1f, 0.6f), new(0.5f, 0.6f));
        _scan.Run(_host.Scene);

        first.gameObject.SetActive(false);
        _scan.Run(_host.Scene);
        Assert.Equal(4, BatchedVertices());

        first.gameObject.SetActive(true);
        GameObject.DestroyImmediate(second.gameObject);
        _scan.Run(_host.Scene);
        // First is back and second is gone, so one line's vertices remain; a count of 8 or 0 would
        // mean that one of the two changes was missed.
        Assert.Equal(4, BatchedVertices());
        Assert.Equal(1, _scan.Batcher.ItemCount);
    }

    [Fact]
    public void Destroying_the_chunk_drops_its_tiles_and_retires_every_page()
    {
        // The lines run from x = 0 to 9.5 and so spread over several tiles, each with pages to
        // retire.
        for (var i = 0; i < 10; i++)
        {
            Road(new(i, 0.1f), new(i + 0.5f, 0.1f));
        }
        _scan.Run(_host.Scene);
        var pages = _scan.Batcher.Groups.SelectMany(g => g.Pages).ToList();

        GameObject.DestroyImmediate(_chunk);
        _scan.Run(_host.Scene);

        Assert.Empty(_scan.Batcher.Groups);
        Assert.Equal(0, _scan.Batcher.ItemCount);
        Assert.Equal(pages.ToHashSet(), _retired.ToHashSet());
    }

    /// <summary>
    /// Both lines share root, tile and material, so the layer alone must keep them apart.
    /// </summary>
    [Fact]
    public void Layers_are_never_merged_together()
    {
        Road(new(0.1f, 0.1f), new(0.5f, 0.1f), layer: 0);
        Road(new(0.1f, 0.3f), new(0.5f, 0.3f), layer: 8);

        _scan.Run(_host.Scene);

        Assert.Equal([0, 8], _scan.Batcher.Groups.Select(g => g.Key.Layer).Order().ToArray());
    }

    [Fact]
    public void A_tile_with_more_than_65535_vertices_is_cut_into_pages()
    {
        // Each point gives at least two vertices, so 40,000 points exceed one page. The whole
        // zigzag is 1.6 units long and stays inside one 2-unit tile, while its steps of 0.00005
        // keep neighbouring points distinct.
        var points = Enumerable.Range(0, 40000).Select(i => new Vector3(i * 0.00004f, (i % 2) * 0.00003f, 0)).ToArray();
        var line = Road(Vector2.Zero, Vector2.One);
        line.SetPositions(points);

        _scan.Run(_host.Scene);

        var pages = _scan.Batcher.Groups.Single().Pages;
        Assert.True(pages.Count >= 2);
        Assert.All(pages, p => Assert.InRange(p.Geometry.VertexCount, 1, StaticBatcher.MaxVerticesPerPage));
    }

    [Fact]
    public void Flagged_meshes_are_merged_without_a_root_and_others_stay_on_their_own()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], Triangles = [0, 1, 2] };
        var still = new GameObject("Still").AddComponent<MeshRenderer>();
        still.Mesh = mesh;
        still.IsStatic = true;
        var moving = new GameObject("Moving").AddComponent<MeshRenderer>();
        moving.Mesh = mesh;

        _scan.Run(_host.Scene);

        Assert.Equal([moving], _scan.Meshes);
        var group = _scan.Batcher.Groups.Single();
        // A renderer flagged static needs no StaticBatchRoot above it, and its group then has a
        // null root. Meshes are merged as single-sided, unlike lines, and one without a material
        // uses the default.
        Assert.Null(group.Key.Root);
        Assert.False(group.Key.DoubleSided);
        Assert.Same(RenderDefaults.Material, group.Key.Material);
    }

    [Fact]
    public void Destroying_one_chunk_drops_only_its_groups_and_leaves_the_other_chunks_pages_alone()
    {
        var next = new GameObject("Chank");
        next.AddComponent<StaticBatchRoot>();
        Road(new(0.1f, 0.1f), new(0.5f, 0.1f));
        Road(new(0.1f, 0.2f), new(0.5f, 0.2f), parent: next.transform);
        _scan.Run(_host.Scene);
        // Both chunks have the same name and their roads share a material, so the groups can only
        // be told apart by their root component.
        var kept = _scan.Batcher.Groups.Where(g => g.Key.Root == next.GetComponent<StaticBatchRoot>()).ToList();
        var keptPages = kept.SelectMany(g => g.Pages).ToList();
        Assert.Equal(2, _scan.Batcher.Groups.Count);

        GameObject.DestroyImmediate(_chunk);
        _scan.Run(_host.Scene);

        // The surviving group and its pages must be the same objects as before, which rules out a
        // rebuild of the untouched chunk.
        Assert.Equal(kept, _scan.Batcher.Groups);
        Assert.Equal(keptPages, _scan.Batcher.Groups.SelectMany(g => g.Pages));
        Assert.DoesNotContain(_retired, keptPages.Contains);
        Assert.Equal(4, BatchedVertices());
    }

    [Fact]
    public void A_chunk_drawn_into_the_arrays_of_a_dropped_one_leaves_the_kept_chunk_as_it_was()
    {
        var kept = new GameObject("Chank");
        kept.AddComponent<StaticBatchRoot>();
        var next = new GameObject("Chank");
        next.AddComponent<StaticBatchRoot>();
        for (var i = 0; i < 40; i++)
        {
            Road(new(i * 0.01f, 0.1f), new(i * 0.01f + 0.5f, 0.1f));
            Road(new(i * 0.01f, 0.3f), new(i * 0.01f + 0.5f, 0.3f), parent: kept.transform);
        }
        _scan.Run(_host.Scene);
        var keptBefore = PositionsUnder(kept);

        GameObject.DestroyImmediate(_chunk);
        _scan.Run(_host.Scene);
        for (var i = 0; i < 40; i++)
        {
            Road(new(i * 0.01f, 0.7f), new(i * 0.01f + 0.5f, 0.7f), parent: next.transform);
        }
        _scan.Run(_host.Scene);

        Assert.Equal(keptBefore, PositionsUnder(kept));
        var drawn = PositionsUnder(next);
        Assert.Equal(160, drawn.Length);
        Assert.All(drawn, p => Assert.InRange(p.Z, 0.64f, 0.76f));
    }

    private Vector3[] PositionsUnder(GameObject root) => _scan.Batcher.Groups
        .Where(g => g.Key.Root == root.GetComponent<StaticBatchRoot>())
        .SelectMany(g => g.Pages)
        .SelectMany(p => p.Geometry.Positions.ToArray())
        .ToArray();

    [Fact]
    public void A_flagged_line_that_loses_its_flag_is_drawn_on_its_own_again()
    {
        var line = new GameObject("Loose").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);
        line.IsStatic = true;
        _scan.Run(_host.Scene);
        Assert.Empty(_scan.Lines);
        Assert.Equal(1, _scan.Batcher.ItemCount);

        // Clearing the flag must both remove the line from its batch and return it to the list of
        // single lines; doing only one would draw it twice or not at all.
        line.IsStatic = false;
        _scan.Run(_host.Scene);

        Assert.Equal([line], _scan.Lines);
        Assert.Equal(0, _scan.Batcher.ItemCount);
        Assert.Empty(_scan.Batcher.Groups);
    }

    [Fact]
    public void A_line_moved_out_from_under_its_root_leaves_the_root_s_groups()
    {
        var line = Road(new(0.1f, 0.1f), new(0.5f, 0.1f));
        _scan.Run(_host.Scene);

        // Nothing on the line itself changes. It was merged only because of the root above it, so
        // its place in the hierarchy has to be checked again.
        line.transform.SetParent(null);
        _scan.Run(_host.Scene);

        Assert.Equal([line], _scan.Lines);
        Assert.Empty(_scan.Batcher.Groups);
    }

    [Fact]
    public void A_merged_renderer_is_rebuilt_when_its_layer_or_its_mesh_changes_without_anything_else_moving()
    {
        var line = Road(new(0.1f, 0.1f), new(0.5f, 0.1f));
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], Triangles = [0, 1, 2] };
        var block = new GameObject("Block", _chunk.transform).AddComponent<MeshRenderer>();
        block.Mesh = mesh;
        _scan.Run(_host.Scene);

        line.gameObject.Layer = 8;
        // The mesh is edited in place while the renderer keeps the same reference, so comparing
        // references would miss the change.
        mesh.Vertices = [Vector3.Zero, Vector3.UnitZ * 0.5f, Vector3.UnitX * 0.5f];
        _scan.Run(_host.Scene);

        Assert.Contains(_scan.Batcher.Groups, g => g.Key.Layer == 8 && g.Key.DoubleSided);
        // The block's group is the single-sided one, as lines are double-sided. Its largest z
        // falls from 1 to 0.5 only if the new vertices were merged.
        var blockGroup = Assert.Single(_scan.Batcher.Groups, g => !g.Key.DoubleSided);
        Assert.Equal(0.5f, blockGroup.Pages.Single().Geometry.Positions.ToArray().Max(p => p.Z), 5);
    }

    [Fact]
    public void Ground_layered_by_depth_shares_one_mesh_a_tile_lines_and_areas_alike_whatever_their_colours_and_keeps_them_in_its_vertices()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitZ * 0.5f, Vector3.UnitX * 0.5f], Triangles = [0, 1, 2] };
        MeshRenderer Area(Material material, float x)
        {
            var area = new GameObject(material.Name, _chunk.transform).AddComponent(new MeshRenderer { Material = material, Mesh = mesh });
            area.transform.localPosition = new Vector3(x, -0.05f, 0.1f);
            return area;
        }
        Material Ground(string name, Color color, bool layered) => new(name) { Color = color, DrawnUnderScene = true, LayeredByDepth = layered };
        var red = new Color(1f, 0f, 0f);
        var blue = new Color(0f, 0f, 1f);
        Area(Ground("Residential", red, layered: true), 0.1f);
        Area(Ground("Industrial", blue, layered: true), 0.6f);
        Area(Ground("Other tile", blue, layered: true), 4.1f);
        Area(Ground("Water", blue, layered: false), 0.1f);
        Area(Ground("See-through", new Color(1f, 0f, 0f, 0.5f), layered: true), 0.1f);
        var river = new GameObject("River", _chunk.transform).AddComponent(new LineRenderer { Material = Ground("River", blue, layered: true) });
        river.SetPositions([new Vector3(0.1f, -0.04f, 0.1f), new Vector3(0.9f, -0.04f, 0.1f)]);

        _scan.Run(_host.Scene);

        var layers = _scan.Batcher.Groups.Where(g => g.Key.Material == RenderDefaults.GroundLayers).OrderBy(g => g.Key.TileX).ToList();
        Assert.Equal([0, 2], layers.Select(g => g.Key.TileX));
        Assert.All(layers, g => Assert.True(g.Key.DoubleSided));
        // Two areas of three vertices and the river's strip, each vertex in its material's colour.
        var colours = layers[0].Pages.Single().Geometry.Colors.ToArray();
        Assert.True(colours.Length > 6, $"{colours.Length} vertices: the river is not in its tile's mesh.");
        Assert.Equal(3, colours.Count(c => c == new Rgba32(255, 0, 0, 255)));
        Assert.Equal(colours.Length - 3, colours.Count(c => c == new Rgba32(0, 0, 255, 255)));
        Assert.Equal(["See-through", "Water"], _scan.Batcher.Groups.Select(g => g.Key.Material.Name).Where(n => n != "GroundLayers").Order());
    }

    [Fact]
    public void A_root_with_infinite_tiles_merges_everything_under_it_into_one_group_a_material()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<StaticBatchRoot>().TileSize = float.PositiveInfinity;
        Road(new(-30f, -20f), new(-29f, -20f), parent: ground.transform);
        Road(new(40f, 25f), new(41f, 25f), parent: ground.transform);
        Road(new(0.1f, 0.1f), new(0.5f, 0.1f), parent: ground.transform);

        _scan.Run(_host.Scene);

        var group = Assert.Single(_scan.Batcher.Groups);
        Assert.Equal((0, 0, 12), (group.Key.TileX, group.Key.TileZ, group.Pages.Single().Geometry.VertexCount));
    }

    [Fact]
    public void The_groups_in_view_are_those_a_look_at_every_group_finds_while_tiles_are_built_moved_and_dropped()
    {
        var random = new Random(11);
        var lines = new List<LineRenderer>();
        var other = new GameObject("Other chunk");
        other.AddComponent<StaticBatchRoot>().TileSize = 2f;
        for (var i = 0; i < 400; i++)
        {
            var from = new Vector2(random.NextSingle() * 120 - 60, random.NextSingle() * 120 - 60);
            lines.Add(Road(from, from + new Vector2(random.NextSingle() * 6, random.NextSingle() * 6), parent: i % 4 == 0 ? other.transform : null));
        }
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(5, 5, -20);
        camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.5f, 0);
        var frustum = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix(540f / 960f));
        var inView = new List<BatchGroup>();

        void SameAsEveryGroup(string when)
        {
            inView.Clear();
            _scan.Batcher.GroupsInView(frustum, inView);
            var expected = _scan.Batcher.Groups.Where(g => frustum.Intersects(g.Bounds)).ToHashSet();
            Assert.True(expected.Count > 10 && expected.Count < _scan.Batcher.Groups.Count / 2, $"{when}: {expected.Count} of {_scan.Batcher.Groups.Count} in view");
            Assert.True(expected.SetEquals(inView) && inView.Count == expected.Count, $"{when}: {inView.Count} found, {expected.Count} expected");
        }

        _scan.Run(_host.Scene);
        SameAsEveryGroup("built");
        // Across the view and out of it, or ten times as long about the same middle: each rebuilds its tile.
        for (var i = 1; i < lines.Count; i += 7)
        {
            lines[i].transform.localPosition += new Vector3(i % 2 == 0 ? 40 : -40, 0, 0);
        }
        for (var i = 2; i < lines.Count; i += 7)
        {
            var (from, to) = (lines[i].GetPosition(0), lines[i].GetPosition(1));
            lines[i].SetPositions([from + (from - to) * 4.5f, to + (to - from) * 4.5f]);
        }
        _scan.Run(_host.Scene);
        SameAsEveryGroup("moved");
        for (var i = 3; i < lines.Count; i += 5)
        {
            GameObject.Destroy(lines[i].gameObject);
        }
        _host.Step();
        _scan.Run(_host.Scene);
        SameAsEveryGroup("destroyed");
        // Out of view at once, before its pages are given back.
        GameObject.DestroyOverFrames(other);
        SameAsEveryGroup("a chunk dropped");
    }
}
