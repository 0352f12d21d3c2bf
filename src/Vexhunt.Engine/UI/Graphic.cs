using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>Something drawn inside a rectangle of the user interface.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.white;

    /// <summary>Whether the pointer can land on it (and so be taken from what lies behind).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => gameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{gameObject.Name} has no RectTransform.");
}
