/*
 * Checks how log lines become console text: markup is dropped or turned into terminal escapes, and
 * the once-a-second lines are held back unless asked for. The last test covers the command-line
 * options for the console and those lines.
 */
using Vexhunt.Desktop;

namespace Vexhunt.Play.Tests;

public class StandardOutputTests
{
    private const string Coloured = "LOG <color=#ffffff>[MainMenuController]:</color> Login error: <b>401</b>";

    /// <summary>
    /// The colour #ffffff becomes 255;255;255 in the escape. Bold ends with code 22, which leaves a
    /// colour in force, while the colour's end is a full reset.
    /// </summary>
    [Theory]
    [InlineData(false, "LOG [MainMenuController]: Login error: 401")]
    [InlineData(true, "LOG \u001b[38;2;255;255;255m[MainMenuController]:\u001b[0m Login error: \u001b[1m401\u001b[22m")]
    public void Markup_becomes_plain_text_or_terminal_colours(bool colours, string expected) =>
        Assert.Equal(expected, new StandardOutput(colours, everyTick: false).Format(Coloured));

    [Theory]
    [InlineData("LOG <color=#ffffff>[GeoService]:</color> GPS status: Running > lat: 46.5 lon: 11.3")]
    [InlineData("TCP SEND: ping\n")]
    [InlineData("TCP RECEIVED: pong\n")]
    public void The_once_a_second_lines_print_only_when_asked_for(string line)
    {
        // Null is how Format says that a line is not to be printed.
        Assert.Null(new StandardOutput(colours: false, everyTick: false).Format(line));
        Assert.NotNull(new StandardOutput(colours: false, everyTick: true).Format(line));
    }

    [Fact]
    public void Console_and_tick_options_are_read()
    {
        var options = DesktopOptionsParser.Parse(["--console", "--log-ticks"]).Options!;

        Assert.True(options.ShowConsole);
        Assert.True(options.LogEveryTick);
        Assert.False(DesktopOptionsParser.Parse([]).Options!.ShowConsole);
    }
}
