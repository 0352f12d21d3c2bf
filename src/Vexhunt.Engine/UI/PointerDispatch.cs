/*
 * Follows each pointer from press to release and passes what happens to buttons, input fields,
 * scroll views and pointer areas. Press hit-tests the draw list and stores a PointerState with
 * both targets; Move and Release look that state up and do nothing for a pointer that is not held.
 * Targets are chosen once, at the press, so later events reach them even when the pointer has left
 * them. Listeners run through Safely.
 */
using System.Numerics;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>
/// Turns one pointer's press, movement and release into widget events. The press goes to the nearest object
/// (from the hit graphic up) holding a button, input field or pointer area; the drag to the nearest holding a
/// scroll view or pointer area. A drag taken by another object than the pressed one cancels the press's click.
/// </summary>
internal sealed class PointerDispatch(Action<InputField?> focus)
{
    private readonly Dictionary<int, PointerState> _pointers = new();

    public float DragThresholdPixels { get; set; } = 10f;

    /// <summary>Pointers pressed and not yet released.</summary>
    public IReadOnlyCollection<int> HeldPointers => _pointers.Keys;

    public void Press(int pointer, Vector2 position, IReadOnlyList<UIDrawItem> drawList)
    {
        if (_pointers.TryGetValue(pointer, out var stale))
        {
            // A second press without a release first ends the old one where it last was, which can
            // still click its button.
            Release(stale, stale.Position, drawList);
        }
        var hit = UIHitTest.Raycast(drawList, position);
        var state = new PointerState(pointer, position)
        {
            PressTarget = PointerTargets.ForPress(hit?.gameObject),
            DragTarget = PointerTargets.ForDrag(hit?.gameObject),
        };
        _pointers[pointer] = state;

        var field = state.PressTarget?.GetComponent<InputField>();
        // A press on anything but an interactable field passes null, including a press on empty
        // space.
        focus(field is { Interactable: true } ? field : null);
        if (state.PressTarget?.GetComponent<Button>() is { Interactable: true } button)
        {
            button.IsPressed = true;
        }
        Send(state.PressTarget?.GetComponent<PointerArea>(), a => a.OnPointerDown, state.Event(), "press");
    }

    public void Move(int pointer, Vector2 position)
    {
        if (!_pointers.TryGetValue(pointer, out var state))
        {
            return;
        }
        state.Delta = position - state.Position;
        state.Position = position;
        // Distance is measured from the press, not per step: two 6-pixel moves in one direction
        // start a drag at 12. That same move also sends OnDrag below, with a delta of 6.
        if (!state.Dragging && state.DragTarget is not null && Vector2.Distance(position, state.PressPosition) >= DragThresholdPixels)
        {
            BeginDrag(state);
        }
        // A pointer that stands still sends no drag event, as when Release repeats the last
        // position.
        if (state.Dragging && state.Delta != Vector2.Zero)
        {
            if (Alive(state.DragTarget)?.GetComponent<ScrollRect>() is { } scroll)
            {
                scroll.Follow(state.Delta);
            }
            Send(state.DragTarget?.GetComponent<PointerArea>(), a => a.OnDrag, state.Event(), "drag");
        }
    }

    /// <summary>Ends a press at <paramref name="position"/>, or where the pointer last was.</summary>
    public void Release(int pointer, Vector2? position, IReadOnlyList<UIDrawItem> drawList)
    {
        if (_pointers.TryGetValue(pointer, out var state))
        {
            // The last stretch counts as movement first, so it can still start a drag and cancel
            // the click.
            Move(pointer, position ?? state.Position);
            Release(state, state.Position, drawList);
        }
    }

    private void Release(PointerState state, Vector2 position, IReadOnlyList<UIDrawItem> drawList)
    {
        // Removed before any listener runs, so a listener that calls back in no longer finds this
        // press.
        _pointers.Remove(state.Pointer);
        Send(state.PressTarget?.GetComponent<PointerArea>(), a => a.OnPointerUp, state.Event(), "release");
        // Checked after the release listeners have run: if one of them hides or destroys the
        // button, no click follows.
        if (Alive(state.PressTarget)?.GetComponent<Button>() is { } button)
        {
            button.IsPressed = false;
            var over = PointerTargets.ForPress(UIHitTest.Raycast(drawList, position)?.gameObject);
            // The click needs the release to resolve to the pressed object again; sliding off and
            // letting go elsewhere only lifts the button.
            if (state.ClickEligible && over == state.PressTarget)
            {
                Safely("click", button.Click);
            }
        }
        if (state.Dragging)
        {
            if (Alive(state.DragTarget)?.GetComponent<ScrollRect>() is { } scroll)
            {
                scroll.IsDragging = false;
            }
            Send(state.DragTarget?.GetComponent<PointerArea>(), a => a.OnEndDrag, state.Event(), "end of drag");
        }
    }

    private static void BeginDrag(PointerState state)
    {
        state.Dragging = true;
        // When one object takes both press and drag, the click survives the drag, provided the
        // release is still over it.
        if (state.DragTarget != state.PressTarget)
        {
            state.ClickEligible = false;
            if (Alive(state.PressTarget)?.GetComponent<Button>() is { } button)
            {
                button.IsPressed = false;
            }
        }
        if (Alive(state.DragTarget)?.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.IsDragging = true;
        }
        Send(state.DragTarget?.GetComponent<PointerArea>(), a => a.OnBeginDrag, state.Event(), "start of drag");
    }

    /// <summary>The object, unless it was destroyed or hidden since the press.</summary>
    private static GameObject? Alive(GameObject? go) => go is { IsDestroyed: false, activeInHierarchy: true } ? go : null;

    private static void Send(PointerArea? area, Func<PointerArea, UIEvent<PointerEventData>> pick, PointerEventData data, string what)
    {
        // Call sites pass a possibly missing area, so the event is picked only after this check.
        if (area is not null && Alive(area.gameObject) is not null)
        {
            Safely(what, () => pick(area).Invoke(data));
        }
    }

    /// <summary>A failing listener is reported and the pointer goes on working.</summary>
    private static void Safely(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineConsole.Info($"UI: a {what} listener failed: {ex}");
        }
    }

    private sealed class PointerState(int pointer, Vector2 pressPosition)
    {
        public int Pointer { get; } = pointer;

        public Vector2 PressPosition { get; } = pressPosition;

        public Vector2 Position { get; set; } = pressPosition;

        public Vector2 Delta { get; set; }

        public GameObject? PressTarget { get; init; }

        public GameObject? DragTarget { get; init; }

        public bool Dragging { get; set; }

        public bool ClickEligible { get; set; } = true;

        /// <summary>
        /// Built anew for each send, so it carries the position and delta of that moment.
        /// </summary>
        public PointerEventData Event() => new(Position, Delta, PressPosition);
    }
}
