using System.Numerics;
using Vexhunt.Engine.UI;
using EngineColor = Vexhunt.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>Engine values in the shapes raylib takes.</summary>
internal static class RaylibConvert
{
    /// <summary>Remaps clip depth from 0..1 (System.Numerics projections) to OpenGL's -1..1.</summary>
    private static readonly Matrix4x4 DepthToOpenGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    public static RlColor ToRaylib(this EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public static RlRectangle ToRaylib(this UIRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>
    /// raylib reads matrices for column vectors; System.Numerics builds them for row vectors, so the two are each
    /// other's transpose.
    /// </summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    /// <summary>A left-handed projection with depth 0..1, made ready for OpenGL.</summary>
    public static Matrix4x4 ProjectionForOpenGl(Matrix4x4 projection) => (projection * DepthToOpenGl).ToRaylib();
}
