using System.Diagnostics;
using Vexhunt.Play.Tests.Harness;

namespace Vexhunt.Play.Tests;

/// <summary>The executable's answers when it cannot or must not start: one clear message and an exit code.</summary>
public class GameCommandLineTests
{
    [Theory]
    [InlineData(1, "Unrecognized command or argument '--fly'", "--fly")]
    [InlineData(1, "--window takes WIDTHxHEIGHT", "--window", "wide")]
    [InlineData(1, "--lat must be from -90 to 90", "--lat=95")]
    [InlineData(0, "Usage: Vexhunt", "--help")]
    public void Command_line_answers_are_printed_with_their_exit_code(int exitCode, string message, params string[] args)
    {
        var (code, output) = Run(display: null, args);

        Assert.Equal(exitCode, code);
        Assert.Contains(message, output);
        Assert.DoesNotContain("   at ", output);
        if (exitCode != 0)
        {
            // The one line that matters, and where the rest is told: not the whole usage.
            Assert.Single(output.Trim().Split('\n'));
            Assert.EndsWith("; see --help.", output.Trim());
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_an_error()
    {
        // Servers elsewhere: embedded ones would first say that another game on this machine holds the usual ports.
        var (code, output) = Run(display: null, "--profile", Path.Combine(Path.GetTempPath(), "vexhunt-nodisplay"),
            "--servers", "none", "--server-ip", "127.0.0.1");

        Assert.Equal(1, code);
        // The whole output is compared, so an additional line on either stream fails the test.
        Assert.Equal("Cannot open the game window: no display (DISPLAY is not set).", output.Trim());
    }

    private static (int Code, string Output) Run(string? display, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts; using it runs
        // the game on the same host as the tests.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(GameProcess.ExecutablePath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // The child inherits the tests' environment, so DISPLAY must be removed for a null display
        // to mean none.
        start.Environment.Remove("DISPLAY");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        using var process = Process.Start(start)!;
        // Both reads start before the wait. If a pipe filled up with nobody reading it, the game
        // would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30_000), "The game did not exit.");
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
