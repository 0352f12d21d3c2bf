/*
 * Turns the object tree of each canvas into painter calls, converting canvas units to window
 * pixels on the way. Draw resets the clip and passes each canvas's own object to Visit, which
 * recurses through the children and calls the image, text and caret helpers. The clip stack
 * mirrors the painter's clip and is balanced within each Visit, while the layout cache lasts from
 * frame to frame. Rectangles are read as they stand, so layout groups must be arranged before Draw
 * runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.UI.Typesetting;

namespace Vexhunt.Engine.UI.Drawing;

/// <summary>
/// Draws canvases in the order given and each canvas's objects in hierarchy order, so later siblings cover earlier
/// ones: an object's own image and text first, then its children. Scroll views clip their children to their own
/// rectangle; a focused input field gets a blinking caret after its text.
/// </summary>
public sealed class UIDrawWalker
{
    private const float CaretWidth = 4f;
    /// <summary>
    /// Keys are held weakly, so a cached layout does not keep a discarded label alive.
    /// </summary>
    private readonly ConditionalWeakTable<Text, CachedLayout> _layouts = new();
    /// <summary>
    /// Each entry is already cut to the ones below it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<UIRect> _clips = new();

    public void Draw(IReadOnlyList<Canvas> canvases, IUIPainter painter, float time)
    {
        // Indexed loops here and below: an enumerator over a read-only list is an object, and this runs every frame.
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            _clips.Clear();
            painter.SetClip(null);
            Visit(canvas.gameObject, canvas.ScaleFactor, painter, time, isRoot: true);
        }
        painter.SetClip(null);
    }

    /// <summary>The laid-out lines of a label (cached until anything that shapes them changes).</summary>
    public TextLayout LayoutOf(Text text)
    {
        // Width counts only for wrapping labels, so resizing an unwrapped one keeps its layout.
        // The colour belongs to the key because the laid-out runs carry their own colours, and the
        // measurer because another one would give other widths.
        var key = new LayoutKey(text.Value, text.FontSize, text.Bold, text.RichText, text.Wrap ? text.Rect.Rect.Width : 0, text.Color, TextMetrics.Measurer);
        if (_layouts.TryGetValue(text, out var cached) && cached.Key == key)
        {
            return cached.Layout;
        }
        var layout = TextMetrics.Layout(text);
        _layouts.AddOrUpdate(text, new CachedLayout(key, layout));
        return layout;
    }

    private void Visit(Scene.GameObject node, float scale, IUIPainter painter, float time, bool isRoot)
    {
        // Checking activeSelf is enough, since an inactive parent ends the walk before its
        // children. A nested canvas is skipped with its whole subtree, and is drawn only if the
        // list given to Draw names it.
        if (!node.activeSelf || (!isRoot && node.GetComponent<Canvas>() is not null))
        {
            return;
        }
        var rect = node.GetComponent<RectTransform>();
        // An object without a rectangle draws no image or text itself, but its children are still
        // visited.
        if (rect is not null)
        {
            if (node.GetComponent<Image>() is { } image)
            {
                DrawImage(image, ToScreen(rect.ScaledRect, scale), scale, painter);
            }
            if (node.GetComponent<Text>() is { } text)
            {
                DrawText(text, rect, scale, painter);
            }
        }
        var clip = rect is not null && node.GetComponent<ScrollRect>() is { Clip: true };
        if (clip)
        {
            PushClip(ToScreen(rect!.ScaledRect, scale), painter);
        }
        var children = node.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].gameObject, scale, painter, time, isRoot: false);
        }
        if (clip)
        {
            PopClip(painter);
        }
        // The caret comes after the children, so it covers a label that is one of them, and after
        // PopClip, so only clips from ancestors limit it. It shows in the first half of each
        // second: time 1.3 gives 2, even, shown; 1.6 gives 3, hidden.
        if (node.GetComponent<InputField>() is { IsFocused: true, TextComponent: { } field } input && (int)(time * 2) % 2 == 0)
        {
            DrawCaret(input, field, scale, painter);
        }
    }

    private static void DrawImage(Image image, UIRect rect, float scale, IUIPainter painter)
    {
        if (image.Color.a <= 0 && image.OutlineWidth <= 0)
        {
            return;
        }
        var source = new UIRect(0, 0, 1, 1);
        if (image.Type == ImageType.Filled)
        {
            // Rectangle and source shrink together, so the picture is cropped rather than
            // squeezed: at 0.25, a 200-pixel-wide image paints the left quarter of its picture
            // into 50 pixels. The outline below follows the narrowed rectangle too.
            var fill = Math.Clamp(image.FillAmount, 0f, 1f);
            rect = rect with { Width = rect.Width * fill };
            source = source with { Width = fill };
        }
        if (image.Sprite is { } sprite && image.Type != ImageType.Rounded)
        {
            if (image.PreserveAspect)
            {
                // Only the visible share of the sprite's width counts, so a partly filled picture
                // keeps its proportions.
                rect = FitAspect(rect, sprite.Width * source.Width, sprite.Height);
            }
            painter.DrawSprite(sprite, rect, source, image.Color);
        }
        else if (image.Type == ImageType.Rounded)
        {
            painter.FillRoundedRect(rect, image.CornerRadius * scale, image.Color);
        }
        else if (rect.Width > 0 && rect.Height > 0)
        {
            painter.FillRect(rect, image.Color);
        }
        if (image.OutlineWidth > 0)
        {
            var radius = image.Type == ImageType.Rounded ? image.CornerRadius * scale : 0;
            painter.StrokeRect(rect, radius, image.OutlineWidth * scale, image.OutlineColor);
        }
    }

    private void DrawText(Text text, RectTransform rect, float scale, IUIPainter painter)
    {
        if (text.Value.Length == 0 || text.Color.a <= 0)
        {
            return;
        }
        var layout = LayoutOf(text);
        var unscaled = rect.Rect;
        var screen = ToScreen(rect.ScaledRect, scale);
        // Layouts are measured in the units of Rect, so this ratio combines the canvas scale with
        // any difference between Rect and ScaledRect: widths of 200 and 220 at scale 0.5 give 110
        // / 200 = 0.55. A zero width falls back to the canvas scale.
        var s = unscaled.Width > 0 ? screen.Width / unscaled.Width : scale;
        var top = screen.Y + VerticalSlack(text.Alignment) * (screen.Height - layout.Height * s);
        var lines = layout.Lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var left = screen.X + HorizontalSlack(text.Alignment) * (screen.Width - line.Width * s);
            for (var r = 0; r < line.Runs.Count; r++)
            {
                var run = line.Runs[r];
                painter.DrawText(run.Text, new Vector2(left + run.X * s, top + line.Y * s), layout.LineHeight * s, run.Bold, run.Color);
            }
        }
    }

    private void DrawCaret(InputField input, Text field, float scale, IUIPainter painter)
    {
        var rect = field.gameObject.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }
        var display = input.DisplayText;
        var first = input.FirstShown;
        // The caret never falls left of the first shown character, so the span measured below
        // cannot have a negative length. With first 3 and caret 8, the five characters between
        // them are measured.
        var caret = Math.Clamp(input.CaretPosition, first, display.Length);
        // The label holds just the visible stretch, and its width is needed to find where aligned
        // text begins.
        var line = TextMetrics.Layout(field.Value, field.FontSize, field.Bold, richText: false);
        var before = TextMetrics.Measurer.MeasureWidth(display.AsSpan(first, caret - first), field.FontSize, field.Bold);
        var screen = ToScreen(rect.ScaledRect, scale);
        var unscaled = rect.Rect;
        var s = unscaled.Width > 0 ? screen.Width / unscaled.Width : scale;
        var left = screen.X + HorizontalSlack(field.Alignment) * (screen.Width - line.Width * s);
        var top = screen.Y + VerticalSlack(field.Alignment) * (screen.Height - field.FontSize * s);
        // At least one pixel wide, so the caret does not vanish on small windows.
        painter.FillRect(new UIRect(left + before * s, top, MathF.Max(1f, CaretWidth * s), field.FontSize * s), field.Color);
    }

    private void PushClip(UIRect rect, IUIPainter painter)
    {
        // SetClip replaces the painter's clip, so a nested scroll view must be cut to the outer
        // one here or it would draw outside it.
        var clip = _clips.Count > 0 ? Intersect(_clips.Peek(), rect) : rect;
        _clips.Push(clip);
        painter.SetClip(clip);
    }

    private void PopClip(IUIPainter painter)
    {
        _clips.Pop();
        painter.SetClip(_clips.Count > 0 ? _clips.Peek() : null);
    }

    private static UIRect Intersect(UIRect a, UIRect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        // Rectangles that do not meet give a size of zero, not a negative one: a right edge of 100
        // against a left edge of 150 gives width 0.
        return new UIRect(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    private static UIRect FitAspect(UIRect rect, float width, float height)
    {
        // Without a positive size there is no ratio to keep, and the division below could be by
        // zero.
        if (width <= 0 || height <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }
        // The tighter side decides and the rest is split evenly: a 50 x 50 picture in a 300 x 100
        // rectangle gets fit 2, so it is 100 x 100, set 100 in from the left.
        var fit = MathF.Min(rect.Width / width, rect.Height / height);
        var w = width * fit;
        var h = height * fit;
        return new UIRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    private static UIRect ToScreen(UIRect rect, float scale) => new(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);

    /// <summary>
    /// The share of the spare width that goes left of the text; the left-hand alignments fall to 0.
    /// </summary>
    private static float HorizontalSlack(TextAlignment alignment) => alignment switch
    {
        TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => 0.5f,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => 1f,
        _ => 0f,
    };

    /// <summary>
    /// The share of the spare height that goes above the text: 40 units of text centred in 100
    /// start at 30. The top alignments fall to 0.
    /// </summary>
    private static float VerticalSlack(TextAlignment alignment) => alignment switch
    {
        TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => 0.5f,
        TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => 1f,
        _ => 0f,
    };

    /// <summary>
    /// Compared by value, so a label given an equal string again still finds its cached layout.
    /// </summary>
    private readonly record struct LayoutKey(string Value, float FontSize, bool Bold, bool Rich, float Width, Color Color, ITextMeasurer Measurer);

    private sealed record CachedLayout(LayoutKey Key, TextLayout Layout);
}
