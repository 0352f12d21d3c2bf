namespace Vexhunt.Engine.UI;

public enum ImageType
{
    Simple,
    /// <summary>Only the fraction <see cref="Image.FillAmount"/> is drawn, from the left edge.</summary>
    Filled,
    /// <summary>A rectangle with rounded corners of <see cref="Image.CornerRadius"/> and no picture.</summary>
    Rounded,
}

/// <summary>A picture or a plain tinted rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public float FillAmount { get; set; } = 1f;

    /// <summary>Corner radius in canvas units for rounded rectangles.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in canvas units, drawn in <see cref="OutlineColor"/>; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Rendering.Color OutlineColor { get; set; } = Rendering.Color.white;

    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the picture's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null)
        {
            Rect.SizeDelta = new System.Numerics.Vector2(Sprite.Width, Sprite.Height);
        }
    }
}
