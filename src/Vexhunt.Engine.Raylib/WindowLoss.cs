using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vexhunt.Engine.Raylib;

/// <summary>
/// The display can go away at any moment, also between the check that it answers and the window's opening. The window
/// library then either reports that it could not start (and would go on into a null OpenGL and crash), or the X
/// library finds its connection broken (and would print a paragraph and exit). Both end here instead: one line for
/// the player and exit code 1.
/// </summary>
internal static unsafe class WindowLoss
{
    private static volatile bool _opened;
    private static bool _watching;

    /// <summary>The window is up: from now on a lost display means a lost window, not one that could not open.</summary>
    public static void Opened() => _opened = true;

    /// <summary>Replaces the X library's handler of a broken connection; <paramref name="x11"/> is libX11, loaded.</summary>
    public static void WatchConnection(nint x11)
    {
        if (_watching)
        {
            return;
        }
        _watching = true;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)NativeLibrary.GetExport(x11, "XSetIOErrorHandler");
        setHandler(&ConnectionBroken);
    }

    /// <summary>Says what happened in one line and ends the process with code 1; it never returns.</summary>
    public static void Exit(string reason)
    {
        Say(reason);
        Environment.Exit(1);
    }

    /// <summary>The reason for the player when the window library could not start on the display.</summary>
    public static string DisplayWentAway(string reported) => $"the display {Display} went away ({reported})";

    private static string Display => Environment.GetEnvironmentVariable("DISPLAY") ?? "";

    private static void Say(string reason)
    {
        Console.Error.WriteLine(_opened ? $"The game window was lost: {reason}." : $"Cannot open the game window: {reason}.");
        Console.Error.Flush();
    }

    // The X library exits by itself once this returns; nothing that talks to the display may run first.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConnectionBroken(nint display)
    {
        Say($"the display {Display} went away");
        return 0;
    }
}
