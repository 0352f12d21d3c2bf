using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Frame;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Raylib.Drawing;

namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Runs the engine in the window in real time. Focus changes reach the scene; closing the window, Ctrl+C or
/// SIGTERM end the run the same way: <see cref="EngineHost.Quit"/> once (quit hooks, then every object
/// deactivated and destroyed), then the window closes. F12 saves a screenshot into the profile's "screenshots"
/// folder.
/// <code>
/// using var host = WindowHost.Open(new WindowSettings(), seed: null, out var error);
/// if (host is null) { Console.Error.WriteLine(error); return 1; }
/// BuildScene(host.Engine);
/// return host.Run();
/// </code>
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _renderer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly CollectionPacer _collections = new();
    private volatile bool _stopAsked;
    private bool _quitDone;
    private (TimeSpan At, string Path)? _scheduledScreenshot;
    private (int Frames, Action<RedrawnFrame[]> Measured, string? Screenshots)? _redraw;

    private WindowHost(RaylibWindow window, int? seed)
    {
        _window = window;
        _renderer = new RaylibRenderer(window);
        Engine = new EngineHost(new RealTimeClock(), new RaylibInput(), _renderer, host => RaylibAudioDevice.Open(() => host.Time.Time), seed);
    }

    public EngineHost Engine { get; }

    public RaylibWindow Window => _window;

    /// <summary>When set, the frame rate and drawing figures are written to the engine console this often.</summary>
    public TimeSpan? ReportEvery { get; set; }

    /// <summary>Opens the window and the engine over it; null, with a message for the player, when no window can open.</summary>
    public static WindowHost? Open(WindowSettings settings, int? seed, out string error)
    {
        var window = RaylibWindow.Open(settings, out error);
        return window is null ? null : new WindowHost(window, seed);
    }

    /// <summary>Saves one screenshot once the run has lasted <paramref name="after"/>.</summary>
    public void ScheduleScreenshot(TimeSpan after, string path) => _scheduledScreenshot = (after, Path.GetFullPath(path));

    /// <summary>Runs frames until the window is closed or the process is asked to stop; returns the exit code.</summary>
    public int Run()
    {
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        var focused = _window.Focused;
        var frameSettings = (Rate: int.MinValue, VSync: int.MinValue);
        var nextReport = ReportEvery ?? TimeSpan.MaxValue;
        var framesSinceReport = 0L;
        while (!_stopAsked && !_window.CloseRequested)
        {
            var wanted = (Engine.Time.TargetFrameRate, Engine.Time.VSyncCount);
            if (wanted != frameSettings)
            {
                _window.ApplyFrameSettings(wanted.TargetFrameRate, wanted.VSyncCount);
                frameSettings = wanted;
            }
            RunFrame(wanted.TargetFrameRate, wanted.VSyncCount);
            framesSinceReport++;
            if (_window.Focused != focused)
            {
                focused = !focused;
                Engine.Focus(focused);
            }
            HandleScreenshots();
            if (_clock.Elapsed >= nextReport)
            {
                Report(framesSinceReport, ReportEvery!.Value);
                framesSinceReport = 0;
                nextReport = _clock.Elapsed + ReportEvery.Value;
            }
        }
        Quit();
        return 0;
    }

    /// <summary>Figures of the last frame drawn.</summary>
    public RenderStats LastFrame => _renderer.LastFrame;

    /// <summary>
    /// After the next frame, draws that frame's picture again <paramref name="frames"/> times with only its raylib
    /// calls (no hooks, routines, layout, scan, culling or widget walk), then hands over each redrawn frame's times:
    /// what the frame would cost if drawing were all it did. With <paramref name="screenshots"/>, the frame and its
    /// first redrawing are saved there as "game.png" and "redrawn.png", to see that both show the same.
    /// </summary>
    public void RedrawNextFrame(int frames, Action<RedrawnFrame[]> measured, string? screenshots = null)
    {
        _renderer.RecordNextFrame();
        _redraw = (frames, measured, screenshots);
        if (screenshots is not null)
        {
            _window.SaveScreenshot(Path.Combine(screenshots, "game.png"));
        }
    }

    /// <summary>Ends the run after the current frame, as closing the window does.</summary>
    public void RequestStop() => _stopAsked = true;

    public void Dispose() => Quit();

    private void RunFrame()
    {
        try
        {
            Engine.RunFrame();
        }
        catch (Exception ex)
        {
            // One broken frame must not take the game down; the error is on the console for whoever looks.
            EngineConsole.Info($"Frame failed: {ex}");
        }
    }

    /// <summary>
    /// One frame and any redrawing asked for. When a collection is due, the host makes it at the frame's end, capped
    /// or not (put off, it would only grow); when the window keeps a frame rate, the host waits for the rate itself
    /// this frame, with what the collection left of it.
    /// </summary>
    private void RunFrame(int targetFrameRate, int vSyncCount)
    {
        var started = Stopwatch.GetTimestamp();
        var due = _collections.WantsToCollect;
        var budget = due ? FrameBudget(targetFrameRate, vSyncCount) : null;
        if (budget is not null)
        {
            _window.ApplyFrameSettings(targetFrameRate: 0, vSyncCount);
        }
        RunFrame();
        Redraw();
        if (due)
        {
            _collections.Collect();
        }
        _collections.AfterFrame(Engine.Scene.TearingDown);
        if (budget is { } frame)
        {
            var left = frame - Stopwatch.GetElapsedTime(started);
            if (left > TimeSpan.Zero)
            {
                Rl.WaitTime(left.TotalSeconds);
            }
            _window.ApplyFrameSettings(targetFrameRate, vSyncCount);
        }
    }

    /// <summary>How long a frame lasts when the window keeps a frame rate of its own; null with vertical sync or no cap.</summary>
    private static TimeSpan? FrameBudget(int targetFrameRate, int vSyncCount) =>
        vSyncCount < 1 && targetFrameRate > 0 ? TimeSpan.FromSeconds(1.0 / targetFrameRate) : null;

    private void Redraw()
    {
        if (_redraw is { } redraw && _renderer.Recording is { } recording)
        {
            _redraw = null;
            if (redraw.Screenshots is { } folder)
            {
                _window.SaveScreenshot(Path.Combine(folder, "redrawn.png"));
            }
            redraw.Measured(DrawRecorder.Redraw(recording, redraw.Frames, _window.CaptureIfRequested));
        }
    }

    private void HandleScreenshots()
    {
        if (Engine.Input.GetKeyDown(Key.F12))
        {
            var name = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            _window.SaveScreenshot(Path.Combine(Engine.ProfileDirectory, "screenshots", name));
        }
        if (_scheduledScreenshot is { } scheduled && _clock.Elapsed >= scheduled.At)
        {
            _scheduledScreenshot = null;
            _window.SaveScreenshot(scheduled.Path);
        }
    }

    private void Report(long frames, TimeSpan over)
    {
        var stats = _renderer.LastFrame;
        EngineConsole.Info(string.Create(CultureInfo.InvariantCulture,
            $"{frames / over.TotalSeconds:F1} fps; draw calls {stats.DrawCalls}; merged renderers {stats.BatchedRenderers} in {stats.BatchGroups} groups; labels {stats.Labels}"));
    }

    private void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopAsked = true;
    }

    private void Quit()
    {
        if (_quitDone)
        {
            return;
        }
        _quitDone = true;
        try
        {
            Engine.Quit();
        }
        finally
        {
            _renderer.Dispose();
            (Engine.Audio as IDisposable)?.Dispose();
            (Engine.Input as IDisposable)?.Dispose();
            _window.Close();
        }
    }
}
