/*
 * Prints the shared world's part of the report from two sources: WorldTimings, which holds what
 * this process's own walkers and observers recorded, and one WorldCounts for each game server,
 * already reduced to the measured window. Print should run after the walkers have stopped, because
 * the position timings are worked out from their complete paths and sightings. The percentile
 * function comes from the caller and needs sorted arrays, which WorldTimings returns.
 */
using System.Globalization;

namespace Vexhunt.ClusterLoad;

/// <summary>The shared world's lines of a load run's report.</summary>
internal static class WorldReport
{
    public static void Print(LoadOptions options, WorldTimings world, WorldCounts[] servers, int connected, (long Start, long End) window, Func<double[], double, double> percentile)
    {
        double seconds = options.Measure.TotalSeconds;
        // Never below 1, as the per-player rates divide by it.
        int observers = Math.Max(1, Math.Min(options.Observers, connected));
        double[] destruction = world.DestructionMilliseconds();
        double[] positions = world.PositionMilliseconds(window.Start, window.End);
        // A cell is 0.01 degrees of latitude by 0.02 of longitude, at 111.32 km a degree, with the
        // longitude side shrunk by the cosine of the latitude. At 46.4983 degrees that is about
        // 1.71 km², so 1000 walkers in 25 km² make about 68 per cell.
        double cellKm2 = 0.01 * 111.32 * 0.02 * 111.32 * Math.Cos(options.Latitude * Math.PI / 180);
        double areaKm2 = options.AreaMetres * options.AreaMetres / 1e6;
        Say(options, $"world: {connected} walkers in {areaKm2:F1} km² (about {connected * cellKm2 / areaKm2:F0} per cell of {cellKm2:F2} km²)");
        Say(options, $"world: shots {world.ShotsSent} ({world.ShotsSent / seconds:F0}/s): hit {world.Hits}, destroyed {world.Destroyed}, gone {world.Gone}, refused {world.Refused}");
        Say(options, $"world: destruction to other players: {destruction.Length} timed, p50 {percentile(destruction, 0.5):F1} ms, p99 {percentile(destruction, 0.99):F1} ms");
        Say(options, $"world: position to other players: {positions.Length} timed, p50 {percentile(positions, 0.5):F1} ms, p99 {percentile(positions, 0.99):F1} ms");
        if (options.Games.Count > 1)
        {
            // Players are dealt out to the game servers in turn, so a player's number tells its server.
            int games = options.Games.Count;
            foreach ((string name, bool same) in new[] { ("on the same game server", true), ("through another game server", false) })
            {
                // Keeps the pairs whose servers match or differ as asked. With 2 servers, walker 4
                // and observer 6 both have remainder 0 and fall in the first line, walker 5 and
                // observer 6 in the second.
                double[] part = world.PositionMilliseconds(window.Start, window.End, (walker, observer) => walker % games == observer % games == same);
                Say(options, $"world: position to other players {name}: {part.Length} timed, p50 {percentile(part, 0.5):F1} ms, p99 {percentile(part, 0.99):F1} ms");
            }
        }
        // Totals become rates per observer: 2400 near lines in 60 s among 40 observers print as
        // 1.00.
        Say(options, $"world: per player and second: {world.NearLines / seconds / observers:F2} near lines of {world.NearEntries / (double)Math.Max(1, world.NearLines):F1} players "
            + $"({world.NearBytes / seconds / observers / 1024:F1} KiB), {world.GoneLines / seconds / observers:F1} gone lines");
        for (int i = 0; i < servers.Length; i++)
        {
            WorldCounts server = servers[i];
            // The average is summed round time over the number of rounds, so 3 s over 600 rounds
            // is 5.0 ms. The p99 and the longest come from histogram buckets, which give only an
            // upper bound, hence the <= signs.
            Say(options, $"world: game server {i + 1}: {server.CellsWatched:F0} cells watched, near round {server.RoundSeconds / Math.Max(1, server.Rounds) * 1000:F1} ms "
                + $"on average ({server.Rounds / seconds:F1} a second; p99 <= {server.RoundBuckets.AtMost(0.99) * 1000:F0} ms, "
                + $"longest <= {server.RoundBuckets.AtMost(1) * 1000:F0} ms), {server.NearLines / seconds:F0} near lines a second");
            // Only the first figure is a rate; the outcomes after it are totals for the whole
            // window, and one the server did not list counts as 0.
            Say(options, $"world: game server {i + 1} heard {server.PresenceReports.Values.Sum() / seconds:F0} presence reports a second: "
                + $"{server.Reports("in_turn"):F0} changes in turn, {server.Reports("early"):F0} early, {server.Reports("stale"):F0} stale, "
                + $"{server.Reports("full"):F0} full, {server.Reports("full_over_missing"):F0} full over missing changes; "
                + $"on their way p50 <= {server.PresenceDelay.AtMost(0.5) * 1000:F0} ms, p99 <= {server.PresenceDelay.AtMost(0.99) * 1000:F0} ms");
        }
    }

    private static void Say(LoadOptions options, string text) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{options.Label}] {text}"));
}
