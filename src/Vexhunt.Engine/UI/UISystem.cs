using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Input;

namespace Vexhunt.Engine.UI;

/// <summary>
/// The user interface's input: each frame, before the per-frame hooks, it arranges the layouts, hit-tests the
/// pointers (the mouse is pointer 0; touches are pointers by finger id) and sends presses, drags, releases and
/// clicks to the widgets, and gives the keyboard to the focused input field. Every <see cref="EngineHost"/>
/// owns one (<see cref="EngineHost.UI"/>); the host also arranges the layouts again just before drawing.
/// </summary>
public sealed class UISystem
{
    private const int MousePointer = 0;

    private readonly EngineHost _host;
    private readonly PointerDispatch _pointers;
    private readonly HashSet<int> _seen = new();
    private readonly List<UIDrawItem> _drawList = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<int> _vanished = new();

    internal UISystem(EngineHost host)
    {
        _host = host;
        _pointers = new PointerDispatch(Focus);
    }

    /// <summary>The input field that receives the keyboard, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>While a text field has the keyboard, no game key may act on what is typed.</summary>
    public bool KeyboardCaptured => FocusedField is not null;

    /// <summary>Whether a held pointer, or the mouse, was over a raycast-target graphic this frame.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>How far (window pixels) a held pointer must move from its press before it drags.</summary>
    public float DragThresholdPixels
    {
        get => _pointers.DragThresholdPixels;
        set => _pointers.DragThresholdPixels = value;
    }

    /// <summary>The topmost raycast-target graphic under a window point, if any.</summary>
    public UIHit? Raycast(Vector2 screen) => UIHitTest.Raycast(UIDrawList.Build(_host.Scene), screen);

    public bool IsOverUI(Vector2 screen) => Raycast(screen) is not null;

    /// <summary>
    /// The interactive widgets on screen, back to front (for driving the game from outside); with
    /// <paramref name="withLabels"/> the visible non-empty text labels too, as kind "Text".
    /// </summary>
    public IReadOnlyList<WidgetInfo> DescribeWidgets(bool withLabels = false) => WidgetCatalog.Describe(_host.Scene, withLabels);

    /// <summary>Gives the keyboard to <paramref name="field"/> (null: to nobody); the caret goes to the end.</summary>
    public void Focus(InputField? field)
    {
        if (field == FocusedField)
        {
            return;
        }
        if (FocusedField is not null)
        {
            FocusedField.IsFocused = false;
        }
        FocusedField = field;
        if (field is not null)
        {
            field.IsFocused = true;
            field.CaretPosition = field.Text.Length;
        }
    }

    /// <summary>One frame of input; the host calls it before the per-frame hooks.</summary>
    internal void Update()
    {
        LayoutPass.Run(_host.Scene);
        if (FocusedField is { } focused && (focused.IsDestroyed || !focused.gameObject.activeInHierarchy || !focused.Interactable))
        {
            Focus(null);
        }
        UIDrawList.Build(_host.Scene, _drawList, _roots);
        DispatchPointers(_host.Input, _drawList);
        if (FocusedField is { } field)
        {
            Focus(KeyboardDispatch.Apply(field, _host.Input));
        }
    }

    private void DispatchPointers(IInput input, List<UIDrawItem> drawList)
    {
        _seen.Clear();
        var over = false;
        if (input.TouchCount > 0)
        {
            for (var i = 0; i < input.TouchCount; i++)
            {
                var touch = input.GetTouch(i);
                _seen.Add(touch.FingerId);
                Dispatch(touch.FingerId, touch.Position, touch.Phase == TouchPhase.Began, touch.Phase == TouchPhase.Ended, drawList);
                over |= UIHitTest.Raycast(drawList, touch.Position) is not null;
            }
        }
        else
        {
            if (input.MousePressed || input.MouseHeld || input.MouseReleased)
            {
                _seen.Add(MousePointer);
                Dispatch(MousePointer, input.MousePosition, input.MousePressed, input.MouseReleased, drawList);
            }
            over = UIHitTest.Raycast(drawList, input.MousePosition) is not null;
        }
        // A pointer that vanished without a release (a lost touch, a mouse let go elsewhere) ends where it was.
        _vanished.Clear();
        foreach (var held in _pointers.HeldPointers)
        {
            if (!_seen.Contains(held))
            {
                _vanished.Add(held);
            }
        }
        foreach (var gone in _vanished)
        {
            _pointers.Release(gone, null, drawList);
        }
        IsPointerOverUI = over;
    }

    private void Dispatch(int pointer, Vector2 position, bool pressed, bool released, List<UIDrawItem> drawList)
    {
        if (pressed || !_pointers.HeldPointers.Contains(pointer))
        {
            if (released && !pressed)
            {
                return;
            }
            _pointers.Press(pointer, position, drawList);
        }
        _pointers.Move(pointer, position);
        if (released)
        {
            _pointers.Release(pointer, position, drawList);
        }
    }
}
