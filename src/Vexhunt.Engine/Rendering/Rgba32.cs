namespace Vexhunt.Engine.Rendering;

/// <summary>A colour packed into four bytes, the layout graphics cards take for vertex colours.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba32 White = new(255, 255, 255, 255);

    public static Rgba32 From(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Rgba32(r, g, b, a);
    }

    /// <summary>This colour multiplied by <paramref name="tint"/>, as the shader multiplies a vertex colour by its material's.</summary>
    public Rgba32 Times(Color tint) => new(Scale(R, tint.r), Scale(G, tint.g), Scale(B, tint.b), Scale(A, tint.a));

    public Rgba32 WithAlphaScaled(float factor) => this with { A = Scale(A, factor) };

    private static byte Scale(byte channel, float factor) => (byte)Math.Clamp(MathF.Round(channel * factor), 0, 255);
}
