/*
 * Tests the game's start and stop as a whole, mostly by reading the log. Building a BootstrapScene
 * runs the start, and its Stop runs the shutdown and returns the log lines. The order test filters
 * that log through IsLifecycleLine and compares it with ExpectedRun, while the other tests look at
 * host settings, surviving objects, the console and focus events between those two calls. The last
 * test adds a bare Bootstrap without a scene to see it refuse to start.
 */
using System.Globalization;

namespace Vexhunt.Game.Tests.Core;

public class BootstrapLifecycleTests
{
    /// <summary>
    /// Compared line by line with the filtered log, so a step that is added, dropped or moved must
    /// be changed here too. GameSceneController passes the filter but has no line here, which also
    /// proves that a plain start and stop never builds the game scene.
    /// </summary>
    private static readonly string[] ExpectedRun =
    [
        "BOOT [Logger]: Initialized.",
        "BOOT [Bootstrap]: Initialized.",
        "EVENT [EventRegistrator]: Created event: ReceivedPackageEvent.",
        "EVENT [EventRegistrator]: Created event: SendPackageEvent.",
        "EVENT [EventRegistrator]: Created event: ApplicationFocusEvent.",
        "VIEW [LoadScreen]: Show.",
        "BOOT [AudioManager]: Initialized.",
        "BOOT [CoroutineManager]: Initialized.",
        "BOOT [NetworkTCP]: Initialized.",
        "BOOT [Auth]: Initialized.",
        "BOOT [StateMachine]: Initialized.",
        "LOG [AudioManager]: Stop play: BackgroundGame.",
        "LOG [AudioManager]: Play: BackgroundLogin.",
        "LOG [StateMachine]: Changed main state: MainMenu_Auth.",
        "BOOT [MainMenuController]: Initialized.",
        // Stop order.
        "EVENT [EventRegistrator]: ApplicationFocusEvent called:\n.",
        "BOOT [Auth]: Deinitialized.",
        "BOOT [NetworkTCP]: Deinitialized.",
        "LOG [StateMachine]: Changed main state: Bootstrap.",
        "BOOT [MainMenuController]: Deinitialized.",
        "BOOT [StateMachine]: Deinitialized.",
        "BOOT [CoroutineManager]: Deinitialized.",
        "EVENT [EventRegistrator]: Cleared event: ReceivedPackageEvent.",
        "EVENT [EventRegistrator]: Cleared event: SendPackageEvent.",
        "EVENT [EventRegistrator]: Cleared event: ApplicationFocusEvent.",
        "BOOT [Bootstrap]: Deinitialized.",
        "BOOT [Logger]: Deinitialized.",
    ];

    /// <summary>The lines that the start and stop orders write themselves; what the services do inside is left out.</summary>
    private static readonly string[] Composed =
    [
        "Logger", "Bootstrap", "AudioManager", "CoroutineManager", "NetworkTCP", "Auth", "StateMachine", "MainMenuController", "GameSceneController",
    ];

    /// <summary>
    /// Network state changes are dropped because only the main state prefix is let through. The
    /// space before ApplicationFocusEvent ties the match to the whole event name in the created and
    /// cleared lines. The line for its call ends differently, so it needs the prefix test above.
    /// </summary>
    private static bool IsLifecycleLine(string line) =>
        Composed.Any(name => line.StartsWith($"BOOT [{name}]", StringComparison.Ordinal))
        || line.StartsWith("VIEW [LoadScreen]", StringComparison.Ordinal)
        || line.StartsWith("LOG [AudioManager]", StringComparison.Ordinal)
        || line.StartsWith("LOG [StateMachine]: Changed main state", StringComparison.Ordinal)
        || line.StartsWith("EVENT [EventRegistrator]: ApplicationFocusEvent called", StringComparison.Ordinal)
        || (line.StartsWith("EVENT [EventRegistrator]: ", StringComparison.Ordinal)
            && (line.EndsWith("ReceivedPackageEvent.", StringComparison.Ordinal)
                || line.EndsWith("SendPackageEvent.", StringComparison.Ordinal)
                || line.EndsWith(" ApplicationFocusEvent.", StringComparison.Ordinal)));

    [Fact]
    public void Start_and_stop_run_their_steps_in_order()
    {
        var scene = new BootstrapScene();
        scene.Host.Step(3);

        var log = scene.Stop();

        Assert.Equal(ExpectedRun, log.Where(IsLifecycleLine));
        // Checked on the unfiltered log, since the filter could hide a line written after the
        // logger had stopped.
        Assert.Equal("BOOT [Logger]: Deinitialized.", log[^1]);
    }

