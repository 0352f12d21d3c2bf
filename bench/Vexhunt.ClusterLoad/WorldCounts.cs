using System.Globalization;

namespace Vexhunt.ClusterLoad;

/// <summary>
/// One game server's world counts from its /metrics page: the near rounds' time, the lists it wrote, and the other
/// servers' presence reports it heard (what became of them and how long they took to come).
/// </summary>
internal sealed record WorldCounts(double RoundSeconds, double Rounds, double NearLines, double CellsWatched,
    IReadOnlyDictionary<string, double> PresenceReports, Buckets RoundBuckets, Buckets PresenceDelay)
{
    private const string ReportsPrefix = "vexhunt_world_presence_reports_total{outcome=\"";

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
                Value(lines, "vexhunt_world_cells_watched "),
                Labelled(lines, ReportsPrefix).ToDictionary(),
                Buckets.Read(lines, "vexhunt_world_near_round_seconds"),
                Buckets.Read(lines, "vexhunt_world_presence_delay_seconds"));
        }
        return counts;
    }

    /// <summary>The counts of the time between <paramref name="start"/> and this; the gauge as it is now.</summary>
    public WorldCounts Since(WorldCounts start) =>
        new(RoundSeconds - start.RoundSeconds, Rounds - start.Rounds, NearLines - start.NearLines, CellsWatched,
            PresenceReports.ToDictionary(pair => pair.Key, pair => pair.Value - start.PresenceReports.GetValueOrDefault(pair.Key)),
            RoundBuckets.Since(start.RoundBuckets), PresenceDelay.Since(start.PresenceDelay));

    public double Reports(string outcome) => PresenceReports.GetValueOrDefault(outcome);

    internal static IEnumerable<KeyValuePair<string, double>> Labelled(string[] lines, string prefix) =>
        lines.Where(line => line.StartsWith(prefix, StringComparison.Ordinal)).Select(line =>
        {
            string rest = line[prefix.Length..];
            int end = rest.IndexOf("\"} ", StringComparison.Ordinal);
            return KeyValuePair.Create(rest[..end], double.Parse(rest[(end + 3)..], CultureInfo.InvariantCulture));
        });

    private static double Value(string[] lines, string prefix) =>
        lines.FirstOrDefault(line => line.StartsWith(prefix, StringComparison.Ordinal)) is { } line
            ? double.Parse(line[prefix.Length..], CultureInfo.InvariantCulture)
            : 0;
}

/// <summary>A histogram's cumulative buckets from a /metrics page, by upper bound.</summary>
internal sealed record Buckets(IReadOnlyList<(double UpTo, double Count)> Counts)
{
    public static Buckets Read(string[] lines, string histogram) =>
        new([.. WorldCounts.Labelled(lines, histogram + "_bucket{le=\"")
            .Select(pair => (pair.Key == "+Inf" ? double.PositiveInfinity : double.Parse(pair.Key, CultureInfo.InvariantCulture), pair.Value))
            .OrderBy(bucket => bucket.Item1)]);

    public Buckets Since(Buckets start) =>
        new([.. Counts.Select(bucket => (bucket.UpTo, bucket.Count - start.Counts.FirstOrDefault(before => before.UpTo == bucket.UpTo).Count))]);

    /// <summary>The bound of the first bucket holding <paramref name="fraction"/> of the values (infinite past the last).</summary>
    public double AtMost(double fraction)
    {
        double all = Counts.Count > 0 ? Counts[^1].Count : 0;
        return all == 0 ? double.NaN : Counts.First(bucket => bucket.Count >= fraction * all).UpTo;
    }
}
