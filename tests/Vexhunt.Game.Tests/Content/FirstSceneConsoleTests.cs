/*
 * Builds the first scene on a headless host with the logger switched on and then off, steps one
 * frame, and checks that the overlay is visible and holds the bootstrap's start line exactly when
 * the logger is enabled.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Content;

namespace Vexhunt.Game.Tests.Content;

/// <summary>The overlay shows what reaches the engine console, so it is read while no other test writes there.</summary>
[Collection(EngineConsoleCollection.Name)]
public class FirstSceneConsoleTests
{
    private readonly HeadlessHost _host = new() { Http = new OfflineHttp() };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_console_overlay_follows_the_logger_switch_and_sits_on_top(bool loggerEnabled)
    {
        var settings = new GameSettings();
        settings.Logger.LoggerEnabled = loggerEnabled;

        var console = FirstScene.Build(settings).inGameConsole!;
        _host.Step();

        Assert.Equal(loggerEnabled, console.IsShown);
        Assert.Equal(FirstScene.ConsoleSortOrder, console.root!.GetComponent<Canvas>()!.SortOrder);
        // With the logger off the line must be missing from the text too, so a hidden but filled
        // overlay fails.
        Assert.Equal(loggerEnabled, console.lines!.Value.Contains("[Bootstrap]:</color> Initialized", StringComparison.Ordinal));
    }
}
