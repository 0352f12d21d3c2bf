using Vexhunt.Servers;

namespace Vexhunt.Game.Tests.Integration;

/// <summary>
/// A test of the game against the live servers: fresh servers for each test, players made on demand and all ended
/// before the servers stop, and everything that reached the engine console meanwhile. What both sides are held to
/// is the wire format written in docs/protocol.md.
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

    /// <summary>Fails when a secret shows in the collected log of a player's ended runs, on the engine console or in the servers' log.</summary>
    internal void AssertInNoLog(IEnumerable<string> secrets, params LivePlayer[] players)
    {
        var all = secrets.ToList();
        Secrets.AssertAbsent("A client's collected log", players.SelectMany(player => player.Log), all);
        Secrets.AssertAbsent("The engine console", Console.Lines, all);
        Secrets.AssertAbsent("The servers' log", Servers.LogLines, all);
    }

    /// <summary>Server settings a test needs other than the usual ones.</summary>
    private protected virtual ServerOptions AdjustServers(ServerOptions options) => options;

    public async Task InitializeAsync() => _servers = await LiveServers.StartAsync(AdjustServers);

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
