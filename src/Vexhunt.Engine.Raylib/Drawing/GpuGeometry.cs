using System.Numerics;
using System.Runtime.InteropServices;
using Vexhunt.Engine.Rendering;
using Mesh = Raylib_cs.Mesh;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>
/// A <see cref="GeometryBuffer"/> of at most 65,535 vertices on the graphics card. Buffers are sized with room to
/// grow, so geometry appended to the source later is uploaded on its own (<see cref="Sync"/>); only outgrowing the
/// room uploads everything again.
/// </summary>
internal sealed unsafe class GpuGeometry : IDisposable
{
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;
    private const int IndexBuffer = 6;
    private const int MaxVertices = 65535;

    private Mesh _mesh;
    private int _vertexCapacity;
    private int _indexCapacity;
    private int _uploadedVertices;
    private int _uploadedIndices;
    private ushort[] _indexScratch = [];

    /// <summary>Bytes sent to the graphics card by every instance so far (on the main thread, as all raylib calls are).</summary>
    public static long BytesUploaded { get; private set; }

    public GpuGeometry(GeometryBuffer source, bool roomToGrow)
    {
        Allocate(source, roomToGrow);
    }

    /// <summary>Uploads what was appended to the source since the last upload.</summary>
    public void Sync(GeometryBuffer source)
    {
        if (_mesh.VaoId == 0 || source.VertexCount > _vertexCapacity || source.IndexCount > _indexCapacity || source.VertexCount < _uploadedVertices)
        {
            Release();
            Allocate(source, roomToGrow: true);
            return;
        }
        if (source.VertexCount > _uploadedVertices)
        {
            var from = _uploadedVertices;
            var count = source.VertexCount - from;
            Update(PositionBuffer, MemoryMarshal.AsBytes(source.Positions.Slice(from, count)), from * sizeof(Vector3));
            Update(NormalBuffer, MemoryMarshal.AsBytes(source.Normals.Slice(from, count)), from * sizeof(Vector3));
            Update(ColorBuffer, MemoryMarshal.AsBytes(source.Colors.Slice(from, count)), from * sizeof(Rgba32));
            _uploadedVertices = source.VertexCount;
        }
        if (source.IndexCount > _uploadedIndices)
        {
            var from = _uploadedIndices;
            var indices = Narrow(source.Indices[from..]);
            Update(IndexBuffer, MemoryMarshal.AsBytes(indices), from * sizeof(ushort));
            _uploadedIndices = source.IndexCount;
            _mesh.TriangleCount = _uploadedIndices / 3;
        }
    }

    /// <summary>Uploads a source whose contents changed throughout, reusing the buffers when it fits them.</summary>
    public void Replace(GeometryBuffer source)
    {
        _uploadedVertices = 0;
        _uploadedIndices = 0;
        Sync(source);
    }

    /// <summary>Draws with the given raylib material; <paramref name="model"/> is in raylib's (column-vector) convention.</summary>
    public void Draw(Raylib_cs.Material material, Matrix4x4 model)
    {
        if (_mesh.TriangleCount > 0)
        {
            Rl.DrawMesh(_mesh, material, model);
        }
    }

    public void Dispose() => Release();

    private void Allocate(GeometryBuffer source, bool roomToGrow)
    {
        if (source.VertexCount > MaxVertices)
        {
            throw new ArgumentException("A graphics-card mesh holds at most 65,535 vertices.", nameof(source));
        }
        _vertexCapacity = roomToGrow ? Math.Min(MaxVertices, RoundUp(source.VertexCount)) : Math.Max(1, source.VertexCount);
        // Whole triangles only: raylib sizes the index buffer from the triangle count.
        _indexCapacity = roomToGrow ? RoundUp(source.IndexCount) / 3 * 3 : Math.Max(3, source.IndexCount);
        var positions = new Vector3[_vertexCapacity];
        var normals = new Vector3[_vertexCapacity];
        var colors = new Rgba32[_vertexCapacity];
        var indices = new ushort[_indexCapacity];
        source.Positions.CopyTo(positions);
        source.Normals.CopyTo(normals);
        source.Colors.CopyTo(colors);
        Narrow(source.Indices).CopyTo(indices);
        fixed (Vector3* p = positions)
        fixed (Vector3* n = normals)
        fixed (Rgba32* c = colors)
        fixed (ushort* i = indices)
        {
            _mesh = new Mesh
            {
                VertexCount = _vertexCapacity,
                TriangleCount = _indexCapacity / 3,
                Vertices = (float*)p,
                Normals = (float*)n,
                Colors = (byte*)c,
                Indices = i,
            };
            Rl.UploadMesh(ref _mesh, roomToGrow);
        }
        BytesUploaded += (long)_vertexCapacity * (2 * sizeof(Vector3) + sizeof(Rgba32)) + _indexCapacity * sizeof(ushort);
        // The arrays above were only lent for the upload; raylib must not keep or free them. It does draw by index
        // only while it sees an index array, so a token one of its own allocation (freed on unload) stands in.
        _mesh.Vertices = null;
        _mesh.Normals = null;
        _mesh.Colors = null;
        _mesh.Indices = (ushort*)Rl.MemAlloc(sizeof(ushort));
        _uploadedVertices = source.VertexCount;
        _uploadedIndices = source.IndexCount;
        _mesh.TriangleCount = _uploadedIndices / 3;
    }

    private void Update(int buffer, ReadOnlySpan<byte> data, int byteOffset)
    {
        fixed (byte* bytes = data)
        {
            Rl.UpdateMeshBuffer(_mesh, buffer, bytes, data.Length, byteOffset);
        }
        BytesUploaded += data.Length;
    }

    private ReadOnlySpan<ushort> Narrow(ReadOnlySpan<int> indices)
    {
        if (_indexScratch.Length < indices.Length)
        {
            _indexScratch = new ushort[RoundUp(indices.Length)];
        }
        for (var i = 0; i < indices.Length; i++)
        {
            _indexScratch[i] = (ushort)indices[i];
        }
        return _indexScratch.AsSpan(0, indices.Length);
    }

    private void Release()
    {
        if (_mesh.VaoId != 0)
        {
            Rl.UnloadMesh(_mesh);
        }
        _mesh = default;
    }

    private static int RoundUp(int count) => (int)Math.Max(1024u, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count)));
}
