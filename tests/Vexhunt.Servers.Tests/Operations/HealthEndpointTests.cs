/*
 * Asks running account, map and game servers about health, readiness and metrics over HTTP, and
 * compares status codes and reasons. Each test starts servers of its own, with options that open
 * or close the side ports. Being alive and being ready are kept apart: a server that has lost its
 * database or is stopping must report that it is not ready, yet still answer /healthz with OK.
 */
using System.Net;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Operations;

public sealed class HealthEndpointTests
{
    private static readonly string[] OperatorPaths = ["/healthz", "/readyz", "/metrics"];

    [Fact]
    public async Task Every_server_answers_health_and_metrics_on_its_admin_port_and_only_healthz_on_its_public_port()
    {
        // The game server's side port is off unless an option sets it, as the next test shows.
        // Port 0 lets the system choose a free one, and the URL is read back from the started
        // servers.
        await using TestServers servers = await TestServers.StartAsync(options => options with { GameHealthPort = 0 });
        using var http = new HttpClient();
        string[] admin = [servers.Servers.AccountAdminUrl!, servers.Servers.MapAdminUrl!, servers.Servers.GameHealthUrl!];
        foreach (string url in admin)
        {
            foreach (string path in OperatorPaths)
            {
                using HttpResponseMessage response = await http.GetAsync(url + path);
                Assert.True(response.StatusCode == HttpStatusCode.OK, $"{url}{path}: {response.StatusCode}");
            }
        }
        foreach (string url in new[] { servers.Servers.AccountUrl, servers.Servers.MapUrl })
        {
            foreach (string path in OperatorPaths)
            {
                using HttpResponseMessage response = await http.GetAsync(url + path);
                // On the public ports /healthz gives 200, while /readyz and /metrics give 404.
                HttpStatusCode expected = path == "/healthz" ? HttpStatusCode.OK : HttpStatusCode.NotFound;
                Assert.True(response.StatusCode == expected, $"{url}{path}: {response.StatusCode}");
            }
        }
    }

    [Fact]
    public async Task Without_admin_ports_the_servers_open_no_port_for_health_and_metrics()
    {
        // Only the account and map ports need switching off; the game server's is already null in
        // the options the tests start from.
        await using TestServers servers = await TestServers.StartAsync(options => options with { AccountAdminPort = null, MapAdminPort = null });

        Assert.Null(servers.Servers.GameHealthPort);
        Assert.Null(servers.Servers.AccountAdminUrl);
        Assert.Null(servers.Servers.MapAdminUrl);
    }

    [Fact]
    public async Task The_account_and_game_servers_are_not_ready_while_their_database_cannot_be_read_and_say_why_in_the_log_only()
    {
        await using TestServers servers = await TestServers.StartAsync(options => options with { GameHealthPort = 0 });
        using var http = new HttpClient();
        // The damage comes after the start, so the servers came up on a good database and lose it
        // while running.
        await servers.Data.DamageDatabaseAsync();

        foreach ((string url, string reason) in new[]
        {
            (servers.Servers.AccountAdminUrl!, "the account database does not answer"),
            (servers.Servers.GameHealthUrl!, "the chat store does not answer"),
        })
        {
            Assert.Equal((HttpStatusCode.ServiceUnavailable, reason), await ReadyReply.ReadAsync(http, url));
            // Asked a second time so that the log count below means something: two servers asked
            // twice give four refusals, but only two log records.
            Assert.Equal((HttpStatusCode.ServiceUnavailable, reason), await ReadyReply.ReadAsync(http, url));
            using HttpResponseMessage alive = await http.GetAsync(url + "/healthz");
            Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
        }
        // Once per server for the change, not once per question, with what went wrong.
        Assert.Equal(2, servers.Logs.GetSnapshot().Count(record => record.Message.Contains("is not ready: ") && !record.Message.EndsWith("(no detail)", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_draining_game_server_says_it_is_not_ready_while_it_is_still_healthy()
    {
        await using TestServers servers = await TestServers.StartAsync(options => options with { GameHealthPort = 0 });
        using var http = new HttpClient();
        string health = servers.Servers.GameHealthUrl!;

        // Only the game server is stopped; its side port has to outlast it to give the answers
        // below.
        await servers.Servers.StopGameServerAsync();

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "the game server is stopping"), await ReadyReply.ReadAsync(http, health));
        using HttpResponseMessage alive = await http.GetAsync(health + "/healthz");
        Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
    }
}
