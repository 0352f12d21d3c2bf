using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Content.Hud;

/// <summary>The small pieces the display and item windows are built from.</summary>
internal static class HudWidgets
{
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>A rectangle placed at one anchor of its parent, its pivot on the same corner.</summary>
    public static RectTransform At(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiKit.Rect(parent, name, anchor, anchor, position, size);

    /// <summary>A picture that never takes the pointer, so taps reach the widget it decorates.</summary>
    public static Image Picture(RectTransform rect, Sprite? sprite, Color tint)
    {
        var image = rect.gameObject.AddComponent(new Image { Sprite = sprite, Color = tint, PreserveAspect = true });
        image.RaycastTarget = false;
        return image;
    }

    public static Image Picture(Transform parent, string name, Sprite? sprite, Color tint, Vector2 anchor, Vector2 position, Vector2 size) =>
        Picture(At(parent, name, anchor, position, size), sprite, tint);

    public static Text Caption(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlignment alignment, Color color, bool bold = false)
    {
        var label = UiKit.Label(At(parent, name, anchor, position, size), text, fontSize, alignment, color, bold);
        label.Wrap = false;
        return label;
    }

    /// <summary>A rounded tile with a glyph in the middle and, optionally, a caption beside it.</summary>
    public static Button GlyphButton(RectTransform rect, Sprite glyph, string? caption, float glyphSize = 72f)
    {
        var background = UiKit.Panel(rect, Palette.Panel, 30f, 2.5f);
        var button = rect.gameObject.AddComponent(new Button { TargetGraphic = background, NormalColor = background.Color });
        if (caption is null)
        {
            Picture(rect.transform, "Glyph", glyph, HudColors.Glyph, Center, Vector2.Zero, new Vector2(glyphSize, glyphSize));
            return button;
        }
        Picture(rect.transform, "Glyph", glyph, HudColors.Glyph, Left, new Vector2(30, 0), new Vector2(glyphSize, glyphSize));
        var label = UiKit.Label(UiKit.Rect(rect.transform, "Caption").Stretch(glyphSize + 44, 0, 20, 0), caption, 40f, TextAlignment.Center, Palette.Text, bold: true);
        label.Wrap = false;
        return button;
    }

    /// <summary>
    /// A glyph button with nothing behind it yet: it takes no taps and is drawn faded, with a faint outline, so that it
    /// does not look pressable.
    /// </summary>
    public static Button DisabledGlyphButton(RectTransform rect, Sprite glyph)
    {
        var button = GlyphButton(rect, glyph, null);
        button.Interactable = false;
        button.TargetGraphic!.OutlineColor = Palette.Outline.WithAlpha(0.3f);
        foreach (var picture in rect.gameObject.GetComponentsInChildren<Image>().Where(i => i != button.TargetGraphic))
        {
            picture.Color = HudColors.Glyph.WithAlpha(0.3f);
        }
        return button;
    }

    /// <summary>A hold area drawn like a glyph button (rotation arrows).</summary>
    public static PointerArea GlyphHoldArea(RectTransform rect, Sprite glyph)
    {
        UiKit.Panel(rect, Palette.Panel.WithAlpha(0.78f), 75f, 2.5f);
        Picture(rect.transform, "Glyph", glyph, HudColors.Glyph, Center, Vector2.Zero, new Vector2(88, 88));
        return rect.gameObject.AddComponent<PointerArea>();
    }

    /// <summary>A track with a fill drawn from its left edge.</summary>
    public static Image FillBar(RectTransform track, Color fillColor, float inset = 5f)
    {
        UiKit.Panel(track, HudColors.BarTrack, 10f, 1.5f);
        return AddFill(track, "Fill", fillColor, inset);
    }

    public static Image AddFill(RectTransform track, string name, Color color, float inset = 5f)
    {
        var fill = UiKit.Rect(track.transform, name).Stretch(inset, inset, inset, inset).gameObject
            .AddComponent(new Image { Type = ImageType.Filled, FillAmount = 0f, Color = color });
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>A fully transparent surface that still takes the pointer.</summary>
    public static Image TouchSurface(RectTransform rect) => rect.gameObject.AddComponent(new Image { Color = Color.clear });
}
