/*
 * Builds a closed block mesh from a flat outline: Extrude makes the roof, the base and one wall
 * per edge, and Face adds each to the same vertex and index lists. Each face gets its own
 * vertices, so RecalculateNormals keeps the edges sharp.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Desktop.Demo;

/// <summary>A convex footprint on the ground raised into a block with flat faces (the demo's stand-in for buildings).</summary>
internal static class PrismMesh
{
    /// <summary>
    /// Needs three or more corners in order round the outline, either way, without repeating the
    /// first; Face throws on fewer.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> footprint, float height)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var centre = footprint.Aggregate(Vector2.Zero, (sum, p) => sum + p) / footprint.Count;
        Face(vertices, triangles, footprint.Select(p => new Vector3(p.X, height, p.Y)).ToArray(), Vector3.UnitY);
        Face(vertices, triangles, footprint.Select(p => new Vector3(p.X, 0, p.Y)).ToArray(), -Vector3.UnitY);
        for (var i = 0; i < footprint.Count; i++)
        {
            var a = footprint[i];
            var b = footprint[(i + 1) % footprint.Count];
            // In a convex outline the way from the centre to an edge's middle points outwards.
            var middle = (a + b) / 2 - centre;
            Face(vertices, triangles,
                [new(a.X, 0, a.Y), new(b.X, 0, b.Y), new(b.X, height, b.Y), new(a.X, height, a.Y)],
                new Vector3(middle.X, 0, middle.Y));
        }
        var mesh = new Mesh { Name = "Prism", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A convex face as a fan, wound so that it faces <paramref name="outward"/> (clockwise from outside).</summary>
    private static void Face(List<Vector3> vertices, List<int> triangles, Vector3[] corners, Vector3 outward)
    {
        var start = vertices.Count;
        vertices.AddRange(corners);
        // A fan whose cross product points against outward is reversed: 0,1,2 and 0,2,3 become
        // 0,2,1 and 0,3,2.
        var flip = Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), outward) < 0;
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            triangles.Add(start);
            triangles.Add(start + (flip ? i + 1 : i));
            triangles.Add(start + (flip ? i : i + 1));
        }
    }
}
