/*
 * Joins players through HAProxy to two game servers that share a private PostgreSQL, then stops
 * that database and watches the links for ten seconds. Each round of the outage reads the
 * readiness of one game server and pings every link, so the test fails if a link drops or if
 * readiness never turns bad. Once the database is started again, every link must answer one more
 * ping. The links live in a list that the finally block disposes, whatever failed before.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Maps;
using Vexhunt.Servers.Tests.Support;
using Xunit.Abstractions;

namespace Vexhunt.Servers.Tests.Cluster;

/// <summary>PostgreSQL goes away under a cluster behind HAProxy: the players already in play on.</summary>
public sealed class DatabaseOutageTests(ITestOutputHelper output)
{
    private const int Players = 4;
    private static readonly TimeSpan Outage = TimeSpan.FromSeconds(10);

    [SkippableFact]
    public async Task Links_that_are_up_stay_up_through_ten_seconds_without_the_database_while_the_servers_say_they_are_not_ready()
    {
        string haproxy = RealServices.RequireProgram("haproxy");
        using PrivatePostgres database = await PrivatePostgres.StartAsync();
        using var data = new TestDataFolder();
        // Both game servers start from these options on one machine, so the health port is 0,
        // which lets the system pick a free one for each; a fixed number would clash.
        ServerOptions options = ClusterNodes.Options(data.Path, database.ConnectionString) with { GameHealthPort = 0 };
        await using AccountServer account = await new AccountServer(options).StartedAsync();
        await using MapServer map = await new MapServer(options).StartedAsync();
        await using GameServer first = await new GameServer(options).StartedAsync();
        // The proxy is given two map, two account and three game entries, so servers are listed
        // twice below to fill the places without starting more of them.
        await using GameServer second = await new GameServer(options).StartedAsync();
        using HaproxyProcess proxy = await HaproxyProcess.StartAsync(haproxy, [map.Ports(), map.Ports()],
            [account.Ports(), account.Ports()], [first.Ports(), second.Ports(), second.Ports()]);
        using var api = new AccountClient(proxy.AccountPort);
        using var http = new HttpClient();
        var links = new List<GameClient>();
        try
        {
            for (int i = 0; i < Players; i++)
            {
                string token = (await api.SignUpAndInAsync($"outage{i}@example.com", "secret1")).GetProperty("access_token").GetString()!;
                links.Add((await GameClient.JoinAsync(proxy.GamePort, token)).Client);
            }

            await database.StopAsync();
            var outage = Stopwatch.StartNew();
            int pingsAnswered = 0;
            bool sawNotReady = false;
            while (outage.Elapsed < Outage)
            {
                // One 503 in any round is enough, since the server may need a while to notice the
                // loss; the |= keeps an early sighting from being overwritten later.
                sawNotReady |= (await ReadyReply.ReadAsync(http, first.AdminUrl!)).Status == HttpStatusCode.ServiceUnavailable;
                foreach (GameClient link in links)
                {
                    Assert.True(await AnswersPingAsync(link), $"a link ended {outage.Elapsed.TotalSeconds:0.0} s into the outage");
                    pingsAnswered++;
                }
                await Task.Delay(TimeSpan.FromSeconds(1));
            }
            await database.StartAgainAsync();

            output.WriteLine($"{pingsAnswered} pings answered on {Players} links during {outage.Elapsed.TotalSeconds:0.0} s without the database");
            Assert.True(sawNotReady, "the game server never said it was not ready while the database was away");
            foreach (GameClient link in links)
            {
                Assert.True(await AnswersPingAsync(link), "a link ended once the database was back");
            }
        }
        finally
        {
            links.ForEach(link => link.Dispose());
        }
    }

    /// <summary>
    /// Sends one ping and reads on until a pong, skipping other lines such as chat lists that may
    /// arrive first. End of stream and socket or I/O errors all mean the link is gone; any other
    /// exception fails the test.
    /// </summary>
    private static async Task<bool> AnswersPingAsync(GameClient link)
    {
        try
        {
            await link.SendAsync("ping\n");
            while (await link.ReadLineAsync() is { } line)
            {
                if (line == "pong")
                {
                    return true;
                }
            }
            return false;
        }
        catch (Exception ex) when (ex is SocketException or IOException)
        {
            return false;
        }
    }
}
