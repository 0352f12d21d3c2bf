/*
 * Compares a file-backed and a database-backed map server in one process. WriteExtract only
 * produces the extract and reports its size. RunAsync builds the file server alone so that its
 * memory can be read, then starts both servers, lets ZoomForAsync search for a suitable square on
 * the file server, and sends the identical query to both in alternation. Sorted timings then go
 * through Percentile for the printed summary.
 */
using System.Diagnostics;
using System.Globalization;
using Vexhunt.Servers;
using Vexhunt.Servers.Maps;

namespace Vexhunt.Bench;

/// <summary>
/// The two map stores on one large extract, as players meet them: the file store's load time and memory,
/// then the same square of about 5,000 ways asked of each store over HTTP, in turns, a bounded number of times.
/// Run with bench/map-stores.sh, which makes the extract and imports it first.
/// </summary>
internal static class MapStoreMeasurement
{
    private const int TargetWays = 5000;
    /// <summary>
    /// Rounds whose timings are thrown away, so first-use costs such as compilation stay out of the
    /// samples.
    /// </summary>
    private const int Warmup = 20;
    private const int Requests = 300;
    private static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(10);

    public static int WriteExtract(string path, int cellsPerSide, double density = 1)
    {
        var clock = Stopwatch.StartNew();
        (long ways, long nodes, long relations) = CityExtractWriter.Write(path, cellsPerSide, density);
        Console.WriteLine($"wrote {ways:N0} ways, {nodes:N0} nodes and {relations:N0} multipolygon relations to {path} in {clock.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    public static async Task<int> RunAsync(string mapFile, string database)
    {
        GeoPoint centre = new(ServerOptions.DefaultLatitude, ServerOptions.DefaultLongitude);
        // Both heap readings force a full collection, so their difference is what the file server
        // keeps, not its loading garbage. The database server is created only afterwards, or it
        // would be counted too.
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        await using var file = new MapServer(Options(mapFile, null));
        double loadSeconds = clock.Elapsed.TotalSeconds;
        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        using (Process self = Process.GetCurrentProcess())
        {
            Console.WriteLine($"file store: loaded {Path.GetFileName(mapFile)} in {loadSeconds:F1} s; " +
                $"managed heap {Mib(heapAfter - heapBefore)} MiB after a full collection; " +
                $"process working set {Mib(self.WorkingSet64)} MiB, peak {Mib(self.PeakWorkingSet64)} MiB");
        }
        await using var db = new MapServer(Options(null, database));
        await file.StartAsync();
        await db.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };

        double zoom = await ZoomForAsync(http, file.Url, centre);
        // The zoom is written with three decimals, exactly as in the search, so the measured
        // square is one the search could have asked for.
        string query = string.Create(CultureInfo.InvariantCulture, $"/location/?lat={centre.Lat}&lon={centre.Lon}&zoom={zoom:F3}&type=way");
        var samples = new Dictionary<string, List<double>> { ["file store"] = [], ["PostGIS"] = [] };
        var sizes = new Dictionary<string, (int Bytes, int Ways)>();
        var limit = Stopwatch.StartNew();
        // The time limit is checked only between rounds, so a round that has begun finishes and
        // both stores end with equally many samples.
        for (int i = 0; i < Warmup + Requests && limit.Elapsed < TimeLimit; i++)
        {
            foreach ((string store, string url) in new[] { ("file store", file.Url), ("PostGIS", db.Url) })
            {
                var request = Stopwatch.StartNew();
                byte[] body = await http.GetByteArrayAsync(url + query);
                // Read before the body is parsed, so the time covers the request and the whole
                // download but not CountWays.
                double milliseconds = request.Elapsed.TotalMilliseconds;
                if (i >= Warmup)
                {
                    samples[store].Add(milliseconds);
                }
                sizes[store] = (body.Length, CountWays(body));
            }
        }
        Console.WriteLine($"square: {query}");
        foreach ((string store, List<double> times) in samples)
        {
            // Percentile and the maximum, taken from the last element, both need ascending order.
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{store}: {sizes[store].Ways} ways, {sizes[store].Bytes / 1e6:F2} MB; {times.Count} requests: " +
                $"median {Percentile(times, 0.5):F1} ms, p99 {Percentile(times, 0.99):F1} ms, max {times[^1]:F1} ms"));
        }
        return 0;
    }

    /// <summary>The zoom whose square around the centre holds about the target number of ways.</summary>
    private static async Task<double> ZoomForAsync(HttpClient http, string url, GeoPoint centre)
    {
        double low = 0, high = 8;
        // Bisection, relying on the count falling as zoom rises. Fourteen halvings narrow the
        // range of 8 to about 0.0005, finer than the three decimals sent. If no zoom in the range
        // reaches the target, the result settles near 0.
        for (int step = 0; step < 14; step++)
        {
            double zoom = (low + high) / 2;
            byte[] body = await http.GetByteArrayAsync(url + string.Create(CultureInfo.InvariantCulture,
                $"/location/?lat={centre.Lat}&lon={centre.Lon}&zoom={zoom:F3}&type=way"));
            // Fewer ways than wanted: zoom out (a smaller zoom is a larger square).
            (CountWays(body) < TargetWays ? ref high : ref low) = zoom;
        }
        return (low + high) / 2;
    }

    private static int CountWays(byte[] body)
    {
        using var document = System.Text.Json.JsonDocument.Parse(body);
        return document.RootElement.GetProperty("ways").EnumerateObject().Count();
    }

    /// <summary>
    /// Nearest rank on an ascending, non-empty list: with 300 samples, 0.99 gives ceiling(297) - 1
    /// = index 296, leaving three slower ones.
    /// </summary>
    private static double Percentile(List<double> sorted, double fraction) =>
        sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(fraction * sorted.Count) - 1)];

    private static long Mib(long bytes) => bytes / (1024 * 1024);

    private static ServerOptions Options(string? mapFile, string? database) => new()
    {
        DataDirectory = Path.GetTempPath(),
        MapPort = 0,
        MapFile = mapFile,
        MapDatabase = database,
    };
}
