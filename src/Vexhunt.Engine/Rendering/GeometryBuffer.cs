using System.Buffers;
using System.Numerics;

namespace Vexhunt.Engine.Rendering;

/// <summary>
/// Growable triangle geometry with a normal and a colour per vertex. Ribbons are built into it and static
/// batches are made of it; front faces wind clockwise seen from outside, as in <see cref="Mesh"/>.
/// </summary>
public sealed class GeometryBuffer
{
    /// <summary>
    /// Arrays of the merged meshes, handed from the chunk that leaves to the one being drawn. Each chunk's merged
    /// geometry is megabytes in thousands of arrays; made new each time, they would all survive the collections of
    /// the younger generations while the chunk is drawn, and be moved by each.
    /// </summary>
    private static class Pool
    {
        private const int MostElements = 1 << 20;
        private const int MostArraysPerSize = 4096;

        public static readonly ArrayPool<Vector3> Vectors = ArrayPool<Vector3>.Create(MostElements, MostArraysPerSize);
        public static readonly ArrayPool<Rgba32> Colors = ArrayPool<Rgba32>.Create(MostElements, MostArraysPerSize);
        public static readonly ArrayPool<int> Indices = ArrayPool<int>.Create(MostElements, MostArraysPerSize);
    }

    private readonly bool _pooled;
    /// <summary>
    /// The three vertex arrays share one length and one index; only the first VertexCount entries
    /// are valid.
    /// </summary>
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Rgba32[] _colors = [];
    private int[] _indices = [];

    public GeometryBuffer()
    {
    }

    /// <summary>A buffer whose arrays come from a pool shared by all such buffers and go back to it on <see cref="Release"/>.</summary>
    internal GeometryBuffer(bool pooled) => _pooled = pooled;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int TriangleCount => IndexCount / 3;

    /// <summary>
    /// A span taken here views the current array, so a later AddVertex that grows the arrays leaves
    /// it on the old one.
    /// </summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, VertexCount);

    public ReadOnlySpan<Rgba32> Colors => _colors.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public Bounds Bounds { get; private set; } = Bounds.Empty;

    /// <summary>Multiplies every vertex colour by <paramref name="tint"/>.</summary>
    public void Tint(Color tint)
    {
        for (var i = 0; i < VertexCount; i++)
        {
            _colors[i] = _colors[i].Times(tint);
        }
    }

