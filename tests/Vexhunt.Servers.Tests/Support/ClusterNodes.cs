using Microsoft.Extensions.Logging.Testing;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>Servers of a cluster started one by one in the test process, all on one PostgreSQL database.</summary>
internal static class ClusterNodes
{
    /// <summary>
    /// The cluster tests sign in over and over from one address; the attempt limits have their own tests. Each
    /// cluster's silos (the chat's writer, with Redis) meet only each other in the tests' shared Redis.
    /// </summary>
    public static ServerOptions Options(string dataDirectory, string database) =>
        TestServers.DefaultOptions(dataDirectory, new FakeLogCollector()) with
        {
            DatabaseConnection = database,
            WorldClusterId = "test-" + Guid.NewGuid().ToString("N"),
            AttemptsPerEmailAndAddress = new(Burst: 1000, RefillEvery: TimeSpan.FromSeconds(1)),
            AttemptsPerEmail = new(Burst: 1000, RefillEvery: TimeSpan.FromSeconds(1)),
            AttemptsPerAddress = new(Burst: 1000, RefillEvery: TimeSpan.FromSeconds(1)),
        };

    /// <summary>The server's port and its admin port, as HAProxy is given them.</summary>
    public static (int Port, int Admin) Ports(this IListeningServer server) =>
        (new Uri(server.Url.Replace("tcp://", "http://", StringComparison.Ordinal)).Port, new Uri(server.AdminUrl!).Port);

    public static async Task<T> StartedAsync<T>(this T server) where T : IListeningServer
    {
        await server.StartAsync(CancellationToken.None);
        return server;
    }
}
