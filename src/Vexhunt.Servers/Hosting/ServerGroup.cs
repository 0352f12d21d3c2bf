/*
 * Holds the running servers of one process as a unit: StartAsync creates and starts them one after
 * another, and DisposeAsync stops them all before it disposes any, both from last to first.
 */
namespace Vexhunt.Servers.Hosting;

/// <summary>Servers started in order, all or none; stopped in the reverse order.</summary>
internal sealed class ServerGroup : IAsyncDisposable
{
    private readonly List<IListeningServer> _servers;
    private bool _stopped;

    private ServerGroup(List<IListeningServer> servers) => _servers = servers;

    public IReadOnlyList<IListeningServer> Servers => _servers;

    /// <exception cref="ServerStartException">One of them could not start; those already started are stopped.</exception>
    public static async Task<ServerGroup> StartAsync(IEnumerable<Func<IListeningServer>> create, CancellationToken cancellationToken)
    {
        var started = new List<IListeningServer>();
        try
        {
            foreach (Func<IListeningServer> next in create)
            {
                IListeningServer server = next();
                // Added before its start is awaited, so a server that fails halfway through
                // starting is stopped and disposed too. StopAsync must therefore cope with a
                // server that never finished starting.
                started.Add(server);
                await server.StartAsync(cancellationToken);
            }
            return new ServerGroup(started);
        }
        catch
        {
            await new ServerGroup(started).DisposeAsync();
            throw;
        }
    }

    public async Task StopAsync()
    {
        if (_stopped)
        {
            return;
        }
        // Set before the loop, so that DisposeAsync after an explicit StopAsync goes straight to
        // disposing.
        _stopped = true;
        for (int i = _servers.Count - 1; i >= 0; i--)
        {
            await _servers[i].StopAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        for (int i = _servers.Count - 1; i >= 0; i--)
        {
            await _servers[i].DisposeAsync();
        }
    }
}
