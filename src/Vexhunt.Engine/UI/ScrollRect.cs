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
}
