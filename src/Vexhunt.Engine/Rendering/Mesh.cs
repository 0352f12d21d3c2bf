using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering;

/// <summary>Triangles with per-vertex colours and normals, in the local space of the object that draws it.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];

    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value; Changes.Bump(); }
    }

    /// <summary>Three indices per triangle; front faces wind clockwise seen from outside (left-handed frame).</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value; Changes.Bump(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value; Changes.Bump(); }
    }

    public Color[] Colors
    {
        get => _colors;
        set { _colors = value; Changes.Bump(); }
    }

    /// <summary>Grows on every change so that uploaded copies know to refresh.</summary>
    public int Version => Changes.Version;

    /// <summary>Counts the changes of the mesh, for who watches it.</summary>
    internal ref ChangeWatchers Changes => ref _changes;

    private ChangeWatchers _changes;


    /// <summary>Set by a renderer that has uploaded the mesh: its copy on the graphics card.</summary>
    public object? GpuHandle { get; set; }

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_vertices.Length == 0)
            {
                return (Vector3.Zero, Vector3.Zero);
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }

    public void MarkChanged() => Changes.Bump();

    /// <summary>Flat normals per triangle, accumulated per vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < Triangles.Length; i += 3)
        {
            var a = _vertices[Triangles[i]];
            var b = _vertices[Triangles[i + 1]];
            var c = _vertices[Triangles[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            normals[Triangles[i]] += n;
            normals[Triangles[i + 1]] += n;
            normals[Triangles[i + 2]] += n;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        Normals = normals;
        Changes.Bump();
    }
}
