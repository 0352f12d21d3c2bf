using System.Numerics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.Geometry;

/// <summary>
/// A footprint in the ground plane (x and z of each point) extruded straight up into a closed prism: roof, floor
/// and one wall per edge, each face with its own vertices so that normals stay flat. Front faces wind clockwise
/// seen from outside, so <see cref="Mesh.RecalculateNormals"/> points them outward.
/// </summary>
public static class PrismMesh
{
    /// <summary>Writes the prism into <paramref name="mesh"/>; a degenerate footprint leaves it empty.</summary>
    public static TriangulationOutcome Build(IReadOnlyList<Vector3> footprint, float height, bool flipNormals, Mesh mesh)
    {
        var n = footprint.Count;
        var ground = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            ground[i] = new Vector2(footprint[i].X, footprint[i].Z);
        }
        var roof = new List<int>();
        var outcome = PolygonTriangulator.Triangulate(ground, roof);
        if (outcome == TriangulationOutcome.Degenerate || !float.IsFinite(height))
        {
            mesh.Vertices = [];
            mesh.Triangles = [];
            return TriangulationOutcome.Degenerate;
        }

        var low = Math.Min(0f, height);
        var high = Math.Max(0f, height);
        var vertices = new Vector3[n * 6];
        var triangles = new int[roof.Count * 2 + n * 6];
        var t = 0;

        // Roof at [0, n), floor at [n, 2n): the triangulation is counter-clockwise seen from above in (x, z),
        // which is clockwise from below, so the floor keeps it and the roof turns it round.
        for (var i = 0; i < n; i++)
        {
            vertices[i] = new Vector3(ground[i].X, high, ground[i].Y);
            vertices[n + i] = new Vector3(ground[i].X, low, ground[i].Y);
        }
        for (var k = 0; k < roof.Count; k += 3)
        {
            triangles[t++] = roof[k];
            triangles[t++] = roof[k + 2];
            triangles[t++] = roof[k + 1];
            triangles[t++] = n + roof[k];
            triangles[t++] = n + roof[k + 1];
            triangles[t++] = n + roof[k + 2];
        }

        // Walls at [2n, 6n), walked counter-clockwise so that each quad's outside is on the right.
        var ccw = PolygonTriangulator.SignedDoubleArea(ground) > 0;
        for (var e = 0; e < n; e++)
        {
            var i = ccw ? e : n - 1 - e;
            var j = ccw ? (i + 1) % n : (i + n - 1) % n;
            var w = 2 * n + 4 * e;
            vertices[w] = new Vector3(ground[i].X, low, ground[i].Y);
            vertices[w + 1] = new Vector3(ground[j].X, low, ground[j].Y);
            vertices[w + 2] = new Vector3(ground[i].X, high, ground[i].Y);
            vertices[w + 3] = new Vector3(ground[j].X, high, ground[j].Y);
            triangles[t++] = w;
            triangles[t++] = w + 2;
            triangles[t++] = w + 3;
            triangles[t++] = w;
            triangles[t++] = w + 3;
            triangles[t++] = w + 1;
        }

        if (flipNormals)
        {
            for (var k = 0; k < triangles.Length; k += 3)
            {
                (triangles[k + 1], triangles[k + 2]) = (triangles[k + 2], triangles[k + 1]);
            }
        }
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        return outcome;
    }
}
