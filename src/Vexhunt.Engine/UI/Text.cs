namespace Vexhunt.Engine.UI;

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// A text label. With rich text on, "&lt;color=#rrggbb&gt;" … "&lt;/color&gt;" and "&lt;b&gt;" … "&lt;/b&gt;" style runs of it.
/// Long lines wrap at the rectangle's width.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 40f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public bool RichText { get; set; } = true;

    public bool Bold { get; set; }

    public bool Wrap { get; set; } = true;

    public override string ToString() => $"{gameObject.Name} (Text: {Value})";
}
