/*
 * Runs an account server and a game server on a PostgreSQL of the test's own, stops and restarts
 * that database while two players are joined, and follows the chat posted meanwhile. An outage
 * shorter than KeepFor must end with the post stored and shown, a longer one with a notice to its
 * sender. The same servers and links live through both outages, and a last post checks that chat
 * works again.
 */
using System.Text.Json;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Tests.Support;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Tests.Cluster;

/// <summary>The cluster's PostgreSQL stopped for real under players who are chatting, then started again.</summary>
public sealed class ChatOutageTests
{
    [SkippableFact]
    public async Task A_post_made_while_the_database_is_down_is_stored_when_it_is_back_or_its_sender_is_told()
    {
        using PrivatePostgres postgres = await PrivatePostgres.StartAsync();
        using var data = new TestDataFolder();
        // KeepFor divides the two cases: the first outage is meant to end well within its 5
        // seconds, and the second lasts until a post has been given up.
        ServerOptions options = ClusterNodes.Options(data.Path, postgres.ConnectionString) with
        {
            ChatOutage = new PostgresChatWriter.Outage(KeepFor: TimeSpan.FromSeconds(5), MaxKept: 100, RetryDelay: TimeSpan.FromMilliseconds(200)),
        };
        await using AccountServer accounts = await new AccountServer(options).StartedAsync();
        await using GameServer game = await new GameServer(options).StartedAsync();
        using var api = new AccountClient(accounts.Port);
        (GameClient alice, int aliceId) = await JoinAsync(api, game, "alice@example.com");
        (GameClient bob, _) = await JoinAsync(api, game, "bob@example.com");
        using (alice)
        using (bob)
        {
            // A short outage: the post waits and is shown to everyone once stored.
            await postgres.StopAsync();
            await alice.SendAsync(GameClient.ChatLine("posted while the database was down"));
            // Half a second leaves room for more than one retry at 200 ms before the database
            // returns.
            await Task.Delay(TimeSpan.FromMilliseconds(500));
            await postgres.StartAgainAsync();
            JsonElement seen = await bob.UntilShownAsync("posted while the database was down");
            Assert.Equal(aliceId, seen.GetProperty("messages").EnumerateArray().Last().GetProperty("userid").GetInt32());

            // One longer than a post is kept: its sender gets a list that says it was not sent.
            await postgres.StopAsync();
            await alice.SendAsync(GameClient.ChatLine("posted into a long outage"));
            // The database stays down until this list has come, so giving up on the post and
            // telling its sender must work without it.
            JsonElement told = await alice.UntilShownAsync(ChatRoom.NotSent);
            JsonElement notice = told.GetProperty("messages").EnumerateArray().Last();
            Assert.Equal(ChatRoom.SystemUserId, notice.GetProperty("userid").GetInt32());
            Assert.DoesNotContain("posted into a long outage", ChatLists.Texts(told));
            // Earlier chat must still be in the list although the table cannot be read now.
            Assert.Contains("posted while the database was down", ChatLists.Texts(told));
            await postgres.StartAgainAsync();

            // Both links stayed up: the next post reaches both players.
            await alice.SendAsync(GameClient.ChatLine("after the outage"));
            JsonElement after = await bob.UntilShownAsync("after the outage");
            Assert.DoesNotContain("posted into a long outage", ChatLists.Texts(after));
            // The notice was for Alice alone and is not part of the shared chat, so Bob's list
            // must not hold it.
            Assert.DoesNotContain(ChatRoom.NotSent, ChatLists.Texts(after));
        }
    }

    /// <summary>
    /// The user id is returned along with the player because chat lists identify a sender by it.
    /// </summary>
    private static async Task<(GameClient Player, int UserId)> JoinAsync(AccountClient api, GameServer server, string mail)
    {
        JsonElement signedIn = await api.SignUpAndInAsync(mail, "secret1");
        (GameClient player, _) = await GameClient.JoinAsync(server.Port, signedIn.GetProperty("access_token").GetString()!);
        return (player, signedIn.GetProperty("id").GetInt32());
    }
}
