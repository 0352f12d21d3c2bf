/*
 * Starts account servers, and in one test a game server, on one PostgreSQL database and checks
 * what they must share through it: accounts, refresh tokens, the signing key and the budgets for
 * sign-in attempts. Requests go over real ports with one AccountClient per server, so a test
 * chooses which server answers. Tests that need a live PostgreSQL are skippable and make a new
 * database each; the one about an unreachable database needs none and is a plain fact.
 */
using System.Net;
using System.Text.Json;
using Npgsql;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Cluster;

/// <summary>Two account servers and a game server sharing one PostgreSQL database, as a cluster runs them.</summary>
public sealed class AccountClusterTests
{
    [SkippableFact]
    public async Task An_account_made_on_one_server_signs_in_on_the_other_and_its_token_opens_any_game_server()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        using var otherData = new TestDataFolder();
        await using AccountServer first = await new AccountServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        // A data folder of its own: the key must come from the database, not a shared file.
        await using AccountServer second = await new AccountServer(ClusterNodes.Options(otherData.Path, database)).StartedAsync();
        using var gameData = new TestDataFolder();
        // The game server has its own folder too, so it can check the second server's token only
        // through what the database holds.
        await using GameServer game = await new GameServer(ClusterNodes.Options(gameData.Path, database)).StartedAsync();
        using var firstApi = new AccountClient(first.Port);
        using var secondApi = new AccountClient(second.Port);

        Assert.Equal("success", (await firstApi.RegisterAsync("shared@example.com", "secret1")).GetProperty("description").GetString());
        // The second server must find the first one's account, and must match the e-mail without
        // regard to case.
        Assert.Equal("This e-mail is already registered",
            (await secondApi.RegisterAsync("Shared@Example.com", "secret2")).GetProperty("description").GetString());
        JsonElement signedIn = await secondApi.LoginAsync("shared@example.com", "secret1");
        Assert.True(signedIn.GetProperty("verify").GetBoolean());
        // The refused registration must not have changed the password, so secret2 is still wrong
        // on the first server.
        Assert.False((await firstApi.LoginAsync("shared@example.com", "secret2")).GetProperty("verify").GetBoolean());

