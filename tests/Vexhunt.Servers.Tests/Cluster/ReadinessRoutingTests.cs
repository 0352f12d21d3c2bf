/*
 * Places one game server with a damaged chat store beside two sound ones and checks that HAProxy
 * sends no player to the first. The broken server has its own data folder, so the damage does not
 * touch the others. Its 503 is confirmed directly before the proxy starts; then six players join
 * through the proxy, and each server's own metrics tell where they went.
 */
using Microsoft.Extensions.Logging.Testing;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Maps;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Cluster;

/// <summary>HAProxy with the repository's configuration routes by each server's /readyz, not by its open port.</summary>
public sealed class ReadinessRoutingTests
{
    private const int Players = 6;

    [SkippableFact]
    public async Task A_game_server_whose_chat_store_fails_gets_no_players_though_its_port_accepts()
    {
        string haproxy = RealServices.RequireProgram("haproxy");
        using var data = new TestDataFolder();
        using var broken = new TestDataFolder();
        await using AccountServer account = await new AccountServer(Options(data.Path)).StartedAsync();
        await using MapServer map = await new MapServer(Options(data.Path)).StartedAsync();
        // The broken one signs with the same key, so it would take the players' tokens.
        Directory.CreateDirectory(broken.Path);
        // The copy fails if the key is not there yet, so the servers on the first folder start
        // before it, and the broken one only after it.
        File.Copy(Path.Combine(data.Path, "signing-key"), Path.Combine(broken.Path, "signing-key"));
        await using GameServer notReady = await new GameServer(Options(broken.Path)).StartedAsync();
        await using GameServer first = await new GameServer(Options(data.Path)).StartedAsync();
        await using GameServer second = await new GameServer(Options(data.Path)).StartedAsync();
        // Damaged only once the server is up, so that its port is open and nothing but readiness
        // gives it away.
        await broken.DamageDatabaseAsync();
        GameServer[] games = [notReady, first, second];
        using var http = new HttpClient();
        using (HttpResponseMessage ready = await http.GetAsync(notReady.AdminUrl + "/readyz"))
        {
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        }

        using HaproxyProcess proxy = await HaproxyProcess.StartAsync(haproxy, [map.Ports(), map.Ports()], [account.Ports(), account.Ports()],
            [.. games.Select(game => game.Ports())]);
        // Two failed checks a second apart take a server out.
        await Task.Delay(TimeSpan.FromSeconds(3));
        using var api = new AccountClient(proxy.AccountPort);
        var links = new List<GameClient>();
        try
        {
            for (int i = 0; i < Players; i++)
            {
                string token = (await api.SignUpAndInAsync($"routed{i}@example.com", "secret1")).GetProperty("access_token").GetString()!;
                links.Add((await GameClient.JoinAsync(proxy.GamePort, token)).Client);
            }

            // The results keep the order of games, so index 0 is the broken server. How the proxy
            // splits players between the other two is left open: 3 + 3 and 2 + 4 both pass.
            double[] connected = await Task.WhenAll(games.Select(async game =>
                (await MetricsScrape.ReadAsync(http, game.AdminUrl!))["vexhunt_game_players_connected"]));
            Assert.Equal([0, Players], [connected[0], connected[1] + connected[2]]);
        }
        finally
        {
            links.ForEach(link => link.Dispose());
        }
    }

    /// <summary>
    /// Several game servers run side by side here, so each asks for any free health port.
    /// </summary>
    private static ServerOptions Options(string dataDirectory) =>
        TestServers.DefaultOptions(dataDirectory, new FakeLogCollector()) with { GameHealthPort = 0 };
}
