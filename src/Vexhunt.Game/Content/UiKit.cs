/*
 * Builds user interface widgets in code, as game objects on the UI layer. Canvas makes a root and
 * Rect makes child rectangles; Panel, Label, Button and Input then add components to a rectangle
 * that the caller has already made. Button and Input are composed from the simpler builders: a
 * panel on the rectangle itself, text on child objects, and last the interactive component that
 * refers to them.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Content;

/// <summary>Small builders for the widgets that the templates are made of, in the game's own look.</summary>
public static class UiKit
{
    /// <summary>A screen-filling canvas root.</summary>
    public static GameObject Canvas(string name, int sortOrder, Transform? parent = null)
    {
        // The layer is set on each object as it is created, here and in Rect; the builders do not
        // rely on children taking it from their parent.
        var go = new GameObject(name, parent) { Layer = LayerTable.UI };
        go.AddComponent(new Engine.UI.Canvas { SortOrder = sortOrder });
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>An empty rectangle.</summary>
    public static RectTransform Rect(Transform parent, string name)
    {
        var go = new GameObject(name, parent) { Layer = LayerTable.UI };
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A rectangle placed at an anchor of its parent.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        Rect(parent, name).Place(anchor, pivot, position, size);

    /// <summary>
    /// Adds the image to the given rectangle's own object, not to a child. A radius of zero or less
    /// selects the simple image type, and the default outline width of 0 is passed on along with
    /// the outline colour.
    /// </summary>
    public static Image Panel(RectTransform rect, Color color, float cornerRadius = 24f, float outline = 0f)
    {
        var image = rect.gameObject.AddComponent(new Image
        {
            Color = color,
            Type = cornerRadius > 0 ? ImageType.Rounded : ImageType.Simple,
            CornerRadius = cornerRadius,
            OutlineWidth = outline,
            OutlineColor = Palette.Outline,
        });
        return image;
    }

    /// <summary>
    /// Puts the text on the given rectangle's own object, while the overload taking a parent and a
    /// name creates a child first. A null colour falls back to Palette.Text.
    /// </summary>
    public static Text Label(RectTransform rect, string text, float fontSize, TextAlignment alignment = TextAlignment.Left, Color? color = null, bool bold = false) =>
        rect.gameObject.AddComponent(new Text
        {
            Value = text,
            FontSize = fontSize,
            Alignment = alignment,
            Color = color ?? Palette.Text,
            Bold = bold,
        });

    /// <summary>A label filling its parent rectangle.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, TextAlignment alignment = TextAlignment.Left, Color? color = null, bool bold = false) =>
        Label(Rect(parent, name).Stretch(), text, fontSize, alignment, color, bold);

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(RectTransform rect, string caption, float fontSize = 44f, Color? background = null, Color? captionColor = null)
    {
        var image = Panel(rect, background ?? Palette.AccentDark, 28f, 2f);
        // NormalColor is read back from the panel, so the button and its graphic start with the
        // same colour whether the caller passed a background or took the default.
        var button = rect.gameObject.AddComponent(new Button { TargetGraphic = image, NormalColor = image.Color });
        Label(rect.transform, "Caption", caption, fontSize, TextAlignment.Center, captionColor ?? Palette.Text, bold: true);
        return button;
    }

    /// <summary>A one-line input field with a placeholder.</summary>
    public static InputField Input(RectTransform rect, string placeholder, InputContentType type = InputContentType.Standard, float fontSize = 42f)
    {
        Panel(rect, Palette.Field, 18f, 2f);
        // Text and placeholder use identical insets and font size, so the hint sits where the
        // typed text will appear. Change both together.
        var text = Label(Rect(rect.transform, "Text").Stretch(28, 0, 28, 0), "", fontSize, TextAlignment.Left);
        var hint = Label(Rect(rect.transform, "Placeholder").Stretch(28, 0, 28, 0), placeholder, fontSize, TextAlignment.Left, Palette.Muted);
        // Added last because the field needs references to both labels. The caller gets the field,
        // and the panel behind it stays reachable through the rectangle's object.
        return rect.gameObject.AddComponent(new InputField { TextComponent = text, Placeholder = hint, ContentType = type });
    }
}
