namespace Vexhunt.Servers.Hosting;

/// <summary>
/// The servers of one process, started in order, all or none, and stopped in the reverse order. They share one pool
/// of the cluster's database, which the group closes after them.
/// </summary>
internal sealed class ServerGroup : IAsyncDisposable
{
    private readonly List<IListeningServer> _servers;
    private readonly PostgresDatabase? _database;
    private bool _stopped;

    private ServerGroup(List<IListeningServer> servers, PostgresDatabase? database)
    {
        _servers = servers;
        _database = database;
    }

    public IReadOnlyList<IListeningServer> Servers => _servers;

    /// <param name="create">Makes the servers, given the database they share (null when the options name none).</param>
    /// <exception cref="ServerStartException">One of them could not start; those already started are stopped.</exception>
    public static async Task<ServerGroup> StartAsync(ServerOptions options, Func<PostgresDatabase?, IEnumerable<Func<IListeningServer>>> create,
        CancellationToken cancellationToken)
    {
        PostgresDatabase? database = PostgresDatabase.For(options);
        var started = new List<IListeningServer>();
        try
        {
            foreach (Func<IListeningServer> next in create(database))
            {
                IListeningServer server = next();
                started.Add(server);
                await server.StartAsync(cancellationToken);
            }
            return new ServerGroup(started, database);
        }
        catch
        {
            await new ServerGroup(started, database).DisposeAsync();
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
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }
}
