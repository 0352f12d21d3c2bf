/*
 * Takes a snapshot of chat counters by reading each server's metrics page as text and adding up
 * the matching lines. Subtracting an earlier snapshot from a later one leaves what was counted
 * between them.
 */
using System.Globalization;

namespace Vexhunt.ClusterLoad;

/// <summary>The chat posts the game servers stored and refused, summed over their /metrics pages.</summary>
internal sealed record ChatCounts(double Stored, double TooFast, double NotStored)
{
    /// <summary>
    /// Pages are read one after another, and a failed request throws instead of giving a partial
    /// sum.
    /// </summary>
    public static async Task<ChatCounts> ReadAsync(IReadOnlyList<Uri> pages)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var sum = new ChatCounts(0, 0, 0);
        foreach (Uri page in pages)
        {
            foreach (string line in (await http.GetStringAsync(page)).Split('\n'))
            {
                sum = sum with
                {
                    Stored = sum.Stored + Value(line, "vexhunt_chat_messages_posted_total "),
                    TooFast = sum.TooFast + Value(line, "vexhunt_chat_messages_refused_total{reason=\"too_fast\"} "),
                    NotStored = sum.NotStored + Value(line, "vexhunt_chat_messages_refused_total{reason=\"not_stored\"} "),
                };
            }
        }
        return sum;
    }

    public static ChatCounts operator -(ChatCounts end, ChatCounts start) =>
        new(end.Stored - start.Stored, end.TooFast - start.TooFast, end.NotStored - start.NotStored);

    /// <summary>
    /// The prefix ends in a space, so only the number remains to parse:
    /// "vexhunt_chat_messages_posted_total 42" gives 42. Other lines add 0.
    /// </summary>
    private static double Value(string line, string prefix) =>
        line.StartsWith(prefix, StringComparison.Ordinal) ? double.Parse(line[prefix.Length..], CultureInfo.InvariantCulture) : 0;
}
