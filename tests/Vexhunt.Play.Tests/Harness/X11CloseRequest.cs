/*
 * Delivers a polite close request to a window by calling libX11 through function pointers looked
 * up at run time. Send opens its own connection to the display, fills in a client message event by
 * hand, queues and flushes it, then closes the connection. It does not wait for the window to
 * react; GamePlayer.Quit does that by watching the process.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vexhunt.Play.Tests.Harness;

/// <summary>
/// Asks a window to close the way a window manager's close button does (a WM_DELETE_WINDOW message), which
/// this xdotool cannot send: its "windowclose" destroys the window under the program instead. The event layout
/// is that of 64-bit Linux.
/// </summary>
public static unsafe class X11CloseRequest
{
    private const int ClientMessage = 33;
    /// <summary>
    /// Size of the XEvent union with 8-byte longs: 24 * 8.
    /// </summary>
    private const int EventSize = 192;

    public static void Send(string display, string windowId)
    {
        var library = NativeLibrary.Load("libX11.so.6");
        var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
        var atom = (delegate* unmanaged[Cdecl]<nint, byte*, int, nuint>)NativeLibrary.GetExport(library, "XInternAtom");
        var send = (delegate* unmanaged[Cdecl]<nint, nuint, int, long, byte*, int>)NativeLibrary.GetExport(library, "XSendEvent");
        var flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "XFlush");
        // Xlib expects a C string, so the terminating zero is added by hand.
        var name = System.Text.Encoding.ASCII.GetBytes(display + "\0");
        nint connection;
        fixed (byte* n = name)
        {
            connection = open(n);
        }
        // Thrown before the try block, so close is never called on a null connection.
        if (connection == 0)
        {
            throw new InvalidOperationException($"Cannot connect to display {display}.");
        }
        try
        {
            // Accepts decimal digits only; a 0x prefix makes it throw.
            var window = nuint.Parse(windowId, CultureInfo.InvariantCulture);
            nuint protocols, delete;
            fixed (byte* p = "WM_PROTOCOLS\0"u8)
            fixed (byte* d = "WM_DELETE_WINDOW\0"u8)
            {
                // The final 0 asks for the atom to be created if it does not exist yet.
                protocols = atom(connection, p, 0);
                delete = atom(connection, d, 0);
            }
            var message = stackalloc byte[EventSize];
            // Fields not set below must read as zero. The data starts at 56, not 52, because longs
            // are 8-byte aligned.
            new Span<byte>(message, EventSize).Clear();
            *(int*)message = ClientMessage;
            *(nuint*)(message + 32) = window;
            *(nuint*)(message + 40) = protocols;
            *(int*)(message + 48) = 32;
            *(nuint*)(message + 56) = delete;
            // With an empty event mask the server sends the event to the client that created the
            // window.
            send(connection, window, 0, 0, message);
            flush(connection);
        }
        finally
        {
            close(connection);
        }
    }
}
