using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vexhunt.Engine.Raylib;

/// <summary>
/// raylib's own messages, printed as raylib prints them. The one that says its platform could not start is where
/// raylib would go on regardless and crash inside the OpenGL it never got: the game ends there with its message.
/// </summary>
internal static unsafe class RaylibTraceLog
{
    private static readonly string[] PlatformFailures =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "PLATFORM: Failed to initialize graphics device",
        "PLATFORM: Failed to initialize graphic device",
    ];

    private static bool _installed;

    public static void Install()
    {
        if (_installed)
        {
            return;
        }
        _installed = true;
        Rl.SetTraceLogCallback(&Report);
    }

    /// <summary>The level's name as raylib writes it before each message.</summary>
    public static string LevelName(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };

    /// <summary>The failure that ends the game, when <paramref name="message"/> is one.</summary>
    public static string? PlatformFailure(string message) =>
        PlatformFailures.FirstOrDefault(failure => message.StartsWith(failure, StringComparison.Ordinal));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Report(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        Console.WriteLine($"{LevelName((TraceLogLevel)level)}: {message}");
        if (PlatformFailure(message) is { } failure)
        {
            WindowLoss.Exit(WindowLoss.DisplayWentAway(failure));
        }
    }
}
