/*
 * Starts account servers against a fresh PostgreSQL database and checks that they act as one:
 * accounts, refresh tokens and the signing key are shared through the database. The tests send
 * related requests to different servers, either in turn or at the same moment, and compare the
 * answers. One also passes an access token to a game server, which has to accept it without
 * sharing a folder with the issuer. The last needs no database, since it checks how a server fails
 * when it can't reach one.
 */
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
        await using GameServer game = await new GameServer(ClusterNodes.Options(gameData.Path, database)).StartedAsync();
        using var firstApi = new AccountClient(first.Port);
        using var secondApi = new AccountClient(second.Port);

        Assert.Equal("success", (await firstApi.RegisterAsync("shared@example.com", "secret1")).GetProperty("description").GetString());
        // The address differs from the registered one only in letter case, so this checks both
        // that the servers share accounts and that case makes no new account.
        Assert.Equal("This e-mail is already registered",
            (await secondApi.RegisterAsync("Shared@Example.com", "secret2")).GetProperty("description").GetString());
        JsonElement signedIn = await secondApi.LoginAsync("shared@example.com", "secret1");
        Assert.True(signedIn.GetProperty("verify").GetBoolean());
        // The refused registration used secret2, so this shows that it did not replace the first
        // password.
        Assert.False((await firstApi.LoginAsync("shared@example.com", "secret2")).GetProperty("verify").GetBoolean());

        (GameClient player, _) = await GameClient.JoinAsync(game.Port, signedIn.GetProperty("access_token").GetString()!);
        player.Dispose();
        // The accounts went to PostgreSQL, so no local database file may appear in the folder.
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
            // Each round signs in anew because the reuse in the round before revoked that round's
            // family.
            string token = (await firstApi.LoginAsync("race@example.com", "secret1")).GetProperty("refresh_token").GetString()!;
            // Both calls start before either is awaited, which lets the two servers handle the
            // same token at once.
            JsonElement[] replies = await Task.WhenAll(firstApi.RefreshAsync(token), secondApi.RefreshAsync(token));

            JsonElement[] accepted = replies.Where(reply => reply.GetProperty("verify").GetBoolean()).ToArray();
            // Exactly one reply may succeed. Two would mean both servers spent the token, and none
            // would mean the race locked out the rightful user.
            Assert.Single(accepted);
            Assert.Equal("Session expired, please sign in with your password",
                replies.Single(reply => !reply.GetProperty("verify").GetBoolean()).GetProperty("description").GetString());
            // The second use was a reuse: the winner's successor is dead too.
            JsonElement successor = await secondApi.RefreshAsync(accepted[0].GetProperty("refresh_token").GetString()!);
            Assert.False(successor.GetProperty("verify").GetBoolean());
        }
    }

    [SkippableFact]
    public async Task Servers_starting_together_on_an_empty_database_make_the_tables_and_one_signing_key()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();

        // The constructor itself uses the database, as the unreachable-database test shows by
        // expecting it to throw. Without Task.Run the four constructors would run one after
        // another and the race over the empty database would be lost.
        AccountServer[] servers = await Task.WhenAll(Enumerable.Range(0, 4)
            .Select(_ => Task.Run(() => new AccountServer(ClusterNodes.Options(data.Path, database)).StartedAsync())));
        try
        {
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            await using var count = new NpgsqlCommand("SELECT count(*) FROM signing_key", connection);
            // PostgreSQL's count(*) is a bigint, so the value arrives as a long and has to be
            // compared with 1L, not 1.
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
    public void A_database_that_cannot_be_reached_stops_the_start_with_one_clear_line_and_no_password()
    {
        using var data = new TestDataFolder();
        // Nothing is expected to listen on port 1, and the timeout keeps a silent connection
        // attempt to two seconds.
        string unreachable = "Host=127.0.0.1;Port=1;Username=vexhunt;Password=hunter2;Database=cluster;Timeout=2";

        // The failure has to come from the constructor, so the server is never started here.
        var failure = Assert.Throws<ServerStartException>(() => new AccountServer(ClusterNodes.Options(data.Path, unreachable)));

        Assert.StartsWith("cannot use the PostgreSQL database 127.0.0.1:1/cluster:", failure.Message);
        Assert.DoesNotContain("hunter2", failure.Message);
    }
}
