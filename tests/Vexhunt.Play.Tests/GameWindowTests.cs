/*
 * Starts the real game on a virtual X display and follows one run from the opening window to a
 * clean exit. XvfbSession supplies the display, GameProcess runs the executable and XdoTool finds
 * the window and presses keys. The game works in its own process, so the test learns of progress
 * through files and output, polling with time limits. The steps depend on their order: the window
 * must be found before keys or the close request can be sent, and the log is read after the exit.
 */
using System.Text.Json;
using Vexhunt.Play.Tests.Harness;

namespace Vexhunt.Play.Tests;

public class GameWindowTests
{
    /// <summary>
    /// An upper limit for each wait that uses it, not a fixed delay.
    /// </summary>
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(40);

    [SkippableFact]
    public void The_game_opens_on_the_sign_in_form_takes_screenshots_and_runs_its_stop_order_when_closed()
    {
        using var display = XvfbSession.Open();
        RequireXdoTool();
        var work = Directory.CreateTempSubdirectory("vexhunt-window-").FullName;
        var screenshot = Path.Combine(work, "after.png");
        var widgets = Path.Combine(work, "widgets.json");
        using var game = GameProcess.Start(display.Display, "--servers", "own", "--window", "540x960", "--screenshot-after", "3", screenshot, "--debug-widgets", widgets);
        var xdo = new XdoTool(display.Display);

        var window = xdo.FindWindow("Vexhunt", StartUp);
        Assert.True(window is not null, "No window titled Vexhunt appeared.\n" + game.Output);
        Assert.Equal((540, 960), xdo.WindowSize(window));

        Assert.True(game.WaitForFile(screenshot, StartUp), "No screenshot was saved.\n" + game.Output);
        var picture = PngImage.Load(screenshot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // A blank window would still save a picture of the right size, so the number of colours
        // and the share unlike the background are checked too.
        Assert.True(picture.DistinctColors > 100, $"Only {picture.DistinctColors} colours: the window looks blank.");
        Assert.True(picture.ShareUnlikeBackground() > 0.2, "Most of the picture is background.");

        Assert.True(game.WaitForFile(widgets, StartUp), "No widget file was written.\n" + game.Output);
        var signIn = ReadWidgets(widgets).Single(w => w.GetProperty("path").GetString() == "AuthUIView/SignInCard/Sign in");
        Assert.Equal("Button", signIn.GetProperty("kind").GetString());
        Assert.InRange(signIn.GetProperty("x").GetSingle(), 0, 540);
        Assert.InRange(signIn.GetProperty("y").GetSingle(), 0, 960);

        xdo.Key(window, "F12");
        var shots = Path.Combine(game.ProfileDirectory, "screenshots");
        // The picture goes into the profile directory under a name the test does not know, so it
        // waits until exactly one PNG is there.
        Assert.True(WaitFor(() => Directory.Exists(shots) && Directory.GetFiles(shots, "*.png").Length == 1, TimeSpan.FromSeconds(10)),
            "F12 saved no screenshot into the profile.\n" + game.Output);

        // Asks the window to close instead of killing the process, so the game can run its stop
        // order; the exit code 0 and the last log line below show that it got to the end.
        X11CloseRequest.Send(display.Display, window);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "The game did not end within 10 s of closing its window.\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        var lastLog = File.ReadAllLines(Path.Combine(game.ProfileDirectory, "last-run.log"));
        Assert.Equal("BOOT [Logger]: Deinitialized.", lastLog[^1]);
        // The shipped font loads whole, and the terminal gets plain text.
        Assert.DoesNotContain("WARNING: FONT", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("<color=", game.Output, StringComparison.Ordinal);
        Directory.Delete(work, recursive: true);
    }

    internal static void RequireXdoTool()
    {
        if (XdoTool.Installed)
        {
            return;
        }
        const string reason = "xdotool is not installed: apt-get install xdotool to run windowed tests.";
        // Where windowed tests are required, a missing tool must fail the run; elsewhere the test
        // is only skipped.
        if (XvfbSession.WindowRequired)
        {
            throw new InvalidOperationException(reason);
        }
        Skip.If(true, reason);
    }

    private static JsonElement[] ReadWidgets(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        // The elements point into the document, which is disposed on return. Clone detaches them,
        // and ToArray makes that happen before the disposal.
        return document.RootElement.GetProperty("widgets").EnumerateArray().Select(w => w.Clone()).ToArray();
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(100);
        }
        // One last look after the deadline catches a condition that came true during the final
        // sleep.
        return condition();
    }
}
