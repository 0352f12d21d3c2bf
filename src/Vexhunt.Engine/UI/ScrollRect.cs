using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>
/// A viewport whose content follows the pointer's drag along the enabled axes. Its content is clipped to the
/// viewport (its own rectangle). Drag begin and end reach the <see cref="PointerArea"/> on the same object.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform? Content { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; }

    /// <summary>Whether drawing is clipped to this object's rectangle.</summary>
    public bool Clip { get; set; } = true;

    public bool IsDragging { get; internal set; }

    /// <summary>Moves the content with a pointer movement of <paramref name="screenDelta"/> pixels along the enabled axes.</summary>
    internal void Follow(Vector2 screenDelta)
    {
        if (Content is null)
        {
            return;
        }
        var pixelsPerUnit = gameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var parentScale = Content.transform.parent?.gameObject.GetComponent<RectTransform>()?.ChainScale ?? Vector2.One;
        var move = screenDelta / (parentScale * pixelsPerUnit);
        Content.AnchoredPosition += new Vector2(Horizontal ? move.X : 0, Vertical ? move.Y : 0);
    }
}
