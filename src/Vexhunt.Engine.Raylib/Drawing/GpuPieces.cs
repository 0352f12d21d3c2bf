/*
 * Keeps a list of meshes in step with a geometry buffer that may hold more vertices than 16-bit
 * indices can address. Set cuts the source into pieces where needed and matches them to the
 * existing meshes by position, and Draw then issues the meshes with one shared material and
 * matrix.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>Geometry of any size on the graphics card, cut into meshes of at most 65,535 vertices.</summary>
internal sealed class GpuPieces : IDisposable
{
    private const int MaxVertices = 65535;
    private readonly List<GpuGeometry> _parts = new();

    public int TriangleCount { get; private set; }

    /// <summary>Uploads new contents, reusing the meshes already on the card.</summary>
    public void Set(GeometryBuffer source)
    {
        TriangleCount = source.TriangleCount;
        var pieces = source.VertexCount <= MaxVertices ? [source] : Split(source);
        for (var i = 0; i < pieces.Count; i++)
        {
            if (i < _parts.Count)
            {
                _parts[i].Replace(pieces[i]);
            }
            else
            {
                // A first upload is sized exactly; if a later Replace outgrows it, that mesh is
                // reallocated with spare room.
                _parts.Add(new GpuGeometry(pieces[i], roomToGrow: false));
            }
        }
        // Runs backwards so that RemoveAt never shifts an index still to be visited.
        for (var i = _parts.Count - 1; i >= pieces.Count; i--)
        {
            _parts[i].Dispose();
            _parts.RemoveAt(i);
        }
    }

    public void Draw(Raylib_cs.Material material, Matrix4x4 model)
    {
        if (TriangleCount == 0)
        {
            return;
        }
        foreach (var part in _parts)
        {
            part.Draw(material, model);
        }
    }

    public void Dispose()
    {
        foreach (var part in _parts)
        {
            part.Dispose();
        }
        _parts.Clear();
    }

    private static List<GeometryBuffer> Split(GeometryBuffer source)
    {
        var pieces = new List<GeometryBuffer> { new() };
        // The callback lists each further buffer before returning it, so pieces stay in the order
        // they were requested.
        pieces[0].AppendTransformed(source, Matrix4x4.Identity, MaxVertices, () =>
        {
            var next = new GeometryBuffer();
            pieces.Add(next);
            return next;
        });
        return pieces;
    }
}
