using System.Text.RegularExpressions;
using Vexhunt.Play.Tests.Harness;

namespace Vexhunt.Play.Tests.Journey;

/// <summary>
/// One run of the game driven as a player would: clicks and keys at the places the game lists for its widgets,
/// waits that poll the listing and the log, and a screenshot for every step that also has to show something.
/// </summary>
public sealed class GamePlayer : IDisposable
{
    public static readonly TimeSpan StartUp = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(400);

    private readonly XdoTool _xdo;
    private readonly string _screens;
    private readonly string _artifacts;
    private readonly string _widgetsFile;

    private GamePlayer(GameProcess game, XdoTool xdo, string window, string work, string screens, string artifacts)
    {
        Game = game;
        _xdo = xdo;
        Window = window;
        _screens = screens;
        _artifacts = artifacts;
        _widgetsFile = Path.Combine(work, "widgets.json");
        CommandsFile = Path.Combine(work, "commands.txt");
    }

    public GameProcess Game { get; }

    public string Window { get; }

    public string CommandsFile { get; }

    /// <summary>Starts the game on <paramref name="profile"/> and waits for its window.</summary>
    public static GamePlayer Start(string display, string profile, string work, string screens, string artifacts)
    {
        var widgets = Path.Combine(work, "widgets.json");
        File.Delete(widgets);
        var game = GameProcess.StartInProfile(display, profile,
            // Its own servers, whatever else runs on the machine: the journey stops its game server on purpose.
            "--servers", "own", "--window", "540x960", "--debug-widgets", widgets, "--debug-commands", Path.Combine(work, "commands.txt"));
        var xdo = new XdoTool(display);
        var window = xdo.FindWindow("Vexhunt", StartUp);
        if (window is null)
        {
            var output = game.Output;
            game.Dispose();
            throw new InvalidOperationException("No window titled Vexhunt appeared.\n" + output);
        }
        return new GamePlayer(game, xdo, window, work, screens, artifacts);
    }

    public ScreenListing Screen => Until(() => ScreenListing.TryRead(_widgetsFile), TimeSpan.FromSeconds(10), "the widget file to be readable");

    /// <summary>Polls <paramref name="read"/> until it gives a value; fails with the game's latest log lines otherwise.</summary>
    public T Until<T>(Func<T?> read, TimeSpan timeout, string what) where T : class
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (read() is { } value)
            {
                return value;
            }
            if (DateTime.UtcNow > deadline || Game.HasExited)
            {
                throw new Xunit.Sdk.XunitException(
                    $"Waited {timeout.TotalSeconds:0} s for {what}{(Game.HasExited ? " (the game ended)" : "")}.\nOn screen:\n{OnScreen()}\nLog:\n{LogTail()}");
            }
            Thread.Sleep(100);
        }
    }

    public void Until(Func<bool> condition, TimeSpan timeout, string what) =>
        Until(() => condition() ? "" : null, timeout, what);

    public ScreenListing.Widget WaitForWidget(string path, TimeSpan? timeout = null) =>
        Until(() => ScreenListing.TryRead(_widgetsFile)?.Find(path), timeout ?? TimeSpan.FromSeconds(15), $"widget {path}");

    public string WaitForLabel(Func<string, bool> match, string what, TimeSpan? timeout = null) =>
        Until(() => ScreenListing.TryRead(_widgetsFile)?.Labels.FirstOrDefault(match), timeout ?? TimeSpan.FromSeconds(15), what);

    public int Count(string logText) => Regex.Count(Game.Output, Regex.Escape(logText));

    /// <summary>Waits until the log holds <paramref name="logText"/> more than <paramref name="before"/> times.</summary>
    public void WaitForLog(string logText, int before = 0, TimeSpan? timeout = null) =>
        Until(() => Count(logText) > before, timeout ?? TimeSpan.FromSeconds(15), $"log line \"{logText}\" (seen {before} times before)");

    public void Click(string path)
    {
        var (x, y) = WaitForWidget(path).Centre;
        _xdo.Click(Window, x, y);
        Thread.Sleep(Settle);
    }

    public void ClickAt(float x, float y)
    {
        _xdo.Click(Window, (int)x, (int)y);
        Thread.Sleep(Settle);
    }

    public void Type(string fieldPath, string text)
    {
        Click(fieldPath);
        _xdo.Type(Window, text);
        Thread.Sleep(Settle);
    }

    public void Key(string key)
    {
        _xdo.Key(Window, key);
        Thread.Sleep(Settle);
    }

    public bool HoldKeys(string[] keys, Func<bool> until, TimeSpan timeout) => _xdo.HoldKeys(Window, keys, until, timeout);

    /// <summary>Saves the window as the next numbered step picture, also among the artifacts, and checks it isn't blank.</summary>
    public PngImage Screenshot(string step)
    {
        var name = $"{Directory.GetFiles(_screens, "*.png").Length + 1:00}-{step}.png";
        var path = Path.Combine(_screens, name);
        _xdo.Capture(Window, path);
        File.Copy(path, Path.Combine(_artifacts, name), overwrite: true);
        var picture = PngImage.Load(path);
        Assert.True(picture.DistinctColors > 100, $"Screenshot {name} has only {picture.DistinctColors} colours: the window looks blank.");
        return picture;
    }

    /// <summary>Asks the window to close as its close button does; the game must end cleanly.</summary>
    public void Quit()
    {
        X11CloseRequest.Send(_xdo.Display, Window);
        Assert.True(Game.WaitForExit(TimeSpan.FromSeconds(15)), "The game did not end within 15 s of closing its window.\n" + LogTail());
        Assert.Equal(0, Game.ExitCode);
    }

    private string OnScreen() =>
        ScreenListing.TryRead(_widgetsFile) is { } screen ? string.Join("\n", screen.Widgets.Select(w => $"  {w.Kind} {w.Path} \"{w.Text}\"")) : "(no listing)";

    public string LogTail() => string.Join("\n", Game.Output.Split('\n').TakeLast(40));

    public void Dispose() => Game.Dispose();
}