    [Fact]
    public void Start_sets_the_culture_the_frame_rate_and_the_version_line_and_stop_gives_them_back()
    {
        // A culture other than en-US is set first, so that the value read below can only come from
        // the start.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        var scene = new BootstrapScene();

        Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
        Assert.Equal((45, -1), (scene.Host.Time.TargetFrameRate, scene.Host.Time.VSyncCount));
        Assert.Equal("AppVersion: 9.8.7", scene.VersionText.Value);
        Assert.Contains("BackgroundLogin", scene.Host.SilentAudio.Played);
        Assert.Contains("BackgroundGame", scene.Host.SilentAudio.Stopped);
        Assert.Equal(0, scene.Location.StopCount);

        scene.Stop();

        // The start had set 45 and -1, so these values show that the stop changed both settings
        // again.
        Assert.Equal((-1, 1), (scene.Host.Time.TargetFrameRate, scene.Host.Time.VSyncCount));
        Assert.Equal(1, scene.Location.StopCount);
    }

    [Fact]
    public void The_bootstrap_and_its_scene_neighbours_survive_a_scene_change()
    {
        var scene = new BootstrapScene();

        scene.Host.Scene.UnloadScene();

        Assert.False(scene.Bootstrap.IsDestroyed);
        Assert.False(scene.Console.IsDestroyed);
        // Assert.All passes on an empty list, so the two checks above are what prove that anything
        // survived. The root's name is the failure message.
        Assert.All(scene.Host.Scene.Roots, root => Assert.True(root.KeepAcrossScenes, root.Name));
    }

    /// <summary>
    /// Both flags must be true: the second row shows the console, and turning off either flag hides
    /// it.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    public void The_console_starts_shown_only_when_asked_for_and_the_logger_is_enabled(bool loggerEnabled, bool consoleAtStart, bool shown)
    {
        var scene = new BootstrapScene(new() { LoggerEnabled = loggerEnabled }, consoleAtStart: consoleAtStart);

        Assert.Equal(shown, scene.Console.IsShown);
    }

    public enum Ending
    {
        FocusLost,
        FocusGained,
        Quit,
        Deactivated,
    }

    /// <summary>
    /// The payloads are the focus values in the order they arrive. The last False comes from Stop,
    /// so FocusGained gives True and then False, and Quit gives one False from the broadcast and
    /// one from Stop. Deactivated has no case in the switch, which leaves only the False from Stop.
    /// </summary>
    [Theory]
    [InlineData(Ending.FocusLost, "False False")]
    [InlineData(Ending.FocusGained, "True False")]
    [InlineData(Ending.Quit, "False False")]
    [InlineData(Ending.Deactivated, "False")]
    public void Focus_quit_and_deactivation_reach_the_focus_event_before_any_service_stops(Ending ending, string payloads)
    {
        var scene = new BootstrapScene();
        var logger = scene.Bootstrap.Logger;
        // The probe writes through the game's own logger, so its lines share one log with the
        // services' lines and their positions can be compared.
        scene.Bootstrap.GlobalEvents.ApplicationFocusEvent.Register("Probe", value => logger.Log<FocusProbe>("focus " + value));

        switch (ending)
        {
            case Ending.FocusLost:
                scene.Host.Focus(false);
                break;
            case Ending.FocusGained:
                scene.Host.Focus(true);
                break;
            case Ending.Quit:
                scene.Host.Scene.BroadcastQuit();
                break;
        }
        var log = scene.Stop().ToList();

        var probes = log.Where(l => l.StartsWith("LOG [FocusProbe]", StringComparison.Ordinal)).ToList();
        Assert.Equal(payloads.Split(' ').Select(p => $"LOG [FocusProbe]: focus {p}."), probes);
        // IndexOf gives -1 for a missing line, so the check also fails if Auth never reported its
        // stop.
        Assert.True(log.IndexOf(probes[^1]) < log.IndexOf("BOOT [Auth]: Deinitialized."), "a service stopped before the focus event");
    }

    [Fact]
    public void A_missing_scene_reference_stops_the_start_with_its_name()
    {
        // The host is made only for what its constructor sets up; its result is not used.
        _ = new Engine.Hosting.HeadlessHost();
        var bootstrapObject = new Engine.Scene.GameObject("Bootstrap");

        // Bootstrap checks its references while it is being added, so the exception comes straight
        // out of AddComponent.
        var error = Assert.Throws<InvalidOperationException>(() => bootstrapObject.AddComponent(new Game.Core.Bootstrap()));

        Assert.Equal("Bootstrap.inGameConsole was not filled when it was built.", error.Message);
    }

    /// <summary>
    /// Serves only as the type argument of Log, which puts its name in the brackets of the line.
    /// </summary>
    private sealed class FocusProbe;
}
