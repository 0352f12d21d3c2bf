using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Geometry;

/// <summary>
/// Builds a solid from a footprint and an extrusion distance and hands it to the object's mesh renderer.
/// Walls shade from <see cref="FootColor"/> at the foot to <see cref="TopColor"/> at the roof.
/// </summary>
public sealed class MeshBuilder : Component
{
    public Color FootColor { get; set; } = new(0.55f, 0.6f, 0.75f);

    public Color TopColor { get; set; } = Color.white;

    /// <summary>The built solid; empty until <see cref="Build"/> has found a usable footprint.</summary>
    public Mesh Mesh { get; } = new() { Name = "Extrusion" };

    public TriangulationOutcome Outcome { get; private set; } = TriangulationOutcome.Degenerate;

    /// <summary>Triangulates <paramref name="footprint"/> (x and z of each point) and extrudes it up by <paramref name="distance"/>.</summary>
    public TriangulationOutcome Build(IReadOnlyList<Vector3> footprint, float distance, bool flipNormals) =>
        Build(footprint, [], distance, flipNormals);

    /// <summary>As <see cref="Build(IReadOnlyList{Vector3}, float, bool)"/>, with <paramref name="holes"/> (courtyards) left open.</summary>
    public TriangulationOutcome Build(IReadOnlyList<Vector3> footprint, IReadOnlyList<IReadOnlyList<Vector3>> holes, float distance, bool flipNormals)
    {
        Outcome = PrismMesh.Build(footprint, holes, distance, flipNormals, Mesh);
        return Outcome;
    }

    /// <summary>Normals, colours and the renderer's mesh, from what <see cref="Build"/> made.</summary>
    public void Refresh()
    {
        Mesh.RecalculateNormals();
        var vertices = Mesh.Vertices;
        var (min, max) = Mesh.Bounds;
        var colors = new Color[vertices.Length];
        var span = max.Y - min.Y;
        for (var i = 0; i < vertices.Length; i++)
        {
            colors[i] = span > 0 ? Color.Lerp(FootColor, TopColor, (vertices[i].Y - min.Y) / span) : TopColor;
        }
        Mesh.Colors = colors;
        Mesh.MarkChanged();
        var meshRenderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        // A renderer is never handed an empty mesh: a degenerate footprint simply draws nothing.
        meshRenderer.Mesh = Mesh.Triangles.Length > 0 ? Mesh : null;
    }
}
