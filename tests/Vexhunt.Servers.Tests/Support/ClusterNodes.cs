using Microsoft.Extensions.Logging.Testing;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>Servers of a cluster started one by one in the test process, all on one PostgreSQL database.</summary>
internal static class ClusterNodes
{
    /// <summary>The cluster tests sign in over and over from one address; the attempt limits have their own tests.</summary>
    public static ServerOptions Options(string dataDirectory, string database) =>
        TestServers.DefaultOptions(dataDirectory, new FakeLogCollector()) with
        {
            DatabaseConnection = database,
            AttemptsPerEmailAndAddress = new(Burst: 1000, RefillEvery: TimeSpan.FromSeconds(1)),
            AttemptsPerEmail = new(Burst: 1000, RefillEvery: TimeSpan.FromSeconds(1)),
            AttemptsPerAddress = new(Burst: 1000, RefillEvery: TimeSpan.FromSeconds(1)),
        };

    public static async Task<T> StartedAsync<T>(this T server) where T : IListeningServer
    {
        await server.StartAsync(CancellationToken.None);
        return server;
    }
}
