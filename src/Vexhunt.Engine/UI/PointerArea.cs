/*
 * Holds the pointer events an object offers to listeners; PointerDispatch raises them with the
 * pointer's position, last movement and press position.
 */
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>Receives press, release and drag events of the pointer that landed on its object.</summary>
public sealed class PointerArea : Component
{
    public UIEvent<PointerEventData> OnPointerDown { get; } = new();

    public UIEvent<PointerEventData> OnPointerUp { get; } = new();

    /// <summary>
    /// Raised once the pointer has moved the drag threshold away from its press, before the first
    /// OnDrag.
    /// </summary>
    public UIEvent<PointerEventData> OnBeginDrag { get; } = new();

    public UIEvent<PointerEventData> OnDrag { get; } = new();

    public UIEvent<PointerEventData> OnEndDrag { get; } = new();

    public void RemoveAllListeners()
    {
        OnPointerDown.RemoveAllListeners();
        OnPointerUp.RemoveAllListeners();
        OnBeginDrag.RemoveAllListeners();
        OnDrag.RemoveAllListeners();
        OnEndDrag.RemoveAllListeners();
    }
}
