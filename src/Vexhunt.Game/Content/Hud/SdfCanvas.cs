using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Content.Hud;

/// <summary>
/// A square picture painted from signed distance shapes laid out on a 100 x 100 design grid (y down).
/// Edges are antialiased by turning the distance at each pixel centre into coverage.
/// </summary>
internal sealed class SdfCanvas
{
    public const float DesignSize = 100f;

    private readonly int _size;
    private readonly float _scale;
    private readonly Vector4[] _pixels;

    public SdfCanvas(int size)
    {
        _size = size;
        _scale = size / DesignSize;
        _pixels = new Vector4[size * size];
    }

    /// <summary>Paints the inside of the shape (negative distance) in one colour.</summary>
    public SdfCanvas Fill(Func<Vector2, float> shape, Color color) => Fill(shape, _ => color);

    /// <summary>Paints the inside of the shape with a colour that varies over the design grid.</summary>
    public SdfCanvas Fill(Func<Vector2, float> shape, Func<Vector2, Color> color) =>
        Paint(shape, color, d => Math.Clamp(0.5f - d, 0f, 1f));

    /// <summary>Paints a band of the given width (design units) centred on the shape's edge.</summary>
    public SdfCanvas Stroke(Func<Vector2, float> shape, float width, Color color) =>
        Fill(p => MathF.Abs(shape(p)) - width / 2f, color);

    /// <summary>A soft halo around the shape fading out over <paramref name="radius"/> design units.</summary>
    public SdfCanvas Glow(Func<Vector2, float> shape, float radius, Color color)
    {
        var radiusPx = radius * _scale;
        return Paint(shape, _ => color, d =>
        {
            if (d <= 0)
            {
                return 1f;
            }
            var t = 1f - d / radiusPx;
            return t <= 0 ? 0f : t * t;
        });
    }

    public Sprite ToSprite(string name) => new(name, _size, _size, ToBytes());

    public byte[] ToBytes()
    {
        var bytes = new byte[_size * _size * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var px = _pixels[i];
            var a = px.W;
            // Stored premultiplied while painting; the picture itself carries straight colour.
            var inv = a > 0 ? 1f / a : 0f;
            bytes[i * 4] = ToByte(px.X * inv);
            bytes[i * 4 + 1] = ToByte(px.Y * inv);
            bytes[i * 4 + 2] = ToByte(px.Z * inv);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    private SdfCanvas Paint(Func<Vector2, float> shape, Func<Vector2, Color> color, Func<float, float> coverage)
    {
        for (var y = 0; y < _size; y++)
        {
            for (var x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) / _scale, (y + 0.5f) / _scale);
                var cover = coverage(shape(p) * _scale);
                if (cover <= 0f)
                {
                    continue;
                }
                var c = color(p);
                var alpha = c.a * cover;
                ref var dst = ref _pixels[y * _size + x];
                dst = new Vector4(c.r * alpha, c.g * alpha, c.b * alpha, alpha) + dst * (1f - alpha);
            }
        }
        return this;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
