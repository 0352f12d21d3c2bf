/*
 * Starts the servers and asks their HTTP ports for /healthz and /readyz, which answer two
 * different questions: whether a server is alive and whether it should be given work. Each test
 * starts its own set of servers, changes one condition (no health port, a damaged database, a
 * stopped game server) and compares status codes. The failure tests expect /readyz to turn to 503
 * with a reason in the body while /healthz stays at 200.
 */
using System.Net;
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Operations;

public sealed class HealthEndpointTests
{
    [Fact]
    public async Task Every_server_answers_healthz_and_readyz()
    {
        // GameHealthPort has to be set for the game server to serve HTTP; with the default options
        // it stays null and there is no URL to ask.
        await using TestServers servers = await TestServers.StartAsync(options => options with { GameHealthPort = 0 });
        using var http = new HttpClient();
        Assert.NotNull(servers.Servers.GameHealthUrl);
        foreach (string url in new[] { servers.Servers.AccountUrl, servers.Servers.MapUrl, servers.Servers.GameHealthUrl })
        {
            foreach (string path in new[] { "/healthz", "/readyz" })
            {
                using HttpResponseMessage response = await http.GetAsync(url + path);
                // The message carries the URL and path because one assertion serves six requests.
                Assert.True(response.StatusCode == HttpStatusCode.OK, $"{url}{path}: {response.StatusCode}");
            }
        }
    }

    [Fact]
    public async Task Without_a_health_port_the_game_server_opens_no_http_port()
    {
        await using TestServers servers = await TestServers.StartAsync();

        Assert.Null(servers.Servers.GameHealthPort);
    }

    [Fact]
    public async Task The_account_and_game_servers_are_not_ready_while_their_database_cannot_be_read()
    {
        await using TestServers servers = await TestServers.StartAsync(options => options with { GameHealthPort = 0 });
        using var http = new HttpClient();
        // The damage comes after the start, so the servers come up with a readable database and
        // lose it while running.
        await servers.Data.DamageDatabaseAsync();

        using HttpResponseMessage broken = await http.GetAsync(servers.Servers.AccountUrl + "/readyz");
        using HttpResponseMessage alive = await http.GetAsync(servers.Servers.AccountUrl + "/healthz");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, broken.StatusCode);
        JsonElement reply = JsonDocument.Parse(await broken.Content.ReadAsStringAsync()).RootElement;
        Assert.False(reply.GetProperty("ready").GetBoolean());
        Assert.Contains("account database does not answer", reply.GetProperty("reason").GetString());
        // Liveness must not follow the database: the same damage that gives 503 on /readyz leaves
        // /healthz at 200.
        Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
        using HttpResponseMessage game = await http.GetAsync(servers.Servers.GameHealthUrl + "/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, game.StatusCode);
        Assert.Contains("chat store does not answer", await game.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_draining_game_server_says_it_is_not_ready_while_it_is_still_healthy()
    {
        await using TestServers servers = await TestServers.StartAsync(options => options with { GameHealthPort = 0 });
        using var http = new HttpClient();
        // Read before the stop, so the requests below do not depend on what the property gives for
        // a stopped server.
        string health = servers.Servers.GameHealthUrl!;

        // The health port must still answer once this call has returned, or both requests below
        // would fail to connect.
        await servers.Servers.StopGameServerAsync();

        using HttpResponseMessage ready = await http.GetAsync(health + "/readyz");
        using HttpResponseMessage alive = await http.GetAsync(health + "/healthz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Contains("stopping", await ready.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
    }
}
