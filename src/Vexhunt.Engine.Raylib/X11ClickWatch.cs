using System.Runtime.InteropServices;

namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Counts presses and releases of the left mouse button as X reports them, on a connection of its own. raylib keeps
/// only the button's state at each frame, so a click that presses and releases between two frames (an instant click)
/// leaves nothing there; the raw button events still show it. Without X11 or its input extension it counts nothing.
/// </summary>
internal sealed unsafe class X11ClickWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int LeftButton = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged[Cdecl]<nint, int> _pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, int> _closeDisplay;

    private X11ClickWatch(nint display, int opcode, nint x11)
    {
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A watch on the display in $DISPLAY, or null where there is none to be had.</summary>
    public static X11ClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            return null;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var display = open(0);
            if (display == 0)
            {
                return null;
            }
            var queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged[Cdecl]<nint, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            var rootWindow = (delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var name = "XInputExtension\0"u8;
            // From version 2.1 on, raw events also arrive while the game's window holds the pointer grab that a press starts.
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            fixed (byte* extension = name)
            {
                if (queryExtension(display, extension, &opcode, &firstEvent, &firstError) == 0 || queryVersion(display, &major, &minor) != 0 || minor < 1)
                {
                    ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
                    return null;
                }
            }
            // XIEventMask { int deviceid; int mask_len; unsigned char* mask; } selecting the two raw button events.
            var bits = stackalloc byte[3];
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = stackalloc byte[16];
            *(int*)mask = XIAllMasterDevices;
            *(int*)(mask + 4) = 3;
            *(byte**)(mask + 8) = bits;
            selectEvents(display, rootWindow(display), mask, 1);
            flush(display);
            return new X11ClickWatch(display, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses and releases reported since the last call.</summary>
    public (int Presses, int Releases) Take()
    {
        var presses = 0;
        var releases = 0;
        // An XEvent is 24 longs; a generic event's cookie holds extension (32), evtype (36) and data (48).
        var xevent = stackalloc byte[192];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, xevent);
            if (*(int*)xevent != GenericEvent || *(int*)(xevent + 32) != _opcode || _getEventData(_display, xevent) == 0)
            {
                continue;
            }
            var evtype = *(int*)(xevent + 36);
            // XIRawEvent: detail (the button) at 56.
            var detail = *(int*)(*(byte**)(xevent + 48) + 56);
            if (detail == LeftButton)
            {
                presses += evtype == RawButtonPress ? 1 : 0;
                releases += evtype == RawButtonRelease ? 1 : 0;
            }
            _freeEventData(_display, xevent);
        }
        return (presses, releases);
    }

    public void Dispose() => _closeDisplay(_display);
}
