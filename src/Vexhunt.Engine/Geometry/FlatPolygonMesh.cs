using System.Numerics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.Geometry;

/// <summary>
/// A polygon in the ground plane (x and z of each point) as one flat face at height 0 that faces up, for surfaces
/// that lie on the ground under everything else. Either winding; concave outlines are ear-clipped; holes (an island in
/// a lake, a clearing in a wood) are left open.
/// </summary>
public static class FlatPolygonMesh
{
    /// <summary>Writes the face into <paramref name="mesh"/>; a degenerate outline leaves it empty.</summary>
    public static TriangulationOutcome Build(IReadOnlyList<Vector3> outline, Mesh mesh) => Build(outline, [], mesh);

    public static TriangulationOutcome Build(IReadOnlyList<Vector3> outline, IReadOnlyList<IReadOnlyList<Vector3>> holes, Mesh mesh)
    {
        var rings = HoledPolygonTriangulator.GroundRings(outline, holes);
        var ground = rings.SelectMany(ring => ring).ToArray();
        var n = ground.Length;
        var triangulation = new List<int>();
        var outcome = HoledPolygonTriangulator.Triangulate(rings[0], rings.GetRange(1, rings.Count - 1), triangulation);
        if (outcome == TriangulationOutcome.Degenerate)
        {
            mesh.Vertices = [];
            mesh.Triangles = [];
            mesh.Normals = [];
            return outcome;
        }
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            vertices[i] = new Vector3(ground[i].X, 0f, ground[i].Y);
            normals[i] = Vector3.UnitY;
        }
        // Counter-clockwise seen from above, while fronts wind clockwise: every triangle turns round.
        var triangles = new int[triangulation.Count];
        for (var t = 0; t < triangles.Length; t += 3)
        {
            triangles[t] = triangulation[t];
            triangles[t + 1] = triangulation[t + 2];
            triangles[t + 2] = triangulation[t + 1];
        }
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.Normals = normals;
        return outcome;
    }
}
