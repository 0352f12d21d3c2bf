using System.Globalization;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>One read of a /metrics page: each sample by its name and labels as printed, e.g. <c>x_total{reason="full"}</c>.</summary>
internal sealed class MetricsScrape
{
    private readonly Dictionary<string, double> _samples;

    private MetricsScrape(Dictionary<string, double> samples) => _samples = samples;

    public static async Task<MetricsScrape> ReadAsync(HttpClient http, string baseUrl)
    {
        using HttpResponseMessage response = await http.GetAsync(baseUrl + "/metrics");
        response.EnsureSuccessStatusCode();
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType);
        var samples = new Dictionary<string, double>();
        foreach (string line in (await response.Content.ReadAsStringAsync()).Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            int space = line.LastIndexOf(' ');
            samples[line[..space]] = double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
        }
        return new MetricsScrape(samples);
    }

    /// <summary>Reads the page again until <paramref name="done"/> holds or ten seconds pass; the last read either way.</summary>
    public static async Task<MetricsScrape> PollAsync(HttpClient http, string baseUrl, Func<MetricsScrape, bool> done)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            MetricsScrape scrape = await ReadAsync(http, baseUrl);
            if (done(scrape) || DateTime.UtcNow > deadline)
            {
                return scrape;
            }
            await Task.Delay(50);
        }
    }

    /// <summary>0 for a sample not (yet) printed: a labelled counter appears with its first event.</summary>
    public double this[string sample] => _samples.GetValueOrDefault(sample);

    public bool Has(string sample) => _samples.ContainsKey(sample);
}
