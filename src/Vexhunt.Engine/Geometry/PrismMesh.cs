using System.Numerics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.Geometry;

/// <summary>
/// A footprint in the ground plane (x and z of each point) extruded straight up into a closed prism: roof, floor
/// and one wall per edge, each face with its own vertices so that normals stay flat. Front faces wind clockwise
/// seen from outside, so <see cref="Mesh.RecalculateNormals"/> points them outward. Holes (courtyards) are cut out of
/// roof and floor and get walls of their own facing into them.
/// </summary>
public static class PrismMesh
{
    /// <summary>Writes the prism into <paramref name="mesh"/>; a degenerate footprint leaves it empty.</summary>
    public static TriangulationOutcome Build(IReadOnlyList<Vector3> footprint, float height, bool flipNormals, Mesh mesh) =>
        Build(footprint, [], height, flipNormals, mesh);

    public static TriangulationOutcome Build(IReadOnlyList<Vector3> footprint, IReadOnlyList<IReadOnlyList<Vector3>> holes, float height,
        bool flipNormals, Mesh mesh)
    {
        var rings = HoledPolygonTriangulator.GroundRings(footprint, holes);
        var ground = rings.SelectMany(ring => ring).ToArray();
        var n = ground.Length;
        var roof = new List<int>();
        var outcome = HoledPolygonTriangulator.Triangulate(rings[0], rings.GetRange(1, rings.Count - 1), roof);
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

        // Walls at [2n, 6n), the outline walked counter-clockwise and each hole clockwise, so that each quad's outside
        // is on the right.
        var first = 0;
        var e = 0;
        for (var r = 0; r < rings.Count; r++)
        {
            var ring = rings[r];
            var ccw = PolygonTriangulator.SignedDoubleArea(ring) > 0 == (r == 0);
            for (var k = 0; k < ring.Length; k++, e++)
            {
                var i = first + (ccw ? k : ring.Length - 1 - k);
                var j = first + (ccw ? (i - first + 1) % ring.Length : (i - first + ring.Length - 1) % ring.Length);
                AddWall(vertices, triangles, ref t, 2 * n + 4 * e, ground[i], ground[j], low, high);
            }
            first += ring.Length;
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

    private static void AddWall(Vector3[] vertices, int[] triangles, ref int t, int w, Vector2 from, Vector2 to, float low, float high)
    {
        vertices[w] = new Vector3(from.X, low, from.Y);
        vertices[w + 1] = new Vector3(to.X, low, to.Y);
        vertices[w + 2] = new Vector3(from.X, high, from.Y);
        vertices[w + 3] = new Vector3(to.X, high, to.Y);
        triangles[t++] = w;
        triangles[t++] = w + 2;
        triangles[t++] = w + 3;
        triangles[t++] = w;
        triangles[t++] = w + 3;
        triangles[t++] = w + 1;
    }
}
