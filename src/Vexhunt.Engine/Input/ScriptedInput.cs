/*
 * Keeps what a test has queued apart from what the current frame reports. Keys pressed, typed
 * text, wheel movement and the mouse button go to the queued side; BeginFrame copies them across
 * and empties the queues, so a tap or a wheel step shows for one frame only. Mouse position,
 * touches, clipboard and the set of held keys skip the queue and can be read as soon as they are
 * set.
 */
using System.Numerics;

namespace Vexhunt.Engine.Input;

/// <summary>Input set by a test: the next frame sees what was scripted before it.</summary>
public sealed class ScriptedInput : IInput
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressedQueued = new();
    private readonly HashSet<Key> _pressedThisFrame = new();
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _typedQueued = new();
    private bool _mouseHeld;
    private bool _mouseWasHeld;

    public ScriptedInput(int width = 1080, int height = 1920)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int TouchCount => _touches.Count;

    public Vector2 MousePosition { get; set; }

    public bool MouseHeld { get; private set; }

    public bool MousePressed { get; private set; }

    public bool MouseReleased { get; private set; }

    public float Wheel { get; private set; }

    public float QueuedWheel { get; set; }

    public string TypedText { get; private set; } = "";

    public string Clipboard { get; set; } = "";

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public void BeginFrame()
    {
        _pressedThisFrame.Clear();
        _pressedThisFrame.UnionWith(_pressedQueued);
        _pressedQueued.Clear();
        TypedText = _typedQueued.ToString();
        _typedQueued.Clear();
        Wheel = QueuedWheel;
        QueuedWheel = 0;
        // Both edges compare the button with its state at the previous BeginFrame, so a press and
        // release scripted between two frames cancel out and report neither.
        MousePressed = _mouseHeld && !_mouseWasHeld;
        MouseReleased = !_mouseHeld && _mouseWasHeld;
        MouseHeld = _mouseHeld;
        _mouseWasHeld = _mouseHeld;
    }

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>
    /// A tapped key is not put in _held, so the pressed set is checked too and the key reads as
    /// down for its one frame.
    /// </summary>
    public bool GetKey(Key key) => _held.Contains(key) || _pressedThisFrame.Contains(key);

    public bool GetKeyDown(Key key) => _pressedThisFrame.Contains(key);

    public void HoldKey(Key key, bool held = true)
    {
        if (held)
        {
            // Only the change from up to held queues a press; repeating the call on a held key
            // gives no second GetKeyDown.
            if (_held.Add(key))
            {
                _pressedQueued.Add(key);
            }
        }
        else
        {
            _held.Remove(key);
        }
    }

    /// <summary>A key pressed and released within the next frame.</summary>
    public void TapKey(Key key) => _pressedQueued.Add(key);

    public void Type(string text) => _typedQueued.Append(text);

    /// <summary>Moves the mouse and holds or releases its button from the next frame on.</summary>
    public void SetMouse(Vector2 position, bool held)
    {
        MousePosition = position;
        _mouseHeld = held;
    }

    public void SetTouches(params Touch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }
}
