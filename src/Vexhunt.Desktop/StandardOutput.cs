using System.Text.RegularExpressions;

namespace Vexhunt.Desktop;

/// <summary>
/// Console lines for the terminal: the rich-text colour tags become ANSI colours on a terminal and disappear when
/// the output goes to a file or a pipe. The once-a-second location poll and keep-alive lines pass only when asked for.
/// </summary>
public sealed partial class StandardOutput(bool colours, bool everyTick)
{
    private static readonly string[] TickLines = ["GPS status: ", "TCP SEND: ping", "TCP RECEIVED: pong"];

    /// <summary>The line as the terminal gets it, or null when it is left out.</summary>
    public string? Format(string line)
    {
        if (!everyTick && TickLines.Any(tick => line.Contains(tick, StringComparison.Ordinal)))
        {
            return null;
        }
        return Markup().Replace(line, match => !colours ? ""
            : match.Groups["hex"].Success ? Ansi(match.Groups["hex"].Value)
            : match.Value == "</color>" ? "\u001b[0m"
            : match.Value == "<b>" ? "\u001b[1m"
            : match.Value == "</b>" ? "\u001b[22m"
            : "");
    }

    private static string Ansi(string hex)
    {
        var rgb = Convert.ToInt32(hex, 16);
        return $"\u001b[38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}m";
    }

    [GeneratedRegex("<color=#(?<hex>[0-9a-fA-F]{6})>|</color>|</?b>")]
    private static partial Regex Markup();
}
