using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexhunt.Engine.Rendering;

/// <summary>The six planes of what a camera sees, taken from its view-projection matrix (row vectors, depth 0..1).</summary>
public readonly struct Frustum
{
    private readonly Planes _planes;

    /// <summary>Held in the struct itself: a camera makes one every frame, which should cost the collector nothing.</summary>
    [InlineArray(6)]
    private struct Planes
    {
        private Vector4 _first;
    }

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c3;
        _planes[5] = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(Bounds box)
    {
        if (box.IsEmpty)
        {
            return false;
        }
        foreach (var plane in _planes)
        {
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            var farthest = new Vector3(
                normal.X >= 0 ? box.Max.X : box.Min.X,
                normal.Y >= 0 ? box.Max.Y : box.Min.Y,
                normal.Z >= 0 ? box.Max.Z : box.Min.Z);
            if (Vector3.Dot(normal, farthest) + plane.W < 0)
            {
                return false;
            }
        }
        return true;
    }
}
