/*
 * Builds the whole first scene through FirstScene.Build on a headless host with offline HTTP, then
 * inspects the objects and log lines that come out. xUnit makes a new instance of the class for
 * each test case, so each one gets its own host, created before its Build call. Tests that depend
 * on running behaviour step the host first; the others read the scene as soon as it is built.
 */
using Vexhunt.Engine.Audio;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using static Vexhunt.Game.Core.AudioManager;

namespace Vexhunt.Game.Tests.Content;

public class FirstSceneTests
{
    /// <summary>
    /// The load screen test expects this version inside "AppVersion: 0.1.0", so the two literals
    /// change together.
    /// </summary>
    private readonly HeadlessHost _host = new() { Http = new OfflineHttp(), Version = "0.1.0" };

    [Fact]
    public void The_game_starts_plays_silently_without_a_sound_device_and_stops_in_order()
    {
        var settings = new GameSettings();
        var bootstrap = FirstScene.Build(settings);
        _host.Step(5);

        Assert.False(_host.Audio.IsAvailable);
        // With no sound device the silent audio still records the name of what was started, which
        // is how playback can be checked here.
        Assert.Contains("BackgroundLogin", _host.SilentAudio.Played);
        Assert.Equal(StateMachine.GameState.MainMenu_Auth, bootstrap.StateMachine.MainState);
        // Quitting comes before the log is read, because the last two expected lines are written
        // during shutdown.
        _host.Quit();

        var log = settings.Logger.LastLog;
        // The logger is first in and last out: its start line is at index 0, and its stop line
        // follows the bootstrap's.
        Assert.Equal("BOOT [Logger]: Initialized.", log[0]);
        Assert.Equal(["BOOT [Bootstrap]: Deinitialized.", "BOOT [Logger]: Deinitialized."], log.TakeLast(2));
    }

    [Fact]
    public void Every_cue_has_its_own_source_with_its_own_clip()
    {
        var audio = FirstScene.Build(new GameSettings()).audioManager!;

        var sources = Enum.GetValues<SoundName>().Select(cue => (cue, source: audio.SourceOf(cue))).ToList();

        // 13 is the number of SoundName values, so a new cue means raising all three counts in
        // this test.
        Assert.Equal(13, sources.Count);
        Assert.All(sources, s => Assert.Equal(s.cue.ToString(), s.source?.Clip?.Name));
        // Catches two cues sharing one source. A missing source has already failed the name check
        // above, so null cannot pass as one of the 13.
        Assert.Equal(13, sources.Select(s => s.source).Distinct().Count());
        Assert.Equal(13, audio.gameObject.GetComponentsInChildren<AudioSource>().Count);
        // The expected order is that of the enum's values, since GetValues returns them sorted;
        // renumbering these two cues can break this line.
        Assert.Equal([SoundName.BackgroundGame, SoundName.BackgroundLogin], sources.Where(s => s.source!.Loop).Select(s => s.cue));
    }

    [Fact]
    public void The_load_screen_shows_the_title_and_the_version_under_the_other_screens()
    {
        var bootstrap = FirstScene.Build(new GameSettings());
        var loadScreen = bootstrap.loadScreen!;

        var texts = loadScreen.gameObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();

        Assert.Contains("VEXHUNT", texts);
        Assert.Equal("AppVersion: 0.1.0", loadScreen._versionInfo!.Value);
        Assert.True(loadScreen.GetComponent<Canvas>()!.SortOrder < 0);
        Assert.True(loadScreen.gameObject.KeepAcrossScenes);
    }

    [Theory]
    [InlineData(true, false, false)]   // a player's start: no console strip, the lines are kept for F1
    [InlineData(true, true, true)]     // asked for with --console or the settings switch
    [InlineData(false, true, false)]   // the logger is off: nothing to show
    public void The_console_overlay_shows_at_start_only_when_asked_and_sits_on_top(bool loggerEnabled, bool showConsole, bool shown)
    {
        var settings = new GameSettings { ShowConsole = showConsole };
        settings.Logger.LoggerEnabled = loggerEnabled;

        var console = FirstScene.Build(settings).inGameConsole!;
        EngineConsole.Info("the latest line");
        _host.Step();

        Assert.Equal(shown, console.IsShown);
        Assert.Equal(FirstScene.ConsoleSortOrder, console.root!.GetComponent<Canvas>()!.SortOrder);
        // The line reaches the console in all three rows, but the overlay's text may end with it
        // only when the overlay is shown.
        Assert.Equal(shown, console.lines!.Value.EndsWith("the latest line", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_uses_the_settings_assets_as_they_are()
    {
        var settings = new GameSettings();

        var bootstrap = FirstScene.Build(settings);

        // Same compares references: the bootstrap must hold the very objects from the settings, so
        // a later change to them is seen on both sides.
        Assert.Same(settings.Logger, bootstrap.loggerSettings);
        Assert.Same(settings.Network, bootstrap.networkData);
        Assert.Same(settings.Map, bootstrap.mapGraphData);
        Assert.NotNull(bootstrap.uiPrefabData);
        Assert.NotNull(bootstrap.playerPrefabsData);
    }
}
