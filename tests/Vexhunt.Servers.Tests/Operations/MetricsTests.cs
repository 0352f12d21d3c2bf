/*
 * Drives running servers through sign-ups, sign-ins, map requests, game connections and chat, and
 * checks the numbers they publish. MetricsScrape reads a metrics page, and samples are looked up
 * by their full name with labels. Counters are mostly compared with an earlier scrape; the
 * absolute values, such as players connected and messages delivered, count from the start of the
 * test's own servers. Where a number may move only after the client has seen its reply, PollAsync
 * repeats the scrape until a condition holds.
 */
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Operations;

/// <summary>Each metric read over HTTP before and after the event that should move it.</summary>
public sealed class MetricsTests
{
    private const string Password = "metric-pass1";
    /// <summary>
    /// Serves both as the limit given to the server and as the bound of the loop that goes one past
    /// it.
    /// </summary>
    private const int GuessesPerEmail = 8;
    private const string RefusedBadToken = "vexhunt_game_connections_refused_total{reason=\"bad_token\"}";
    private const string RefusedFull = "vexhunt_game_connections_refused_total{reason=\"full\"}";

    /// <summary>
    /// The cases run in the order of the array and build on each other: "taken" needs the account
    /// that "success" made, and "reused" needs the token that the case before it has spent.
    /// </summary>
    [Fact]
    public async Task Sign_ups_and_sign_ins_are_counted_by_outcome()
    {
        // An hour is far longer than the test runs, so waiting does not give the flooded address
        // another guess.
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            AttemptsPerEmailAndAddress = new AttemptLimit(GuessesPerEmail, TimeSpan.FromHours(1)),
        });
        using var http = new HttpClient();
        AccountClient api = servers.Accounts;
        string url = servers.Servers.AccountAdminUrl!;
        // The lambdas share this variable. The password sign-in fills it when its case runs, and
        // the two refresh cases read it only when theirs do.
        string refreshToken = "";
        (string Sample, Func<Task> Event)[] cases =
        [
            ("vexhunt_account_sign_ups_total{outcome=\"success\"}", () => api.RegisterAsync("counted@example.com", Password)),
            ("vexhunt_account_sign_ups_total{outcome=\"taken\"}", () => api.RegisterAsync("counted@example.com", Password)),
            ("vexhunt_account_sign_ups_total{outcome=\"invalid\"}", () => api.RegisterAsync("no-at-sign", Password)),
            ("vexhunt_account_sign_ins_total{method=\"password\",outcome=\"wrong_password\"}", () => api.LoginAsync("counted@example.com", "wrong-pass1")),
            ("vexhunt_account_sign_ins_total{method=\"password\",outcome=\"wrong_password\"}", () => api.LoginAsync("nobody@example.com", Password)),
            ("vexhunt_account_sign_ins_total{method=\"password\",outcome=\"success\"}", async () =>
                refreshToken = (await api.LoginAsync("counted@example.com", Password)).GetProperty("refresh_token").GetString()!),
            ("vexhunt_account_sign_ins_total{method=\"refresh_token\",outcome=\"success\"}", () => api.RefreshAsync(refreshToken)),
            ("vexhunt_account_sign_ins_total{method=\"refresh_token\",outcome=\"reused\"}", () => api.RefreshAsync(refreshToken)),
            ("vexhunt_account_sign_ins_total{method=\"refresh_token\",outcome=\"session_ended\"}", () => api.RefreshAsync("never-issued")),
            ("vexhunt_account_sign_ins_total{method=\"password\",outcome=\"throttled\"}", async () =>
            {
                // The bound is inclusive, so attempts 0 to 8 make nine. The first eight are within
                // the limit and the ninth is throttled, which moves the throttled sample by
                // exactly one.
                for (int attempt = 0; attempt <= GuessesPerEmail; attempt++)
                {
                    await api.LoginAsync("flooded@example.com", Password);
                }
            }),
        ];
        foreach ((string sample, Func<Task> happen) in cases)
        {
            // Scraped afresh for each case, because the wrong_password sample is moved by two of
            // them.
            MetricsScrape before = await MetricsScrape.ReadAsync(http, url);
            await happen();
            MetricsScrape after = await MetricsScrape.ReadAsync(http, url);
            // Exactly one more, so an event that is counted twice fails as well.
            Assert.True(after[sample] == before[sample] + 1, $"{sample}: {before[sample]} then {after[sample]}");
        }
    }

    [Fact]
    public async Task Map_replies_are_counted_timed_and_measured()
    {
        await using TestServers servers = await TestServers.StartAsync();
        using var http = new HttpClient();
        string url = servers.Servers.MapUrl;
        string admin = servers.Servers.MapAdminUrl!;
        MetricsScrape before = await MetricsScrape.ReadAsync(http, admin);

        string served = await http.GetStringAsync(url + "/location/?lat=46.4983&lon=11.3548&zoom=4&type=way");
        // The latitude is not a number. GetStringAsync throws on an error status, so the refusal
        // too must come with a success status and a body to measure.
        string refused = await http.GetStringAsync(url + "/location/?lat=north&lon=11");

        MetricsScrape after = await MetricsScrape.ReadAsync(http, admin);
        Assert.Equal(before["vexhunt_map_replies_total{outcome=\"served\"}"] + 1, after["vexhunt_map_replies_total{outcome=\"served\"}"]);
        Assert.Equal(before["vexhunt_map_replies_total{outcome=\"refused\"}"] + 1, after["vexhunt_map_replies_total{outcome=\"refused\"}"]);
        // The refused reply is timed as well, hence two.
        Assert.Equal(before["vexhunt_map_reply_duration_seconds_count"] + 2, after["vexhunt_map_reply_duration_seconds_count"]);
        Assert.True(after["vexhunt_map_reply_duration_seconds_sum"] > before["vexhunt_map_reply_duration_seconds_sum"]);
        // The metric is in bytes and Length in characters; the two agree while the replies are
        // plain ASCII.
        Assert.Equal(before["vexhunt_map_reply_size_bytes_sum"] + served.Length + refused.Length, after["vexhunt_map_reply_size_bytes_sum"]);
    }

    [Fact]
    public async Task Players_refusals_and_chat_are_counted_on_the_game_servers_side_port()
    {
        // Two places, which the two players below fill, so the third connection is refused as
        // full.
        await using TestServers servers = await TestServers.StartAsync(options => options with { GameHealthPort = 0, MaxGameClients = 2 });
        using var http = new HttpClient();
        string url = servers.Servers.GameHealthUrl!;
        int port = servers.Servers.GamePort;
        string first = (await servers.Accounts.SignUpAndInAsync("first@example.com", Password)).GetProperty("access_token").GetString()!;
        string second = (await servers.Accounts.SignUpAndInAsync("second@example.com", Password)).GetProperty("access_token").GetString()!;

        MetricsScrape before = await MetricsScrape.ReadAsync(http, url);
        using (GameClient forged = await GameClient.ConnectAsync(port))
        {
            // One character too many spoils the token, which must be counted as bad_token.
            await forged.SendAsync(GameClient.AuthLine(first + "x"));
            await forged.ReceiveAnswerAsync();
            Assert.True(await forged.IsClosedByServerAsync());
        }
        // The gauge has to stand at 0 before anyone joins, so that the 2 read later is made up of
        // these two players.
        await MetricsScrape.PollAsync(http, url, scrape => scrape["vexhunt_game_players_connected"] == 0);
        (GameClient alone, _) = await GameClient.JoinAsync(port, first);
        await alone.SendAsync(GameClient.ChatLine("to nobody else"));
        await alone.NextChatListAsync();
        // The list can reach the client before its delivery shows in the metrics, so the counter
        // is polled. The sender's own copy is the one delivery.
        MetricsScrape posted = await MetricsScrape.PollAsync(http, url, scrape => scrape["vexhunt_chat_messages_delivered_total"] == 1);
        // The latecomer's first list is the history: no delivery.
        (GameClient latecomer, JsonElement history) = await GameClient.JoinAsync(port, second);
        Assert.Equal(1, history.GetProperty("messages").GetArrayLength());
        MetricsScrape joined = await MetricsScrape.ReadAsync(http, url);
        // With two players in the room this message adds two deliveries: 1 + 2 = 3 in the final
        // scrape.
        await alone.SendAsync(GameClient.ChatLine("to both"));
        await alone.NextChatListAsync();
        await latecomer.NextChatListAsync();
        using (GameClient third = await GameClient.ConnectAsync(port))
        {
            // This token is a valid one, and the refusal is expected under "full", not under
            // "bad_token".
            await third.SendAsync(GameClient.AuthLine(second));
            Assert.False((await third.ReceiveAnswerAsync()).GetProperty("verify").GetBoolean());
        }
        alone.Dispose();
        latecomer.Dispose();

        MetricsScrape after = await MetricsScrape.PollAsync(http, url, scrape => scrape["vexhunt_game_players_connected"] == 0);
        (string Sample, double Before, double After)[] moves =
        [
            ("vexhunt_game_connections_refused_total{reason=\"bad_token\"}", before[RefusedBadToken], after[RefusedBadToken] - 1),
            ("vexhunt_game_connections_refused_total{reason=\"full\"}", before[RefusedFull], after[RefusedFull] - 1),
            ("vexhunt_game_players_connected after both joined", 2, joined["vexhunt_game_players_connected"]),
            ("vexhunt_game_players_connected after both left", 0, after["vexhunt_game_players_connected"]),
            ("vexhunt_chat_messages_posted_total", before["vexhunt_chat_messages_posted_total"] + 2, after["vexhunt_chat_messages_posted_total"]),
            ("vexhunt_chat_messages_delivered_total after the first", 1, posted["vexhunt_chat_messages_delivered_total"]),
            ("vexhunt_chat_messages_delivered_total after the latecomer joined", 1, joined["vexhunt_chat_messages_delivered_total"]),
            ("vexhunt_chat_messages_delivered_total", 3, after["vexhunt_chat_messages_delivered_total"]),
            ("vexhunt_chat_delivery_latency_seconds_count", 3, after["vexhunt_chat_delivery_latency_seconds_count"]),
        ];
        // Before holds the expected value and After the one read. The two refusal rows take 1 off
        // the reading, so a counter that went from 0 to 1 compares 0 with 1 - 1. Exact comparison
        // of doubles works because these are whole counts.
        Assert.All(moves, move => Assert.True(move.Before == move.After, $"{move.Sample}: {move.Before} expected, {move.After} read"));
        // The sum covers three deliveries in seconds: more than nothing, and far below what a
        // wrong unit would give.
        Assert.True(after["vexhunt_chat_delivery_latency_seconds_sum"] is > 0 and < 10);
    }

    [Fact]
    public async Task Connections_pushed_out_of_the_waiting_budget_are_counted()
    {
        // One waiting connection per address is allowed. The test opens two from the same address
        // and neither signs in, so one has to go.
        await using TestServers servers = await TestServers.StartAsync(options => options with
        {
            GameHealthPort = 0,
            MaxWaitingGameConnectionsPerAddress = 1,
        });
        using var http = new HttpClient();
        const string sample = "vexhunt_game_connections_refused_total{reason=\"waiting_per_address\"}";

        using GameClient first = await GameClient.ConnectAsync(servers.Servers.GamePort);
        using GameClient second = await GameClient.ConnectAsync(servers.Servers.GamePort);

        MetricsScrape after = await MetricsScrape.PollAsync(http, servers.Servers.GameHealthUrl!, scrape => scrape[sample] >= 1);
        // The poll stops at one or more; this makes sure that just one of the two was counted.
        Assert.Equal(1, after[sample]);
    }

    [Fact]
    public async Task Each_server_reports_the_process_memory_and_collections()
    {
        await using TestServers servers = await TestServers.StartAsync(options => options with { GameHealthPort = 0 });
        using var http = new HttpClient();
        foreach (string url in new[] { servers.Servers.AccountAdminUrl!, servers.Servers.MapAdminUrl!, servers.Servers.GameHealthUrl! })
        {
            MetricsScrape scrape = await MetricsScrape.ReadAsync(http, url);
            Assert.True(scrape["process_working_set_bytes"] > 0, url);
            // Only the presence of the sample is checked, since a young process may not have
            // collected anything yet.
            Assert.True(scrape.Has("dotnet_collection_count_total{generation=\"0\"}"), url);
        }
    }
}
