using System.Numerics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Game.Content;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles into a mesh. Each face is wound so that it is seen from the
/// side its outward direction points to.
/// </summary>
internal sealed class LowPolyMeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();

    /// <summary>A triangle seen from the side of <paramref name="outward"/>.</summary>
    public LowPolyMeshBuilder Face(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(normal, outward) < 0)
        {
            (b, c) = (c, b);
            normal = -normal;
        }
        normal = Vector3.Normalize(normal);
        foreach (var v in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            _vertices.Add(v);
            _normals.Add(normal);
            _colors.Add(color);
        }
        return this;
    }

    /// <summary>A triangle of a closed body, seen from outside: away from <paramref name="inside"/>.</summary>
    public LowPolyMeshBuilder Outer(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside) =>
        Face(a, b, c, color, (a + b + c) / 3f - inside);

    /// <summary>A flat triangle seen from both sides.</summary>
    public LowPolyMeshBuilder TwoSided(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var normal = Vector3.Cross(b - a, c - a);
        return Face(a, b, c, color, normal).Face(a, b, c, color, -normal);
    }

    public Mesh Build(string name) => new()
    {
        Name = name,
        Vertices = _vertices.ToArray(),
        Normals = _normals.ToArray(),
        Colors = _colors.ToArray(),
        Triangles = Enumerable.Range(0, _vertices.Count).ToArray(),
    };
}