        (GameClient player, _) = await GameClient.JoinAsync(game.Port, signedIn.GetProperty("access_token").GetString()!);
        player.Dispose();
        // With PostgreSQL in use, no local account database may appear in the data folder.
        Assert.False(File.Exists(Path.Combine(data.Path, "accounts.db")));
    }

    [SkippableFact]
    public async Task A_refresh_token_presented_to_two_servers_at_once_is_accepted_once_and_revokes_its_family()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        await using AccountServer first = await new AccountServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        await using AccountServer second = await new AccountServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        using var firstApi = new AccountClient(first.Port);
        using var secondApi = new AccountClient(second.Port);
        await firstApi.SignUpAndInAsync("race@example.com", "secret1");

        // Several rounds, so the two requests truly overlap in some of them.
        for (int round = 0; round < 8; round++)
        {
            // Each round signs in anew, because the round before ended with its whole token family
            // revoked.
            string token = (await firstApi.LoginAsync("race@example.com", "secret1")).GetProperty("refresh_token").GetString()!;
            JsonElement[] replies = await Task.WhenAll(firstApi.RefreshAsync(token), secondApi.RefreshAsync(token));

            JsonElement[] accepted = replies.Where(reply => reply.GetProperty("verify").GetBoolean()).ToArray();
            Assert.Single(accepted);
            Assert.Equal("Session expired, please sign in with your password",
                replies.Single(reply => !reply.GetProperty("verify").GetBoolean()).GetProperty("description").GetString());
            // The second use was a reuse: the winner's successor is dead too.
            JsonElement successor = await secondApi.RefreshAsync(accepted[0].GetProperty("refresh_token").GetString()!);
            // The successor is tried on the second server whichever one issued it, so the
            // revocation has to be visible through the database.
            Assert.False(successor.GetProperty("verify").GetBoolean());
        }
    }

    [SkippableFact]
    public async Task Servers_starting_together_on_an_empty_database_make_the_tables_and_one_signing_key()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();

        // Task.Run puts each start on the thread pool, so the four race to create the tables and
        // the key instead of running one by one up to their first await.
        AccountServer[] servers = await Task.WhenAll(Enumerable.Range(0, 4)
            .Select(_ => Task.Run(() => new AccountServer(ClusterNodes.Options(data.Path, database)).StartedAsync())));
        // An array of servers has no await using of its own, so the finally block disposes each of
        // them even when the count is wrong.
        try
        {
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            await using var count = new NpgsqlCommand("SELECT count(*) FROM signing_key", connection);
            // PostgreSQL's count(*) is a bigint and arrives as a boxed long, so the expected value
            // must be 1L; an int would not be equal.
            Assert.Equal(1L, await count.ExecuteScalarAsync());
        }
        finally
        {
            foreach (AccountServer server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_database_that_cannot_be_reached_stops_the_start_with_one_clear_line_and_no_password()
    {
        using var data = new TestDataFolder();
        // Nothing is expected to listen on port 1, and Timeout=2 limits the connection attempt to
        // two seconds.
        string unreachable = "Host=127.0.0.1;Port=1;Username=vexhunt;Password=hunter2;Database=cluster;Timeout=2";
        await using var server = new AccountServer(ClusterNodes.Options(data.Path, unreachable));

        ServerStartException failure = await Assert.ThrowsAsync<ServerStartException>(() => server.StartAsync());

        Assert.StartsWith("cannot use the PostgreSQL database 127.0.0.1:1/cluster:", failure.Message);
        Assert.DoesNotContain("hunter2", failure.Message);
    }

    [SkippableFact]
    public async Task Two_account_servers_hold_a_guesser_to_one_budget_and_know_the_same_addresses()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        // A refill takes an hour, so within the test the bursts act as fixed totals: 4 attempts
        // for an address, 2 for an e-mail from one address and 3 for an e-mail from all addresses
        // together.
        ServerOptions Limited(ServerOptions options) => options with
        {
            AttemptsPerAddress = new(Burst: 4, RefillEvery: TimeSpan.FromHours(1)),
            AttemptsPerEmailAndAddress = new(Burst: 2, RefillEvery: TimeSpan.FromHours(1)),
            AttemptsPerEmail = new(Burst: 3, RefillEvery: TimeSpan.FromHours(1)),
        };
        await using AccountServer first = await new AccountServer(Limited(ClusterNodes.Options(data.Path, database))).StartedAsync();
        await using AccountServer second = await new AccountServer(Limited(ClusterNodes.Options(data.Path, database))).StartedAsync();
        using var owner = new AccountClient(first.Port);
        await owner.SignUpAndInAsync("victim@example.com", "secret1");

        // Each guesser's attempts alternate between the two servers.
        async Task<string[]> GuessAsync(string from, params string[] mails)
        {
            // Each guesser connects from its own address in the loopback range, so one machine can
            // play several guessers.
            using var viaFirst = new AccountClient(first.Port, IPAddress.Parse(from));
            using var viaSecond = new AccountClient(second.Port, IPAddress.Parse(from));
            var said = new List<string>();
            foreach ((string mail, int n) in mails.Select((mail, n) => (mail, n)))
            {
                JsonElement reply = await (n % 2 == 0 ? viaFirst : viaSecond).LoginAsync(mail, "wrong1");
                string text = reply.GetProperty("description").GetString()!;
                // Throttling is recognised by the start of its text, so whatever follows it plays
                // no part in the comparison.
                said.Add(text.StartsWith("Too many attempts", StringComparison.Ordinal) ? "throttled" : text);
            }
            return [.. said];
        }
        const string Wrong = "Wrong e-mail or password";
        (string From, string[] Mails, string[] Said)[] cases =
        [
            ("127.0.9.1", [.. Enumerable.Range(0, 6).Select(n => $"user{n}@example.com")], [Wrong, Wrong, Wrong, Wrong, "throttled", "throttled"]),
            ("127.0.9.2", ["victim@example.com", "victim@example.com", "victim@example.com"], [Wrong, Wrong, "throttled"]),
            ("127.0.9.3", ["victim@example.com", "victim@example.com"], [Wrong, "throttled"]),
        ];
        // The cases build on each other and must run in this order. Six e-mails from one address
        // use up its 4 attempts. Two guesses at the victim then use up that e-mail's 2 from the
        // second address, and the third is throttled. From the third address the victim's e-mail
        // has 3 - 2 = 1 attempt left, so the throttled guess must not have cost one.
        foreach ((string from, string[] mails, string[] expected) in cases)
        {
            Assert.Equal(expected, await GuessAsync(from, mails));
        }

        // At once on both servers: still 4 for the address, and of those 2 for the e-mail.
        using var burstOnFirst = new AccountClient(first.Port, IPAddress.Parse("127.0.9.4"));
        using var burstOnSecond = new AccountClient(second.Port, IPAddress.Parse("127.0.9.4"));
        JsonElement[] burst = await Task.WhenAll(Enumerable.Range(0, 12)
            .Select(n => (n % 2 == 0 ? burstOnFirst : burstOnSecond).LoginAsync("other@example.com", $"wrong{n}")));
        // This e-mail has not been tried before, so its own budget of 3 is whole and the 2 for
        // e-mail and address together decide the count.
        Assert.Equal(2, burst.Count(reply => reply.GetProperty("description").GetString() == Wrong));

        // The owner's address signed in on the first server; the second knows it too and lets it past the ceiling.
        using var ownerOnSecond = new AccountClient(second.Port);
        // The guessers spent the victim's budget of 3 with their 2 and 1 judged attempts, so a
        // sign-in from an address new to this account would be throttled here.
        Assert.True((await ownerOnSecond.LoginAsync("victim@example.com", "secret1")).GetProperty("verify").GetBoolean());
    }
}
