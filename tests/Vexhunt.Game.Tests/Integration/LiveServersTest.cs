namespace Vexhunt.Game.Tests.Integration;

/// <summary>
/// A test of the game against the live servers: fresh servers for each test, players made on demand and all ended
/// before the servers stop, and everything that reached the engine console meanwhile.
/// </summary>
public abstract class LiveServersTest : IAsyncLifetime
{
    private readonly List<LivePlayer> _players = new();
    private LiveServers? _servers;

    internal LiveServers Servers => _servers ?? throw new InvalidOperationException("The servers have not started.");

    internal ConsoleCapture Console { get; } = new();

    internal LivePlayer NewPlayer()
    {
        var player = new LivePlayer(Servers);
        _players.Add(player);
        return player;
    }

    public async Task InitializeAsync() => _servers = await LiveServers.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var player in _players)
        {
            player.Dispose();
        }
        Console.Dispose();
        if (_servers is not null)
        {
            await _servers.DisposeAsync();
        }
    }
}
