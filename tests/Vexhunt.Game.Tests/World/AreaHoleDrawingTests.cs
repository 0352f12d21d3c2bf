using System.Numerics;
using Vexhunt.Engine.Geometry;
using Vexhunt.Engine.Rendering;
using Vexhunt.Game.World;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.World;

/// <summary>Areas and buildings of multipolygons: inner rings marked with the area's way are cut out of it.</summary>
public sealed class AreaHoleDrawingTests : IDisposable
{
    private readonly WorldTestScene _scene = new();
    private readonly WorldRenderer _renderer;

    public AreaHoleDrawingTests() => _renderer = _scene.Renderer();

    public void Dispose() => _scene.Dispose();

    /// <summary>A 0.0004° square north-east of the origin; the hole is its middle quarter (0.1 x 0.2 scene units).</summary>
    private static MapWay Outer(params (string, string)[] tags) => Ring(0f, 0.0004f, tags);

    private static MapWay Hole(string of, params (string, string)[] tags) => Ring(0.0001f, 0.0003f, [.. tags, ("inner_of", of)]);

    private static MapWay Ring(float from, float to, (string, string)[] tags) => new([
        (OriginLat + from, OriginLon + from), (OriginLat + to, OriginLon + from), (OriginLat + to, OriginLon + to),
        (OriginLat + from, OriginLon + to), (OriginLat + from, OriginLon + from),
    ], tags);

    [Theory]
    [InlineData("natural", "water")]
    [InlineData("landuse", "residential")]
    public void A_ground_area_is_drawn_without_its_hole(string key, string value)
    {
        // Reply keys are w0, w1...: the hole (w0) names the area (w1), and comes first as servers send it.
        var area = Assert.Single(DrawGround(Hole("w1", (key, value)), Outer((key, value))));

        Assert.Equal(0.2f * 0.4f - 0.1f * 0.2f, CoveredArea(area.Mesh!, area.transform.LocalToWorldMatrix), 0.002f);
        Assert.False(Covers(area.Mesh!, area.transform.LocalToWorldMatrix, new Vector2(0.1f, 0.2f)), "the hole is filled");
        Assert.True(Covers(area.Mesh!, area.transform.LocalToWorldMatrix, new Vector2(0.02f, 0.02f)));
    }

    [Fact]
    public void A_hole_of_an_area_the_reply_does_not_hold_draws_nothing_and_the_area_stays_whole()
    {
        var area = Assert.Single(DrawGround(Hole("w9", ("leisure", "park")), Outer(("leisure", "park"))));

        Assert.Equal(0.2f * 0.4f, CoveredArea(area.Mesh!, area.transform.LocalToWorldMatrix), 0.002f);
    }

    [Fact]
    public void A_building_with_a_courtyard_is_a_block_open_in_the_middle_with_walls_and_outlines_round_the_yard()
    {
        (string, string)[] tags = [("building", "apartments"), ("building:levels", "4")];
        _renderer.Show([Reply(Hole("w1", tags), Outer(tags))]);
        _scene.Host.Step(3);

        var building = Assert.Single(_renderer.roots[^1].BuildingRoot.gameObject.GetComponentsInChildren<MeshBuilder>());
        var mesh = building.Mesh;
        Assert.Equal(TriangulationOutcome.Triangulated, building.Outcome);
        // Roof and floor of four corners each way round, and eight walls.
        Assert.Equal(8 * 6, mesh.Vertices.Length);
        Assert.False(Covers(mesh, building.transform.LocalToWorldMatrix, new Vector2(0.1f, 0.2f)), "the courtyard is roofed over");
        Assert.True(Covers(mesh, building.transform.LocalToWorldMatrix, new Vector2(0.02f, 0.02f)));
        // One outline for the outer ring and one for the yard, each drawn at the foot and again over the roof.
        Assert.Equal(2, building.gameObject.GetComponentsInChildren<LineRenderer>().Count(l => l.RepeatedAt is not null));
        // One label for the building; the courtyard is no building of its own.
        Assert.Single(_renderer.roots[^1].BuildingRoot.gameObject.GetComponentsInChildren<HouseNumber>());
    }

    private List<MeshRenderer> DrawGround(params MapWay[] ways)
    {
        _renderer.Show([Reply(ways)]);
        _scene.Host.Step(3);
        return _renderer.roots[^1].GroundRoot.gameObject.GetComponentsInChildren<MeshRenderer>();
    }

    /// <summary>The ground (x, z) covered by the mesh's upward faces.</summary>
    private static float CoveredArea(Mesh mesh, Matrix4x4 toWorld)
    {
        var covered = 0f;
        foreach (var (a, b, c) in UpwardTriangles(mesh, toWorld))
        {
            covered += Vector3.Cross(b - a, c - a).Y / 2f;
        }
        return covered;
    }

    private static bool Covers(Mesh mesh, Matrix4x4 toWorld, Vector2 ground) =>
        UpwardTriangles(mesh, toWorld).Any(t => Inside(t, ground));

    private static IEnumerable<(Vector3, Vector3, Vector3)> UpwardTriangles(Mesh mesh, Matrix4x4 toWorld)
    {
        var world = mesh.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
        var triangles = mesh.Triangles;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var (a, b, c) = (world[triangles[t]], world[triangles[t + 1]], world[triangles[t + 2]]);
            if (Vector3.Cross(b - a, c - a).Y > 1e-9f)
            {
                yield return (a, b, c);
            }
        }
    }

    private static bool Inside((Vector3 A, Vector3 B, Vector3 C) t, Vector2 p)
    {
        static float Side(Vector3 from, Vector3 to, Vector2 p) => (to.X - from.X) * (p.Y - from.Z) - (to.Z - from.Z) * (p.X - from.X);
        // Upward triangles turn clockwise in (x, z).
        return Side(t.A, t.B, p) < 0 && Side(t.B, t.C, p) < 0 && Side(t.C, t.A, p) < 0;
    }
}
