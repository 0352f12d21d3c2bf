using Prometheus;

namespace Vexhunt.Servers.Maps;

/// <summary>The map-data server's replies: how many, how long they took and how large they were.</summary>
internal sealed class MapMetrics(CollectorRegistry registry)
{
    public const string Served = "served";
    public const string Refused = "refused";

    /// <summary>The map source could not be read (a map database that does not answer).</summary>
    public const string Failed = "failed";

    private readonly Counter _replies = Metrics.WithCustomRegistry(registry).CreateCounter(
        "vexhunt_map_replies_total", "Map replies by outcome (served, refused: a query that cannot be served, failed: the map source did not answer).", "outcome");

    private readonly Histogram _duration = Metrics.WithCustomRegistry(registry).CreateHistogram(
        "vexhunt_map_reply_duration_seconds", "Time from the request to the last byte of its map reply.",
        new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.001, 2, 14) });

    private readonly Histogram _size = Metrics.WithCustomRegistry(registry).CreateHistogram(
        "vexhunt_map_reply_size_bytes", "Size of the map reply's body.",
        new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(256, 4, 10) });

    public CollectorRegistry Registry => registry;

    public void Reply(string outcome, TimeSpan duration, long bytes)
    {
        _replies.WithLabels(outcome).Inc();
        _duration.Observe(duration.TotalSeconds);
        _size.Observe(bytes);
    }
}
