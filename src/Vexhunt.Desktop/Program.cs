using System.Reflection;
using Vexhunt.Desktop;
using Vexhunt.Desktop.Automation;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Raylib;

var parsed = DesktopOptionsParser.Parse(args);
if (parsed.Options is not { } options)
{
    Console.Error.WriteLine(parsed.Error);
    Console.Error.WriteLine(DesktopOptionsParser.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptionsParser.Usage);
    return 0;
}

using var consoleOutput = EngineConsole.AddSink(entry => Console.WriteLine(entry.Text));
using var host = WindowHost.Open(new WindowSettings(options.WindowWidth, options.WindowHeight), options.Seed, out var error);
if (host is null)
{
    Console.Error.WriteLine(error);
    return 1;
}
Directory.CreateDirectory(options.ProfileDirectory);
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
BuildFirstScene(host.Engine, options);
if (options.DebugWidgetsFile is { } widgetsFile)
{
    WidgetRectWriter.Attach(host.Engine, widgetsFile);
}
return host.Run();

// The game's first scene takes the place of this demo once the game joins the executable.
static void BuildFirstScene(EngineHost host, DesktopOptions options) => Vexhunt.Desktop.Demo.EngineDemoScene.Build(host, options);
