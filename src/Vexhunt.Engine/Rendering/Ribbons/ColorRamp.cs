/*
 * Decides once, at construction, whether a gradient is one flat colour, so that At can return a
 * packed value instead of sampling the keys on each call.
 */
namespace Vexhunt.Engine.Rendering.Ribbons;

/// <summary>A gradient read along a line, with the common single-colour case answered without blending.</summary>
internal readonly struct ColorRamp
{
    private readonly Gradient? _gradient;
    private readonly Rgba32 _uniform;

    public ColorRamp(Gradient? gradient)
    {
        if (gradient is null || IsUniform(gradient))
        {
            _gradient = null;
            _uniform = gradient is null ? Rgba32.White : Rgba32.From(gradient.Evaluate(0));
            HasTransparency = _uniform.A < 255;
        }
        else
        {
            _gradient = gradient;
            _uniform = default;
            // One alpha key below 1 is enough, wherever it lies along the line.
            HasTransparency = gradient.AlphaKeys.Any(k => k.Alpha < 1f);
        }
    }

    public bool HasTransparency { get; }

    public Rgba32 At(float t) => _gradient is null ? _uniform : Rgba32.From(_gradient.Evaluate(t));

    /// <summary>
    /// An empty key array passes, since All is true for it and never reads index 0.
    /// </summary>
    private static bool IsUniform(Gradient gradient) =>
        gradient.ColorKeys.All(k => k.Color == gradient.ColorKeys[0].Color) &&
        gradient.AlphaKeys.All(k => k.Alpha == gradient.AlphaKeys[0].Alpha);
}
