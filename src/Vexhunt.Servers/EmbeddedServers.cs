using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Maps;

namespace Vexhunt.Servers;

/// <summary>The three servers in one process, as the desktop game and the command line start them.</summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    private readonly AccountServer _account;
    private readonly MapServer _map;
    private readonly GameServer _game;
    private bool _stopped;

    private EmbeddedServers(AccountServer account, MapServer map, GameServer game)
    {
        _account = account;
        _map = map;
        _game = game;
    }

    public int AccountPort => _account.Port;
    public int MapPort => _map.Port;
    public int GamePort => _game.Port;

    public string AccountUrl => _account.Url;
    public string MapUrl => _map.Url;
    public string GameUrl => _game.Url;

    /// <summary>The game server's health and metrics port, when <see cref="ServerOptions.GameHealthPort"/> asked for one.</summary>
    public int? GameHealthPort => _game.HealthPort;

    public string? GameHealthUrl => _game.HealthUrl;

    /// <summary>Starts the account, map-data and game servers, or none of them.</summary>
    /// <exception cref="ServerStartException">A port is taken, the map file or the data folder is unusable.</exception>
    public static async Task<EmbeddedServers> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var started = new List<IAsyncDisposable>();
        try
        {
            var account = new AccountServer(options);
            started.Add(account);
            await account.StartAsync(cancellationToken);
            var map = new MapServer(options);
            started.Add(map);
            await map.StartAsync(cancellationToken);
            var game = new GameServer(options);
            started.Add(game);
            await game.StartAsync(cancellationToken);
            return new EmbeddedServers(account, map, game);
        }
        catch
        {
            foreach (IAsyncDisposable server in started)
            {
                await server.DisposeAsync();
            }
            throw;
        }
    }

    /// <summary>Drops every player's game link and stops taking new ones; the web servers keep running.</summary>
    public Task StopGameServerAsync() => _game.StopAsync();

    public async Task StopAsync()
    {
        if (_stopped)
        {
            return;
        }
        _stopped = true;
        await _game.StopAsync();
        await _map.StopAsync();
        await _account.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _game.DisposeAsync();
        await _map.DisposeAsync();
        await _account.DisposeAsync();
    }
}
