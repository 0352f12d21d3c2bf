using System.Numerics;
using Raylib_cs;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.UI.Typesetting;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>
/// The TrueType font shipped beside the game (DejaVu Sans, regular and bold), as glyph atlases: one per pixel size the interface draws at (so text is
/// crisp at any window size), and one large mipmapped atlas for text standing in the scene. Widths come from the
/// large atlas for every size, so measuring (<see cref="ITextMeasurer"/>) and drawing agree to the pixel.
/// Without the font files (a broken install) raylib's built-in font stands in.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    /// <summary>Size of the atlas that widths and scene text come from.</summary>
    private const int MetricSize = 96;
    private const int MaxPixelSize = 160;
    private const int MaxCachedAtlases = 24;

    private static readonly string FontFolder = Path.Combine(AppContext.BaseDirectory, "Fonts");
    private static readonly string RegularFile = Path.Combine(FontFolder, "DejaVuSans.ttf");
    private static readonly string BoldFile = Path.Combine(FontFolder, "DejaVuSans-Bold.ttf");

    /// <summary>
    /// Glyphs of the shipped face that are taller than its line (accent above the capital and a descender below),
    /// which an atlas cell of the pixel size cannot hold; they are left out rather than cut off.
    /// </summary>
    private static readonly int[] TallerThanTheLine = [0x134];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Face _regular;
    private readonly Face _bold;
    private long _frame;

    public FontLibrary()
    {
        var regular = File.Exists(RegularFile) ? RegularFile : null;
        var bold = File.Exists(BoldFile) ? BoldFile : regular;
        if (regular is null)
        {
            EngineConsole.Info($"The game's font is missing ({RegularFile}); using raylib's built-in font.");
        }
        _regular = new Face(regular);
        _bold = bold == regular ? _regular : new Face(bold);
    }

    public Font SceneFont => _regular.Metrics;

    public void BeginFrame() => _frame++;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var face = bold ? _bold : _regular;
        var ems = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            ems += face.Advance(rune.Value);
        }
        return ems * fontSize;
    }

    /// <summary>Draws a run glyph by glyph at the widths <see cref="MeasureWidth"/> reports.</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, bool bold, Raylib_cs.Color color)
    {
        var face = bold ? _bold : _regular;
        var pixels = Math.Clamp((int)MathF.Round(fontSize), 1, MaxPixelSize);
        var atlas = face.Atlas(pixels, _frame);
        var drawSize = face.IsBuiltIn ? fontSize : atlas.BaseSize * (fontSize / pixels);
        var x = topLeft.X;
        var y = MathF.Round(topLeft.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value != ' ')
            {
                Rl.DrawTextCodepoint(atlas, rune.Value, new Vector2(MathF.Round(x), y), drawSize, color);
            }
            x += face.Advance(rune.Value) * fontSize;
        }
    }

    /// <summary>Width of a glyph in ems, for laying out scene text with <see cref="SceneFont"/>.</summary>
    public float Advance(int codepoint) => _regular.Advance(codepoint);

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular))
        {
            _bold.Dispose();
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 384; c++)
        {
            if (!TallerThanTheLine.Contains(c))
            {
                list.Add(c);
            }
        }
        // Greek, then Cyrillic: the scripts of the players' chat that the face covers and that draw left to right.
        for (var c = 0x384; c < 0x3D0; c++)
        {
            if (!TallerThanTheLine.Contains(c))
            {
                list.Add(c);
            }
        }
        for (var c = 0x400; c < 0x460; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212]);
        return list.ToArray();
    }

    /// <summary>One style of the font: its file, its atlases by pixel size and its advances.</summary>
    private sealed unsafe class Face : IDisposable
    {
        private readonly byte[]? _file;
        private readonly Dictionary<int, (Font Font, long Used)> _atlases = new();
        private readonly Dictionary<int, float> _advances = new();

        public Face(string? path)
        {
            _file = path is null ? null : File.ReadAllBytes(path);
            Metrics = Load(MetricSize);
            if (!IsBuiltIn)
            {
                Rl.GenTextureMipmaps(ref Metrics.Texture);
                Rl.SetTextureFilter(Metrics.Texture, TextureFilter.Trilinear);
            }
        }

        public Font Metrics;

        public bool IsBuiltIn => _file is null;

        public float Advance(int codepoint)
        {
            if (_advances.TryGetValue(codepoint, out var ems))
            {
                return ems;
            }
            var index = Rl.GetGlyphIndex(Metrics, codepoint);
            var advance = Metrics.Glyphs[index].AdvanceX;
            var width = advance != 0 ? advance : Metrics.Recs[index].Width;
            // The built-in font has no spacing of its own; raylib adds a tenth of its size between glyphs.
            ems = IsBuiltIn ? (width + 1f) / Metrics.BaseSize : width / Metrics.BaseSize;
            _advances[codepoint] = ems;
            return ems;
        }

        public Font Atlas(int pixels, long frame)
        {
            if (IsBuiltIn)
            {
                return Metrics;
            }
            if (_atlases.TryGetValue(pixels, out var cached))
            {
                _atlases[pixels] = (cached.Font, frame);
                return cached.Font;
            }
            if (_atlases.Count >= MaxCachedAtlases)
            {
                var oldest = _atlases.MinBy(a => a.Value.Used);
                Rl.UnloadFont(oldest.Value.Font);
                _atlases.Remove(oldest.Key);
            }
            var font = Load(pixels);
            Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _atlases[pixels] = (font, frame);
            return font;
        }

        public void Dispose()
        {
            foreach (var (font, _) in _atlases.Values)
            {
                Rl.UnloadFont(font);
            }
            _atlases.Clear();
            if (!IsBuiltIn)
            {
                Rl.UnloadFont(Metrics);
            }
        }

        private Font Load(int pixels) =>
            _file is null ? Rl.GetFontDefault() : Rl.LoadFontFromMemory(".ttf", _file, pixels, Codepoints, Codepoints.Length);
    }
}
