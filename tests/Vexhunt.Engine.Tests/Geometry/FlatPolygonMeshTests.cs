/*
 * Checks flat faces by measuring the triangles they consist of, not by comparing index lists, so a
 * different but valid triangulation still passes. The outlines come from Footprints and are tried
 * in both windings. A separate case covers an outline that encloses nothing.
 */
using System.Numerics;
using Vexhunt.Engine.Geometry;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.Tests.Geometry;

public sealed class FlatPolygonMeshTests
{
    [Theory]
    [MemberData(nameof(Footprints.Names), MemberType = typeof(Footprints))]
    public void A_face_covers_the_outline_flat_on_the_ground_and_faces_up_for_either_winding(string name)
    {
        foreach (var clockwise in new[] { false, true })
        {
            var outline = Footprints.Get(name, clockwise);
            var mesh = new Mesh();

            var outcome = FlatPolygonMesh.Build(Footprints.OnGround(outline), mesh);

            Assert.Equal(TriangulationOutcome.Triangulated, outcome);
            Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Y));
            var covered = 0.0;
            for (var t = 0; t < mesh.Triangles.Length; t += 3)
            {
                var (a, b, c) = (mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
                // Fronts wind clockwise seen from above, so the face's own normal points up.
                var up = Vector3.Cross(b - a, c - a).Y;
                // The face lies flat, so this is twice its area: corners (0,0,0), (0,0,1), (1,0,0)
                // give 1 for an area of 0.5.
                Assert.True(up > 0f, $"triangle {t / 3} of {name} faces down");
                covered += up / 2.0;
            }
            var area = Math.Abs(Footprints.Area(outline));
            // The tolerance scales with the area because the footprints range from about 0.0006 to
            // 8.
            Assert.Equal(area, covered, area * 1e-3);
            Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        }
    }

    [Fact]
    public void An_outline_without_area_leaves_the_mesh_empty()
    {
        // Filled beforehand, to show that a failed build clears old content.
        var mesh = new Mesh { Vertices = [Vector3.One], Triangles = [0, 0, 0] };

        // Three distinct points, but all on the line x = z.
        var outcome = FlatPolygonMesh.Build([new(0, 0, 0), new(1, 0, 1), new(2, 0, 2)], mesh);

        Assert.Equal(TriangulationOutcome.Degenerate, outcome);
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Triangles);
    }
}
