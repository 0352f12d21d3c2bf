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

    public Rgba32 WithAlphaScaled(float factor) => this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };
}
