/*
 * Runs the desktop game from command line to exit code. Early exits handle the display check,
 * usage errors, help and the scene list; then the profile folder and settings are prepared. Next
 * come the servers, either a lone map server for a showcase scene or the embedded ones, and both
 * rewrite the addresses in the shared settings, so they must start before a scene is built from
 * them. The window then runs until it closes.
 */
using System.Reflection;
using Vexhunt.Desktop;
using Vexhunt.Desktop.Automation;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Raylib;
using Vexhunt.Engine.Storage;
using Vexhunt.Game.Showcase;
using Vexhunt.Servers;

if (DisplayProbe.RunCheckIfAsked() is { } checkedDisplay)
{
    return checkedDisplay;
}
var parsed = DesktopOptionsParser.Parse(args);
// Parsing yields either options or an error text, so the error is read only when the options are
// null.
if (parsed.Options is not { } options)
{
    Console.Error.WriteLine(DesktopOptionsParser.UsageError(parsed.Error!));
    return DesktopOptionsParser.UsageExitCode;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptionsParser.Usage);
    return 0;
}
if (options.Scene == "list")
{
    ShowcaseLauncher.PrintCatalog();
    return 0;
}
var showcase = options.Scene is { } sceneName ? ShowcaseCatalog.Find(sceneName) : null;

// Chunks of the map create thousands of objects at once; keep collections from stalling single frames.
System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
var standardOutput = new StandardOutput(colours: !Console.IsOutputRedirected, everyTick: options.LogEveryTick);
using var consoleOutput = EngineConsole.AddSink(entry =>
{
    if (standardOutput.Format(entry.Text) is { } line)
    {
        Console.WriteLine(line);
    }
});
try
{
    // The embedded servers' data, the preferences and the last log go under this folder, so an
    // unusable one ends the run here.
    ProfileFolder.Prepare(options.ProfileDirectory);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Cannot use the profile folder {options.ProfileDirectory}: {ex.Message}");
    return 1;
}
var settings = GameLaunch.LoadSettings(options);
if (options.BenchFramesZoom is { } benchZoom)
{
    settings.Map.UsedZoom = benchZoom;
}

// Stays null when another game's servers are used, so the clean-up at the end stops only servers
// this process started.
EmbeddedServers? servers = null;
await using var showcaseMap = showcase is null ? null : await ShowcaseLauncher.StartMapAsync(options, settings, showcase);
// A null map means its server failed to start; StartMapAsync has already printed why.
if (showcase is not null && showcaseMap is null)
{
    return 1;
}
if (showcase is null && options.Servers != ServerMode.None)
{
    var launch = await EmbeddedServerLauncher.StartAsync(options, settings);
    if (!launch.Ready)
    {
        return 1;
    }
    servers = launch.Own;
}

CodeWarmUp.Start([typeof(Vexhunt.Engine.Hosting.EngineHost).Assembly, typeof(WindowHost).Assembly, typeof(Vexhunt.Game.World.WorldRenderer).Assembly],
    typeof(NetTopologySuite.Geometries.Polygon).Assembly, () => Vexhunt.Game.World.WorldWarmUp.DrawSample());
try
{
    // The command line wins over the settings file: "off" gives false, any other value true, and
    // null means neither chose.
    bool? antialiasing = (options.Antialiasing ?? settings.Antialiasing) is { } chosen ? chosen != "off" : null;
    // Declared inside the try, so the window is disposed before the finally block stops the
    // servers.
    using var host = WindowHost.Open(new WindowSettings(options.WindowWidth, options.WindowHeight, Antialiasing: antialiasing), settings.Seed, out var error);
    if (host is null)
    {
        Console.Error.WriteLine(error);
        return 1;
    }
    host.Engine.ProfileDirectory = options.ProfileDirectory;
    host.Engine.Version = Assembly.GetExecutingAssembly().GetName().Version?.ToString(3) ?? "0.0.0";
    if (options.ScreenshotAfter is { } shot)
    {
        host.ScheduleScreenshot(TimeSpan.FromSeconds(shot.Seconds), shot.Path);
    }
    if (options.ShowFrameRate)
    {
        host.ReportEvery = TimeSpan.FromSeconds(5);
    }
    if (showcase is not null)
    {
        ShowcaseLauncher.Open(host.Engine, settings, showcase);
    }
    else
    {
        GameLaunch.BuildFirstScene(host.Engine, options, settings);
        if (options.BenchFramesZoom is not null)
        {
            FrameBench.Attach(host, options.BenchUncapped, options.BenchReplacements, options.BenchStandSeconds, options.BenchJit);
        }
    }
    if (options.DebugWidgetsFile is { } widgetsFile)
    {
        WidgetRectWriter.Attach(host.Engine, widgetsFile);
    }
    if (options.DebugCommandsFile is { } commandsFile)
    {
        // Without servers of its own, this game reports even "stop-game-server" as unknown.
        DebugCommandWatcher.Attach(host.Engine, commandsFile, command => command switch
        {
            "stop-game-server" when servers is not null => servers.StopGameServerAsync(),
            _ => Task.Run(() => EngineConsole.Info($"Unknown debug command: {command}")),
        });
    }
    var exitCode = host.Run();
    // Reached only when Run returns; an exception skips the log but still stops the servers.
    GameLaunch.WriteLastLog(options, settings);
    return exitCode;
}
finally
{
    if (servers is not null)
    {
        await servers.DisposeAsync();
    }
}
