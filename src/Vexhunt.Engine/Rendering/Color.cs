/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Both ways out go
 * through Channel, which clamps, while the constructor, the tint operator and WithAlpha store what
 * they are given, so a value outside 0..1 survives until it is exported.
 */
using System.Globalization;

namespace Vexhunt.Engine.Rendering;

#pragma warning disable IDE1006 // The scene vocabulary the game is written in: transform, gameObject, position, Color.red.

/// <summary>A colour of four float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color cyan = new(0, 1, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color yellow = new(1f, 0.92156863f, 0.015686275f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>Channel by channel: a tint applied to a colour.</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping keeps the blend from overshooting either end; alpha is blended like the colour
        // channels, without premultiplying.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Six hex digits of red, green and blue, each channel times 255 rounded half to even.</summary>
    public string ToHexRgb() =>
        string.Concat(Channel(r).ToString("x2", CultureInfo.InvariantCulture), Channel(g).ToString("x2", CultureInfo.InvariantCulture), Channel(b).ToString("x2", CultureInfo.InvariantCulture));

    public (byte R, byte G, byte B, byte A) ToBytes() => ((byte)Channel(r), (byte)Channel(g), (byte)Channel(b), (byte)Channel(a));

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#rrggbb" or "#rrggbbaa"; false for anything else.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Assigned before the checks, so a failed parse leaves the caller with white.
        color = white;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        // AllowHexSpecifier alone accepts no sign, space or 0x prefix, and eight digits just fill
        // a uint.
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        // The byte casts keep the low eight bits of each shift: "#ff000080" gives red 255 and
        // alpha 128, while six digits leave alpha at 255.
        color = text.Length == 7
            ? FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Clamping first keeps finite values in 0..255, which the byte casts and two-digit hex rely
    /// on; 0.5 becomes 127.5 and rounds to 128.
    /// </summary>
    private static int Channel(float value) => (int)Math.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
