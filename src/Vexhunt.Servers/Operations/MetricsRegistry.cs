using Prometheus;

namespace Vexhunt.Servers.Operations;

/// <summary>
/// Each server keeps its own registry, so two servers in one process (the embedded set, or tests running side
/// by side) never add to each other's counts; each also reports the process's memory, CPU and collections.
/// </summary>
internal static class MetricsRegistry
{
    public static CollectorRegistry Create()
    {
        CollectorRegistry registry = Metrics.NewCustomRegistry();
        DotNetStats.Register(registry);
        return registry;
    }
}
