using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Checks that an X display answers and can give an OpenGL 3.3 context before raylib is asked for a window:
/// raylib does not survive failing at either, so the game could not say what is wrong. It also reads the name of
/// the OpenGL renderer, since multisampling is chosen before the window opens.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;
    private const int GlRenderer = 0x1F01;

    /// <summary>
    /// Null when a window can be tried; otherwise what is missing. <paramref name="renderer"/> is the OpenGL
    /// renderer's name when it could be read (as glGetString gives it, e.g. "llvmpipe (LLVM 19.1.7, 256 bits)").
    /// </summary>
    public static string? Problem(out string? renderer)
    {
        renderer = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "no display (DISPLAY is not set)";
        }
        // The libraries stay loaded: the window needs them next, and OpenGL drivers do not take being unloaded.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var display = open(0);
        if (display == 0)
        {
            return $"the display {name} does not answer";
        }
        try
        {
            return CanCreateOpenGl33(x11, display, out renderer) ? null : $"the display {name} offers no OpenGL 3.3";
        }
        finally
        {
            close(display);
        }
    }

    private static bool CanCreateOpenGl33(nint x11, nint display, out string? renderer)
    {
        renderer = null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return false;
        }
        var setErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var free = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFree");
        // X errors would otherwise end the process; here they only mean "no".
        var previous = setErrorHandler(&IgnoreXError);
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseExport) ||
                !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procExport) ||
                !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyExport))
            {
                return false;
            }
            var choose = (delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)chooseExport;
            var getProc = (delegate* unmanaged[Cdecl]<byte*, nint>)procExport;
            var destroy = (delegate* unmanaged[Cdecl]<nint, nint, void>)destroyExport;
            nint createAttribs;
            fixed (byte* procName = "glXCreateContextAttribsARB\0"u8)
            {
                createAttribs = getProc(procName);
            }
            if (createAttribs == 0)
            {
                return false;
            }
            var screen = ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen"))(display);
            var configAttributes = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
            var count = 0;
            var configs = choose(display, screen, configAttributes, &count);
            if (configs == null || count == 0)
            {
                return false;
            }
            var contextAttributes = stackalloc int[]
            {
                GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0,
            };
            var context = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)createAttribs)(display, configs[0], 0, 1, contextAttributes);
            sync(display, 0);
            free((nint)configs);
            if (context == 0)
            {
                return false;
            }
            renderer = RendererName(gl, display, context);
            destroy(display, context);
            return true;
        }
        finally
        {
            sync(display, 0);
            setErrorHandler((delegate* unmanaged[Cdecl]<nint, nint, int>)previous);
        }
    }

    /// <summary>A context of OpenGL 3 or later may be made current without a drawable: enough to ask its name.</summary>
    private static string? RendererName(nint gl, nint display, nint context)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXMakeContextCurrent", out var makeCurrentExport) ||
            !NativeLibrary.TryGetExport(gl, "glGetString", out var getStringExport))
        {
            return null;
        }
        var makeCurrent = (delegate* unmanaged[Cdecl]<nint, nint, nint, nint, int>)makeCurrentExport;
        var getString = (delegate* unmanaged[Cdecl]<int, byte*>)getStringExport;
        if (makeCurrent(display, 0, 0, context) == 0)
        {
            return null;
        }
        try
        {
            return Marshal.PtrToStringUTF8((nint)getString(GlRenderer));
        }
        finally
        {
            makeCurrent(display, 0, 0, 0);
        }
    }

    /// <summary>
    /// Called from native code through a C function pointer, so it must stay static with this
    /// calling convention and let no exception out. Xlib ignores the returned value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreXError(nint display, nint errorEvent) => 0;
}
