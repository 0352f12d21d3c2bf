using System.Globalization;

namespace Vexhunt.ClusterLoad;

/// <summary>One game server's world counts from its /metrics page: the near rounds' time and the lists it wrote.</summary>
internal sealed record WorldCounts(double RoundSeconds, double Rounds, double NearLines, double CellsWatched)
{
    public static async Task<WorldCounts[]> ReadAsync(IReadOnlyList<Uri> pages)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var counts = new WorldCounts[pages.Count];
        for (int i = 0; i < pages.Count; i++)
        {
            string[] lines = (await http.GetStringAsync(pages[i])).Split('\n');
            counts[i] = new WorldCounts(
                Value(lines, "vexhunt_world_near_round_seconds_sum "),
                Value(lines, "vexhunt_world_near_round_seconds_count "),
                Value(lines, "vexhunt_world_near_lines_total "),
                Value(lines, "vexhunt_world_cells_watched "));
        }
        return counts;
    }

    /// <summary>The counts of the time between <paramref name="start"/> and this; the gauge as it is now.</summary>
    public WorldCounts Since(WorldCounts start) =>
        new(RoundSeconds - start.RoundSeconds, Rounds - start.Rounds, NearLines - start.NearLines, CellsWatched);

    private static double Value(string[] lines, string prefix) =>
        lines.FirstOrDefault(line => line.StartsWith(prefix, StringComparison.Ordinal)) is { } line
            ? double.Parse(line[prefix.Length..], CultureInfo.InvariantCulture)
            : 0;
}
