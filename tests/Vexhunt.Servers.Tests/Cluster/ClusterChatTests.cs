/*
 * Checks that game servers with one PostgreSQL database show their players one common chat.
 * Players sign up through an account server and join different game servers; each then sends lines
 * and waits until a text appears in a chat list it receives. That waiting is what puts the steps
 * in order, so later checks may rely on positions in the list. The second test cuts the servers'
 * database connections and adds a row by hand, to show that a game server recovers by reading the
 * table.
 */
using System.Text.Json;
using Npgsql;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Cluster;

/// <summary>Game servers sharing one chat through PostgreSQL.</summary>
public sealed class ClusterChatTests
{
    [SkippableFact]
    public async Task Players_on_different_game_servers_chat_both_ways_and_a_later_server_shows_the_last_hundred()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        await using AccountServer accounts = await new AccountServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        // Alice posts 105 messages in a row below: more than a player's usual burst.
        await using GameServer east = await new GameServer(ClusterNodes.Options(data.Path, database) with { ChatBurst = 200 }).StartedAsync();
        await using GameServer west = await new GameServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        using var api = new AccountClient(accounts.Port);
        (GameClient alice, int aliceId, _) = await JoinAsync(api, east, "alice@example.com");
        (GameClient bob, int bobId, _) = await JoinAsync(api, west, "bob@example.com");
        using (alice)
        using (bob)
        {
            await alice.SendAsync(GameClient.ChatLine("hello from the east"));
            // Bob answers only after seeing Alice's line, so hers is stored first. That is why the
            // checks below find her at index 0 and him at index 1.
            JsonElement seenByBob = await bob.UntilShownAsync("hello from the east");
            await bob.SendAsync(GameClient.ChatLine("hello from the west, ünïcödé"));
            JsonElement seenByAlice = await alice.UntilShownAsync("hello from the west, ünïcödé");

            Assert.Equal(aliceId, seenByBob.GetProperty("messages")[0].GetProperty("userid").GetInt32());
            Assert.Equal(bobId, seenByAlice.GetProperty("messages")[1].GetProperty("userid").GetInt32());

            // From one link, so the order they are stored in is the order they were sent.
            for (int i = 0; i < 105; i++)
            {
                await alice.SendAsync(GameClient.ChatLine($"m{i}"));
            }
            await alice.UntilShownAsync("m104");
            JsonElement bobsLast = await bob.UntilShownAsync("m104");
            // By now 107 messages are stored, the two greetings and m0 to m104, but a list holds
            // no more than 100.
            Assert.Equal(100, ChatLists.Texts(bobsLast).Count);
        }

        // This server starts after the last message was stored, so it can know the chat only from
        // the database.
        await using GameServer late = await new GameServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        (GameClient carol, _, JsonElement list) = await JoinAsync(api, late, "carol@example.com");
        using (carol)
        {
            List<string> texts = ChatLists.Texts(list);
            // Both servers' messages, in the order they were stored, with dates that only go up.
            List<string> expected = ["hello from the east", "hello from the west, ünïcödé", .. Enumerable.Range(0, 105).Select(i => $"m{i}")];
            // The last 100 of 107 leave out the first seven, the two greetings and m0 to m4, so
            // the list starts at m5.
            Assert.Equal(expected[^100..], texts);
            long[] dates = list.GetProperty("messages").EnumerateArray().Select(entry => entry.GetProperty("date").GetInt64()).ToArray();
            Assert.Equal(dates.Order(), dates);
            // An ordered list may still hold equal dates, so distinctness is checked separately.
            Assert.Equal(dates.Length, dates.Distinct().Count());
        }
    }

    [SkippableFact]
    public async Task A_listener_that_loses_its_connection_reconnects_and_catches_up_from_the_table()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        await using AccountServer accounts = await new AccountServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        await using GameServer game = await new GameServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        using var api = new AccountClient(accounts.Port);
        (GameClient player, _, _) = await JoinAsync(api, game, "dora@example.com");
        using (player)
        {
            await player.SendAsync(GameClient.ChatLine("before the outage"));
            await player.UntilShownAsync("before the outage");
            await using var admin = new NpgsqlConnection(database);
            await admin.OpenAsync();
            // Ends all other connections to this test's database and spares the admin's own, which
            // the insert below still needs. The player's link goes to the game server, not to the
            // database, so it stays up.
            await using (var cut = new NpgsqlCommand(
                "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", admin))
            {
                await cut.ExecuteNonQueryAsync();
            }
            // Written while nobody listens, and with no notification at all: only reading the table finds it.
            await using (var insert = new NpgsqlCommand(
                "INSERT INTO chat_messages (date, user_id, message) SELECT max(date) + 1, 7, 'written during the outage' FROM chat_messages", admin))
            {
                // The message stored before the cut gives max(date) a value, and adding 1 keeps
                // the new row the latest.
                await insert.ExecuteNonQueryAsync();
            }

            JsonElement list = await player.UntilShownAsync("written during the outage");
            // User 7 is the sender written by the insert, and index 1 places the row right after
            // the message from before the outage.
            Assert.Equal(7, list.GetProperty("messages")[1].GetProperty("userid").GetInt32());
        }
    }

    /// <summary>
    /// Signs up a new account and joins it to the given game server. The id comes from the sign-in
    /// reply, so callers can compare it with the userid in chat entries; the list is the one
    /// received on joining.
    /// </summary>
    private static async Task<(GameClient Player, int UserId, JsonElement Chat)> JoinAsync(AccountClient api, GameServer server, string mail)
    {
        JsonElement signedIn = await api.SignUpAndInAsync(mail, "secret1");
        (GameClient player, JsonElement chat) = await GameClient.JoinAsync(server.Port, signedIn.GetProperty("access_token").GetString()!);
        return (player, signedIn.GetProperty("id").GetInt32(), chat);
    }
}
