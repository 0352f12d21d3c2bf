using System.Numerics;
using Raylib_cs;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>
/// Draws text meshes as flat text turned to face the camera (upright on screen), centred on their position, one
/// line <see cref="TextMesh.CharacterSize"/> high; labels beyond their draw distance or out of view are skipped. A
/// label with a direction to run along is turned in the screen's plane to follow it, reading left to right.
/// </summary>
internal sealed unsafe class LabelDrawer(FontLibrary fonts)
{
    /// <summary>Glyphs drawn between two checks for room in raylib's batch, far fewer than it holds.</summary>
    private const int GlyphsPerCheck = 256;

    private readonly Dictionary<TextMesh, (int Version, Vector3 Position)> _positions = new();
    private readonly Dictionary<TextMesh, Layout> _layouts = new();

    /// <summary>A label's text laid out once: its size in ems and its glyphs' quads, placed from its top left corner.</summary>
    private sealed record Layout(string Text, int LineCount, float WidthEms, GlyphQuad[] Glyphs);

    /// <summary>One glyph's quad: its top left corner (right and down from the label's, in ems), size in ems and atlas corners.</summary>
    private readonly record struct GlyphQuad(float X, float Y, float Width, float Height, float U0, float V0, float U1, float V1);

    public int DrawnLastFrame { get; private set; }

    public void Draw(IReadOnlyList<TextMesh> labels, Camera camera, in Frustum frustum)
    {
        var eye = camera.transform.position;
        var cameraRight = camera.transform.right;
        var cameraUp = camera.transform.up;
        var font = fonts.SceneFont;
        DrawnLastFrame = 0;
        foreach (var label in labels)
        {
            if (label.Text.Length == 0 || !camera.Draws(label.gameObject.Layer) || label.Color.a <= 0)
            {
                continue;
            }
            var position = PositionOf(label);
            if (Vector3.Distance(eye, position) > label.MaxDrawDistance)
            {
                continue;
            }
            var (right, up) = Facing(label.Along, cameraRight, cameraUp);
            var layout = LayoutOf(label, font);
            var height = label.CharacterSize;
            var width = layout.WidthEms * height;
            var reach = new Vector3((width + height * layout.LineCount) / 2);
            if (!frustum.Intersects(new Bounds(position - reach, position + reach)))
            {
                continue;
            }
            var topLeft = position - right * (width / 2) + up * (height * layout.LineCount / 2);
            DrawGlyphs(font.Texture.Id, layout.Glyphs, topLeft, right * height, -up * height, label.Color.ToRaylib());
            DrawnLastFrame++;
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The text's right and up: the camera's, or the direction to run along as seen in the screen's plane, turned to
    /// point rightward, with up square to it.
    /// </summary>
    private static (Vector3 Right, Vector3 Up) Facing(Vector3 along, Vector3 cameraRight, Vector3 cameraUp)
    {
        var x = Vector3.Dot(along, cameraRight);
        var y = Vector3.Dot(along, cameraUp);
        var length = MathF.Sqrt(x * x + y * y);
        if (length < 1e-6f)
        {
            return (cameraRight, cameraUp);
        }
        if (x < 0)
        {
            (x, y) = (-x, -y);
        }
        (x, y) = (x / length, y / length);
        return (cameraRight * x + cameraUp * y, cameraUp * x - cameraRight * y);
    }

    /// <summary>Forgets labels that are gone, so destroyed chunks do not stay reachable from here.</summary>
    public void Forget(Func<TextMesh, bool> gone)
    {
        foreach (var label in _positions.Keys.Where(gone).ToArray())
        {
            _positions.Remove(label);
        }
        foreach (var label in _layouts.Keys.Where(gone).ToArray())
        {
            _layouts.Remove(label);
        }
    }

    /// <summary>The label's layout, worked out again only when its text changes.</summary>
    private Layout LayoutOf(TextMesh label, Font font)
    {
        var text = label.Text;
        if (_layouts.TryGetValue(label, out var cached) && ReferenceEquals(cached.Text, text))
        {
            return cached;
        }
        var lines = text.Split('\n');
        var width = lines.Max(LineEms);
        var glyphs = new List<GlyphQuad>(text.Length);
        for (var l = 0; l < lines.Length; l++)
        {
            AddGlyphs(font, lines[l], -(width - LineEms(lines[l])) / 2, l, glyphs);
        }
        var layout = new Layout(text, lines.Length, width, glyphs.ToArray());
        _layouts[label] = layout;
        return layout;
    }

    private Vector3 PositionOf(TextMesh label)
    {
        var version = label.transform.Version;
        if (_positions.TryGetValue(label, out var cached) && cached.Version == version)
        {
            return cached.Position;
        }
        var position = label.transform.position;
        _positions[label] = (version, position);
        return position;
    }

    private float LineEms(string line)
    {
        var ems = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            ems += fonts.Advance(rune.Value);
        }
        return ems;
    }

    /// <summary>
    /// The quads of one line's glyphs (spaces have none), the line starting <paramref name="startEms"/> right of the
    /// label's left edge and <paramref name="line"/> lines down.
    /// </summary>
    private void AddGlyphs(Font font, string text, float startEms, int line, List<GlyphQuad> into)
    {
        float size = font.BaseSize;
        var pad = font.GlyphPadding;
        var pen = startEms;
        foreach (var rune in text.EnumerateRunes())
        {
            var index = Rl.GetGlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rune.Value != ' ')
            {
                into.Add(new GlyphQuad(
                    pen + (glyph.OffsetX - pad) / size,
                    line + (glyph.OffsetY - pad) / size,
                    (rec.Width + 2 * pad) / size,
                    (rec.Height + 2 * pad) / size,
                    (rec.X - pad) / font.Texture.Width,
                    (rec.Y - pad) / font.Texture.Height,
                    (rec.X + rec.Width + pad) / font.Texture.Width,
                    (rec.Y + rec.Height + pad) / font.Texture.Height));
            }
            pen += fonts.Advance(rune.Value);
        }
    }

    /// <summary>
    /// A label's glyphs as one run of quads; <paramref name="em"/> and <paramref name="emDown"/> are one em rightward
    /// and downward on the label.
    /// </summary>
    private static void DrawGlyphs(uint texture, GlyphQuad[] glyphs, Vector3 topLeft, Vector3 em, Vector3 emDown, Raylib_cs.Color color)
    {
        if (glyphs.Length == 0)
        {
            return;
        }
        Rlgl.CheckRenderBatchLimit(4 * Math.Min(glyphs.Length, GlyphsPerCheck));
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < glyphs.Length; i++)
        {
            if (i > 0 && i % GlyphsPerCheck == 0)
            {
                // A long text may outgrow what is left of the batch: it is drawn and the run goes on in a fresh one.
                Rlgl.CheckRenderBatchLimit(4 * Math.Min(glyphs.Length - i, GlyphsPerCheck));
            }
            var glyph = glyphs[i];
            var corner = topLeft + em * glyph.X + emDown * glyph.Y;
            var across = em * glyph.Width;
            var down = emDown * glyph.Height;
            Vertex(corner, glyph.U0, glyph.V0);
            Vertex(corner + down, glyph.U0, glyph.V1);
            Vertex(corner + down + across, glyph.U1, glyph.V1);
            Vertex(corner + across, glyph.U1, glyph.V0);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
