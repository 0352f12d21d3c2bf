using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Maps;

namespace Vexhunt.Servers;

/// <summary>The three servers in one process, as the desktop game and the tests start them.</summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    private readonly ServerGroup _group;
    private readonly AccountServer _account;
    private readonly MapServer _map;
    private readonly GameServer _game;

    private EmbeddedServers(ServerGroup group, AccountServer account, MapServer map, GameServer game)
    {
        _group = group;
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

    public string? GameHealthUrl => _game.AdminUrl;

    /// <summary>The account and map servers' health and metrics, when their admin ports were asked for.</summary>
    public string? AccountAdminUrl => _account.AdminUrl;

    public string? MapAdminUrl => _map.AdminUrl;

    /// <summary>Starts the account, map-data and game servers, or none of them.</summary>
    /// <exception cref="ServerStartException">A port is taken, the map file or the data folder is unusable.</exception>
    public static async Task<EmbeddedServers> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        AccountServer? account = null;
        MapServer? map = null;
        GameServer? game = null;
        ServerGroup group = await ServerGroup.StartAsync(options, database =>
            [
                () => account = new AccountServer(options, database),
                () => map = new MapServer(options),
                () => game = new GameServer(options, database),
            ],
            cancellationToken);
        return new EmbeddedServers(group, account!, map!, game!);
    }

    /// <summary>Drops every player's game link and stops taking new ones; the web servers keep running.</summary>
    public Task StopGameServerAsync() => _game.StopAsync();

    public Task StopAsync() => _group.StopAsync();

    public ValueTask DisposeAsync() => _group.DisposeAsync();
}
