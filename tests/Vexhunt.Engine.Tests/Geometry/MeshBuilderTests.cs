/*
 * Checks that MeshBuilder delivers its result to the MeshRenderer on the same object. Each test
 * calls Build, then Refresh, and only then looks at the renderer. One case follows a solid with
 * normals and colours, the other a footprint that cannot be built.
 */
using System.Numerics;
using Vexhunt.Engine.Geometry;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests.Geometry;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own
    /// host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    [Fact]
    public void A_built_solid_reaches_the_objects_renderer_with_normals_and_colours_shading_up_the_walls()
    {
        var building = new GameObject("Building");
        var meshRenderer = building.AddComponent<MeshRenderer>();
        var builder = building.AddComponent(new MeshBuilder { FootColor = Color.black, TopColor = Color.white });

        builder.Build(Footprints.OnGround(Footprints.Get("square", false)), 0.5f, false);
        builder.Refresh();

        var mesh = Assert.IsType<Mesh>(meshRenderer.Mesh);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            // Vertices sit only at height 0 or 0.5, so no blended colour is expected.
            Assert.Equal(mesh.Vertices[i].Y > 0 ? Color.white : Color.black, mesh.Colors[i]);
        }
        Assert.Contains(mesh.Normals, n => n == Vector3.UnitY);
        Assert.Contains(mesh.Normals, n => n == -Vector3.UnitY);
    }

    [Fact]
    public void A_degenerate_footprint_gives_the_renderer_no_mesh()
    {
        var building = new GameObject("Building");
        var meshRenderer = building.AddComponent<MeshRenderer>();
        var builder = building.AddComponent<MeshBuilder>();

        // Two points are one too few for a polygon.
        var outcome = builder.Build([Vector3.Zero, Vector3.UnitX], 0.5f, false);
        builder.Refresh();

        Assert.Equal(TriangulationOutcome.Degenerate, outcome);
        // The renderer must get null, not an empty mesh, while the builder keeps its own mesh
        // without vertices.
        Assert.Null(meshRenderer.Mesh);
        Assert.Empty(builder.Mesh.Vertices);
    }
}