    public int AddVertex(Vector3 position, Vector3 normal, Rgba32 color)
    {
        if (VertexCount == _positions.Length)
        {
            var size = Math.Max(16, _positions.Length * 2);
            Grow(ref _positions, size, VertexCount, Pool.Vectors);
            Grow(ref _normals, size, VertexCount, Pool.Vectors);
            Grow(ref _colors, size, VertexCount, Pool.Colors);
        }
        _positions[VertexCount] = position;
        _normals[VertexCount] = normal;
        _colors[VertexCount] = color;
        Bounds = Bounds.Encapsulate(position);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length)
        {
            Grow(ref _indices, Math.Max(48, _indices.Length * 2), IndexCount, Pool.Indices);
        }
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Two triangles over the quad a-b-c-d, given in order around it.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// Keeps the arrays, so a scratch buffer filled again and again stops allocating once it is
    /// large enough.
    /// </summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Bounds = Bounds.Empty;
    }

    /// <summary>Empties the buffer and gives a pooled buffer's arrays back: nothing may read what it held after this.</summary>
    internal void Release()
    {
        Clear();
        if (!_pooled)
        {
            return;
        }
        Return(ref _positions, Pool.Vectors);
        Return(ref _normals, Pool.Vectors);
        Return(ref _colors, Pool.Colors);
        Return(ref _indices, Pool.Indices);
    }

    private void Grow<T>(ref T[] array, int size, int used, ArrayPool<T> pool)
    {
        if (!_pooled)
        {
            Array.Resize(ref array, size);
            return;
        }
        var grown = pool.Rent(size);
        array.AsSpan(0, used).CopyTo(grown);
        Return(ref array, pool);
        array = grown;
    }

    private static void Return<T>(ref T[] array, ArrayPool<T> pool)
    {
        if (array.Length > 0)
        {
            pool.Return(array);
        }
        array = [];
    }

    /// <summary>
    /// Copies the triangles of <paramref name="source"/> moved by <paramref name="matrix"/>, starting a new buffer
    /// from <paramref name="nextPage"/> whenever this one would pass <paramref name="maxVertices"/> vertices.
    /// Returns the buffer written last.
    /// </summary>
    public GeometryBuffer AppendTransformed(GeometryBuffer source, in Matrix4x4 matrix, int maxVertices, Func<GeometryBuffer> nextPage)
    {
        // A single triangle may need three new vertices, so a smaller limit could not be met even
        // by an empty page.
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        var normalMatrix = NormalMatrix(matrix);
        var remap = new int[source.VertexCount];
        var target = this;
        // An entry in remap counts only while its stamp equals the current one. Stamps start at 0
        // and stamp at 1, so nothing counts as copied at first.
        var stamps = new int[source.VertexCount];
        var stamp = 1;
        var src = source._indices;
        for (var i = 0; i + 2 < source.IndexCount; i += 3)
        {
            // Counts the corners the target still lacks. With 65534 vertices, a limit of 65535 and
            // two fresh corners, the sum is 65536 and a new page starts.
            var fresh = (stamps[src[i]] != stamp ? 1 : 0) + (stamps[src[i + 1]] != stamp ? 1 : 0) + (stamps[src[i + 2]] != stamp ? 1 : 0);
            if (target.VertexCount + fresh > maxVertices)
            {
                target = nextPage();
                // Voids the whole remap at once, since its indices belong to the previous page;
                // shared vertices are then copied again into the new one.
                stamp++;
            }
            var a = target.Take(source, src[i], matrix, normalMatrix, remap, stamps, stamp);
            var b = target.Take(source, src[i + 1], matrix, normalMatrix, remap, stamps, stamp);
            var c = target.Take(source, src[i + 2], matrix, normalMatrix, remap, stamps, stamp);
            target.AddTriangle(a, b, c);
        }
        return target;
    }

    /// <summary>Replaces the contents with a mesh's triangles, its colours (white where it has none) and its normals.</summary>
    public void CopyFrom(Mesh mesh)
    {
        Clear();
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        for (var i = 0; i < vertices.Length; i++)
        {
            // Missing normals point up, so a mesh with a short or empty normal array still gives
            // one normal per vertex.
            var normal = i < normals.Length ? normals[i] : Vector3.UnitY;
            var color = i < colors.Length ? Rgba32.From(colors[i]) : Rgba32.White;
            AddVertex(vertices[i], normal, color);
        }
        var triangles = mesh.Triangles;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            // The cast turns a negative index into a huge one, so one comparison covers both ends.
            // A triangle with a bad index is skipped, but its vertices stay.
            if ((uint)triangles[i] < (uint)vertices.Length && (uint)triangles[i + 1] < (uint)vertices.Length && (uint)triangles[i + 2] < (uint)vertices.Length)
            {
                AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
            }
        }
    }

    private int Take(GeometryBuffer source, int index, in Matrix4x4 matrix, in Matrix4x4 normalMatrix, int[] remap, int[] stamps, int stamp)
    {
        if (stamps[index] == stamp)
        {
            return remap[index];
        }
        var normal = Vector3.TransformNormal(source._normals[index], normalMatrix);
        var length = normal.Length();
        // Scaling changes a normal's length, so it is restored to one; a vanishing normal becomes
        // up instead of dividing by zero.
        normal = length > 1e-12f ? normal / length : Vector3.UnitY;
        var made = AddVertex(Vector3.Transform(source._positions[index], matrix), normal, source._colors[index]);
        stamps[index] = stamp;
        remap[index] = made;
        return made;
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 matrix)
    {
        var linear = matrix with { M41 = 0, M42 = 0, M43 = 0 };
        // The inverse transpose keeps normals perpendicular under uneven scale: doubling x turns
        // (1, 1, 0) into (0.5, 1, 0) before normalizing. A matrix that flattens space has no
        // inverse, so its linear part is used directly.
        return Matrix4x4.Invert(linear, out var inverse) ? Matrix4x4.Transpose(inverse) : linear;
    }
}
