using Prometheus;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Operations;

/// <summary>The game server speaks TCP lines, so its health and metrics get a small HTTP port of their own.</summary>
internal static class GameHealthHost
{
    /// <summary>Null when <see cref="ServerOptions.GameHealthPort"/> is not set.</summary>
    public static HttpServerHost? Create(ServerOptions options, CollectorRegistry registry, ReadinessProbe ready) =>
        options.GameHealthPort is { } port
            ? HttpServerHost.Create("game server health", options, port, app => OperationsEndpoints.Map(app, registry, ready))
            : null;
}
