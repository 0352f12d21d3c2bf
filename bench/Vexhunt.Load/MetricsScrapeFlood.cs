namespace Vexhunt.Load;

/// <summary>
/// Map reply times while many connections scrape a /metrics page as fast as they can: first quiet, then with the
/// scrapers. Works against any running server (the URLs are given), so builds can be compared side by side.
/// </summary>
internal static class MetricsScrapeFlood
{
    public static async Task RunAsync(string mapUrl, string scrapeUrl, TimeSpan phase, int connections)
    {
        if (!new Uri(mapUrl).IsLoopback || !new Uri(scrapeUrl).IsLoopback)
        {
            throw new ArgumentException("load runs stay on loopback");
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"  quiet: {LatencyProbe.Describe(await LatencyProbe.RunAsync(mapUrl, phase))}");
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        using var stop = new CancellationTokenSource(phase);
        var statuses = new Dictionary<int, int>();
        Task<List<TimeSpan>> probe = LatencyProbe.RunAsync(mapUrl, phase);
        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => ScrapeAsync(http, scrapeUrl, statuses, stop.Token)));
        Console.WriteLine($"  {connections} connections scraping {scrapeUrl}: {LatencyProbe.Describe(await probe)}");
        Console.WriteLine("  scrapes: " + string.Join(", ", statuses.OrderBy(pair => pair.Key).Select(pair => $"{pair.Value} answered {pair.Key}")));
        Console.WriteLine($"  load average {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    private static async Task ScrapeAsync(HttpClient http, string url, Dictionary<int, int> statuses, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            int status;
            try
            {
                using HttpResponseMessage response = await http.GetAsync(url, stop);
                await response.Content.CopyToAsync(Stream.Null, stop);
                status = (int)response.StatusCode;
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (HttpRequestException)
            {
                status = 0;
            }
            lock (statuses)
            {
                statuses[status] = statuses.GetValueOrDefault(status) + 1;
            }
        }
    }
}
