using System.Collections;
using System.Diagnostics;
using Vexhunt.Engine.Audio;
using Vexhunt.Engine.Frame;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Routines;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Storage;
using Vexhunt.Engine.UI;
using Vexhunt.Engine.Web;

namespace Vexhunt.Engine.Hosting;

/// <summary>
/// One running engine: scene, clock, input, routines, audio and renderer, and the frame loop over them.
/// Frame order: input, the user interface's dispatch (<see cref="UI"/>, first of <see cref="BeforeUpdate"/>),
/// per-frame hooks in creation order, routines, deferred destroys, layouts, render.
/// </summary>
public class EngineHost
{
    private static readonly AsyncLocal<EngineHost?> CurrentHost = new();

    private readonly IClock _clock;

    public EngineHost(IClock clock, IInput input, IRenderer renderer, Func<EngineHost, IAudioDevice>? audio = null, int? seed = null)
    {
        _clock = clock;
        Input = input;
        Renderer = renderer;
        Scene = new SceneGraph();
        Random = new EngineRandom(seed);
        Routines = new RoutineScheduler();
        MakeCurrent();
        Audio = audio?.Invoke(this) ?? new SilentAudioDevice(() => Time.Time);
        Scene.ComponentDestroyed += c => Routines.StopAllOf(c);
        UI = new UISystem(this);
        BeforeUpdate += UI.Update;
    }

    public static EngineHost Current => CurrentHost.Value ?? throw new InvalidOperationException("No engine host is running on this flow.");

    public static EngineHost? CurrentOrNull => CurrentHost.Value;

    public SceneGraph Scene { get; }

    public TimeState Time { get; } = new();

    public IInput Input { get; }

    public IRenderer Renderer { get; set; }

    public IAudioDevice Audio { get; }

    public EngineRandom Random { get; }

    public RoutineScheduler Routines { get; }

    /// <summary>Pointer and keyboard dispatch to the widgets; runs first in <see cref="BeforeUpdate"/>.</summary>
    public UISystem UI { get; }

    public IPreferences Preferences { get; set; } = new MemoryPreferences();

    public IHttpTransport Http { get; set; } = new HttpClientTransport();

    public ILocationService Location { get; set; } = new ScriptedLocationService();

    /// <summary>The application's version text.</summary>
    public string Version { get; set; } = "0.0.0";

    /// <summary>Where per-run files (preferences, logs, screenshots) live.</summary>
    public string ProfileDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "vexhunt");

    /// <summary>Systems that consume input before the per-frame hooks (the UI's pointer dispatch).</summary>
    public event Action? BeforeUpdate;

    public int ScreenWidth => Input.ScreenWidth;

    public int ScreenHeight => Input.ScreenHeight;

    public void MakeCurrent()
    {
        CurrentHost.Value = this;
        SceneGraph.Current = Scene;
    }

    public RoutineHandle StartRoutine(IEnumerator routine, string? name = null, object? owner = null) =>
        Routines.Start(routine, Time.Time, name, owner);

    /// <summary>Main-thread time of the last frame before drawing: input, hooks, routines, destroys, layout.</summary>
    public TimeSpan LastUpdateTime { get; private set; }

    /// <summary>How long the collector paused the process within <see cref="LastUpdateTime"/>.</summary>
    public TimeSpan LastUpdatePause { get; private set; }

    /// <summary>Runs one frame of the loop.</summary>
    public void RunFrame()
    {
        var started = Stopwatch.GetTimestamp();
        var pausedBefore = GC.GetTotalPauseDuration();
        MakeCurrent();
        Input.BeginFrame();
        Time.Advance(_clock.NextFrameSeconds());
        BeforeUpdate?.Invoke();
        Scene.UpdateComponents();
        Routines.Tick(Time.Time);
        Scene.FlushDestroys();
        Audio.Update();
        LayoutPass.Run(Scene);
        LastUpdateTime = Stopwatch.GetElapsedTime(started);
        LastUpdatePause = GC.GetTotalPauseDuration() - pausedBefore;
        Renderer.Render(Scene);
    }

    public void Focus(bool focus)
    {
        MakeCurrent();
        Scene.BroadcastFocus(focus);
    }

    /// <summary>The end of the run: quit hooks, then every object is deactivated and destroyed.</summary>
    public void Quit()
    {
        MakeCurrent();
        Scene.BroadcastQuit();
        Scene.Shutdown();
    }
}
