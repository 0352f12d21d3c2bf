using System.Diagnostics;

namespace Vexhunt.Load;

/// <summary>
/// Asks for one map square every 20 ms on a thread of its own, with blocking calls, so that what it measures is
/// the server's delay and not a wait for the thread pool it shares with the servers.
/// </summary>
internal static class LatencyProbe
{
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(20);

    public static Task<List<TimeSpan>> RunAsync(string mapUrl, TimeSpan duration)
    {
        var done = new TaskCompletionSource<List<TimeSpan>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var times = new List<TimeSpan>();
            var total = Stopwatch.StartNew();
            while (total.Elapsed < duration)
            {
                var clock = Stopwatch.StartNew();
                using var request = new HttpRequestMessage(HttpMethod.Get, $"{mapUrl}/location/?lat=46.4983&lon=11.3548&zoom=4&type=way");
                using HttpResponseMessage response = http.Send(request);
                response.Content.ReadAsStream().CopyTo(Stream.Null);
                times.Add(clock.Elapsed);
                Thread.Sleep(Pause);
            }
            done.SetResult(times);
        })
        { IsBackground = true, Name = "map latency probe" };
        thread.Start();
        return done.Task;
    }

    public static string Describe(List<TimeSpan> times)
    {
        List<double> sorted = [.. times.Select(time => time.TotalMilliseconds).Order()];
        double Percentile(double share) => sorted[Math.Max(0, (int)Math.Ceiling(share * sorted.Count) - 1)];
        return $"{sorted.Count} map replies: median {Percentile(0.5):F1} ms, p99 {Percentile(0.99):F1} ms, max {sorted[^1]:F1} ms";
    }
}
