using Prometheus;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Operations;

/// <summary>
/// Health and metrics on an HTTP port of their own, on the admin address (loopback unless told otherwise): what a
/// host's monitoring and the proxy ask for stays off the ports that players, and anyone else, reach.
/// </summary>
internal static class AdminHost
{
    /// <summary>Null when <paramref name="port"/> is not set.</summary>
    public static HttpServerHost? Create(string serverName, ServerOptions options, int? port, CollectorRegistry registry, ReadinessProbe ready) =>
        port is { } chosen
            ? HttpServerHost.Create($"{serverName} admin", options, options.AdminBindAddress, chosen,
                app => OperationsEndpoints.Map(app, serverName, registry, ready))
            : null;
}
