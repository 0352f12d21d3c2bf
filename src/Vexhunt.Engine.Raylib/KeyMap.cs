/*
 * Translates keys in both directions: ToRaylib holds the table, and the reverse lookup is built
 * from it once, so a new key needs adding only there.
 */
using Raylib_cs;
using Vexhunt.Engine.Input;

namespace Vexhunt.Engine.Raylib;

/// <summary>The engine's keys as raylib names them.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above ByNative, whose initializer reads it; static fields are initialized in
    /// textual order.
    /// </summary>
    public static readonly Key[] All = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Keys that repeat while held, as text editing expects.</summary>
    public static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Home or Key.End;

    /// <summary>
    /// Letters rely on both enums listing A to Z without gaps: Key.C is A + 2. Unmapped keys give
    /// Null.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Tab => KeyboardKey.Tab,
        Key.Space => KeyboardKey.Space,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F12 => KeyboardKey.F12,
        _ => KeyboardKey.Null,
    };

    /// <summary>
    /// Unmapped keys are left out because they share Null, and ToDictionary throws on duplicate
    /// keys.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByNative = All.Where(k => ToRaylib(k) != KeyboardKey.Null).ToDictionary(ToRaylib);

    public static Key? FromRaylib(KeyboardKey native) => ByNative.TryGetValue(native, out var key) ? key : null;
}
