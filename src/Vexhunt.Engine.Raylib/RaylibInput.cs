using System.Numerics;
using System.Text;
using Raylib_cs;
using Vexhunt.Engine.Input;

namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Keyboard and mouse of the window; the mouse is touch 0 while its left button is held (and on its release). A click
/// that pressed and released between two frames is seen as pressed and released in the same frame.
/// </summary>
public sealed class RaylibInput : IInput, IDisposable
{
    private readonly X11ClickWatch? _clicks = X11ClickWatch.TryOpen();
    private bool _missedPress;
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly StringBuilder _typed = new();
    private Touch? _touch;

    public int TouchCount => _touch is null ? 0 : 1;

    public Vector2 MousePosition { get; private set; }

    public bool MouseHeld { get; private set; }

    public bool MousePressed { get; private set; }

    public bool MouseReleased { get; private set; }

    public float Wheel { get; private set; }

    public string TypedText { get; private set; } = "";

    public string Clipboard
    {
        get => Rl.GetClipboardText_() ?? "";
        set => Rl.SetClipboardText(value);
    }

    public int ScreenWidth => Rl.GetScreenWidth();

    public int ScreenHeight => Rl.GetScreenHeight();

    public void BeginFrame()
    {
        var previous = MousePosition;
        MousePosition = Rl.GetMousePosition();
        MousePressed = Rl.IsMouseButtonPressed(MouseButton.Left);
        MouseReleased = Rl.IsMouseButtonReleased(MouseButton.Left);
        MouseHeld = Rl.IsMouseButtonDown(MouseButton.Left);
        if (MissedClick())
        {
            MousePressed = true;
            MouseReleased = true;
        }
        Wheel = Rl.GetMouseWheelMove();
        _touch = MousePressed ? new Touch(0, MousePosition, TouchPhase.Began)
            : MouseReleased ? new Touch(0, MousePosition, TouchPhase.Ended)
            : MouseHeld ? new Touch(0, MousePosition, MousePosition == previous ? TouchPhase.Stationary : TouchPhase.Moved)
            : null;
        ReadKeys();
        ReadTypedText();
    }

    public void Dispose() => _clicks?.Dispose();

    /// <summary>Whether X reported a whole left click (its press and then its release) that raylib's state never showed.</summary>
    private bool MissedClick()
    {
        if (_clicks is null)
        {
            return false;
        }
        var (presses, releases) = _clicks.Take();
        if (MousePressed || MouseHeld || MouseReleased || !Rl.IsWindowFocused() || !Rl.IsCursorOnScreen())
        {
            _missedPress = false;
            return false;
        }
        _missedPress |= presses > 0;
        if (!_missedPress || releases == 0)
        {
            return false;
        }
        _missedPress = false;
        return true;
    }

    public Touch GetTouch(int index) =>
        index == 0 && _touch is { } touch ? touch : throw new ArgumentOutOfRangeException(nameof(index));

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    private void ReadKeys()
    {
        _held.Clear();
        _pressed.Clear();
        foreach (var key in KeyMap.All)
        {
            var native = KeyMap.ToRaylib(key);
            if (Rl.IsKeyDown(native))
            {
                _held.Add(key);
            }
            if (Rl.IsKeyPressed(native) || (KeyMap.Repeats(key) && Rl.IsKeyPressedRepeat(native)))
            {
                _pressed.Add(key);
            }
        }
        // A key pressed and released within one frame leaves no key state behind, only its place in the press queue.
        for (var native = Rl.GetKeyPressed(); native != 0; native = Rl.GetKeyPressed())
        {
            if (KeyMap.FromRaylib((KeyboardKey)native) is { } key)
            {
                _pressed.Add(key);
            }
        }
    }

    private void ReadTypedText()
    {
        _typed.Clear();
        for (var codepoint = Rl.GetCharPressed(); codepoint != 0; codepoint = Rl.GetCharPressed())
        {
            if (Rune.IsValid(codepoint))
            {
                _typed.Append(new Rune(codepoint).ToString());
            }
        }
        TypedText = _typed.ToString();
    }
}
