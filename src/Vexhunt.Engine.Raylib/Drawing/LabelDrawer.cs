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
    private readonly Dictionary<TextMesh, (int Version, Vector3 Position)> _positions = new();
    private readonly Dictionary<TextMesh, (string Text, string[] Lines, float WidthEms)> _layouts = new();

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
            var (lines, widthEms) = LayoutOf(label);
            var height = label.CharacterSize;
            var width = widthEms * height;
            var reach = new Vector3((width + height * lines.Length) / 2);
            if (!frustum.Intersects(new Bounds(position - reach, position + reach)))
            {
                continue;
            }
            var topLeft = position - right * (width / 2) + up * (height * lines.Length / 2);
            var color = label.Color.ToRaylib();
            for (var l = 0; l < lines.Length; l++)
            {
                var lineStart = topLeft - right * ((width - LineEms(lines[l]) * height) / 2) - up * (l * height);
                DrawLine(font, lines[l], lineStart, right, up, height, color);
            }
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

    /// <summary>The label's lines and its widest line in ems, worked out again only when its text changes.</summary>
    private (string[] Lines, float WidthEms) LayoutOf(TextMesh label)
    {
        var text = label.Text;
        if (_layouts.TryGetValue(label, out var cached) && ReferenceEquals(cached.Text, text))
        {
            return (cached.Lines, cached.WidthEms);
        }
        var lines = text.Split('\n');
        var width = lines.Max(LineEms);
        _layouts[label] = (text, lines, width);
        return (lines, width);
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

    private void DrawLine(Font font, string line, Vector3 start, Vector3 right, Vector3 up, float height, Raylib_cs.Color color)
    {
        var scale = height / font.BaseSize;
        var pad = font.GlyphPadding;
        var pen = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = Rl.GetGlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rune.Value != ' ')
            {
                var corner = start + right * (pen + (glyph.OffsetX - pad) * scale) - up * ((glyph.OffsetY - pad) * scale);
                var w = (rec.Width + 2 * pad) * scale;
                var h = (rec.Height + 2 * pad) * scale;
                var u0 = (rec.X - pad) / font.Texture.Width;
                var v0 = (rec.Y - pad) / font.Texture.Height;
                var u1 = (rec.X + rec.Width + pad) / font.Texture.Width;
                var v1 = (rec.Y + rec.Height + pad) / font.Texture.Height;
                Quad(font.Texture.Id, corner, right * w, -up * h, u0, v0, u1, v1, color);
            }
            pen += fonts.Advance(rune.Value) * height;
        }
    }

    private static void Quad(uint texture, Vector3 topLeft, Vector3 across, Vector3 down, float u0, float v0, float u1, float v1, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(topLeft, u0, v0);
        Vertex(topLeft + down, u0, v1);
        Vertex(topLeft + down + across, u1, v1);
        Vertex(topLeft + across, u1, v0);
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
