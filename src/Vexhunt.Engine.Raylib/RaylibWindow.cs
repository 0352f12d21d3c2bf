using Raylib_cs;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Hosting;
using Image = Raylib_cs.Image;

namespace Vexhunt.Engine.Raylib;

/// <summary>
/// The native window with its OpenGL context. Frame settings: a vertical-sync count of 1 or more turns vertical
/// sync on and lets it pace the frames (raylib cannot wait for more than one refresh); 0 and -1 turn it off and
/// pace frames by the target frame rate, where -1 (or 0) means as fast as possible.
/// </summary>
public sealed class RaylibWindow : IWindow, IDisposable
{
    private const float MonitorShare = 0.9f;
    private string? _pendingScreenshot;
    private bool _closed;

    private RaylibWindow()
    {
    }

    public bool CloseRequested => Rl.WindowShouldClose();

    public bool Focused => Rl.IsWindowFocused();

    public int Width => Rl.GetScreenWidth();

    public int Height => Rl.GetScreenHeight();

    /// <summary>Opens the window; null, with the reason, when there is no display or no OpenGL 3.3 to open it on.</summary>
    public static RaylibWindow? Open(WindowSettings settings, out string error)
    {
        if (DisplayProbe.Problem(out var renderer) is { } problem)
        {
            error = $"Cannot open the game window: {problem}.";
            return null;
        }
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        var antialiasing = settings.Antialiasing ?? !WindowSettings.IsSoftwareRenderer(renderer);
        if (settings.Antialiasing is null)
        {
            EngineConsole.Info($"OpenGL renderer: {renderer ?? "unknown"}; multisampling {(antialiasing ? "4x" : "off (a software renderer)")}");
        }
        if (antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Rl.SetConfigFlags(flags);
        var width = settings.Width ?? WindowSettings.DefaultWidth;
        var height = settings.Height ?? WindowSettings.DefaultHeight;
        InitWindowAwayFromWorkingDirectory(width, height, settings.Title);
        if (!Rl.IsWindowReady())
        {
            error = "Cannot open the game window: the display offers no OpenGL 3.3.";
            return null;
        }
        // The game reads Escape itself; it must not close the window.
        Rl.SetExitKey(KeyboardKey.Null);
        if (settings.Width is null && settings.Height is null)
        {
            FitToMonitor(width, height);
        }
        error = "";
        return new RaylibWindow();
    }

    public void ApplyFrameSettings(int targetFrameRate, int vSyncCount)
    {
        if (vSyncCount >= 1)
        {
            Rl.SetWindowState(ConfigFlags.VSyncHint);
            Rl.SetTargetFPS(0);
            return;
        }
        Rl.ClearWindowState(ConfigFlags.VSyncHint);
        Rl.SetTargetFPS(Math.Max(0, targetFrameRate));
    }

    /// <summary>Asks for a PNG of the next frame drawn; saved just before that frame is shown.</summary>
    public void SaveScreenshot(string path) => _pendingScreenshot = Path.GetFullPath(path);

    public void Close()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        Rl.CloseWindow();
    }

    public void Dispose() => Close();

    /// <summary>Called by the renderer once a frame is complete and not yet shown.</summary>
    internal void CaptureIfRequested()
    {
        if (_pendingScreenshot is not { } path)
        {
            return;
        }
        _pendingScreenshot = null;
        Rlgl.DrawRenderBatchActive();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Image image = Rl.LoadImageFromScreen();
            var saved = Rl.ExportImage(image, path);
            Rl.UnloadImage(image);
            EngineConsole.Info(saved ? $"Screenshot saved: {path}" : $"Screenshot not saved: {path} could not be written.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Info($"Screenshot not saved: {ex.Message}");
        }
    }

    /// <summary>
    /// raylib saves a picture of its own on every F12, into the folder that was current when the window opened.
    /// Opening the window from the temporary folder keeps those out of the player's working folder; the game's
    /// own F12 screenshots go to the profile.
    /// </summary>
    private static void InitWindowAwayFromWorkingDirectory(int width, int height, string title)
    {
        var working = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(Path.GetTempPath());
            Rl.InitWindow(width, height, title);
        }
        finally
        {
            Directory.SetCurrentDirectory(working);
        }
    }

    private static void FitToMonitor(int width, int height)
    {
        var monitor = Rl.GetCurrentMonitor();
        var monitorWidth = Rl.GetMonitorWidth(monitor);
        var monitorHeight = Rl.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return;
        }
        var scale = MathF.Min(1f, MathF.Min(monitorWidth * MonitorShare / width, monitorHeight * MonitorShare / height));
        if (scale < 1f)
        {
            var fittedWidth = (int)(width * scale);
            var fittedHeight = (int)(height * scale);
            Rl.SetWindowSize(fittedWidth, fittedHeight);
            Rl.SetWindowPosition((monitorWidth - fittedWidth) / 2, (monitorHeight - fittedHeight) / 2);
        }
    }
}
