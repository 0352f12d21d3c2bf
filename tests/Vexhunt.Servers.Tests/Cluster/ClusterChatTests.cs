/*
 * Runs game servers on one PostgreSQL chat table and checks how chat stored by one reaches the
 * players of another. Two tests run once with Redis as the channel and once with PostgreSQL alone;
 * the others use Redis and look at gaps in the numbering, at what is published and at what the log
 * says. Two tests play another server themselves: InsertAsync writes a row directly, and
 * publishing it is a separate step, so a test can tell what came over the channel from what was
 * read from the table.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging.Testing;
using Npgsql;
using StackExchange.Redis;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Tests.Support;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Tests.Cluster;

/// <summary>Game servers sharing one chat: the history in PostgreSQL, each batch passed on through Redis or, without it, PostgreSQL.</summary>
public sealed class ClusterChatTests
{
    /// <summary>
    /// True passes batches on through Redis; false leaves Redis unset, so PostgreSQL has to carry
    /// them.
    /// </summary>
    public static TheoryData<bool> FanOuts => new() { true, false };

    [SkippableTheory]
    [MemberData(nameof(FanOuts))]
    public async Task Players_on_different_game_servers_chat_both_ways_and_a_later_server_shows_the_last_hundred(bool redis)
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        ServerOptions options = Options(data.Path, database, redis);
        await using AccountServer accounts = await new AccountServer(options).StartedAsync();
        // Alice posts 105 messages in a row below: more than a player's usual burst.
        await using GameServer east = await new GameServer(options with { ChatBurst = 200 }).StartedAsync();
        await using GameServer west = await new GameServer(options).StartedAsync();
        using var api = new AccountClient(accounts.Port);
        (GameClient alice, int aliceId, _) = await JoinAsync(api, east, "alice@example.com");
        (GameClient bob, int bobId, _) = await JoinAsync(api, west, "bob@example.com");
        using (alice)
        using (bob)
        {
            await alice.SendAsync(GameClient.ChatLine("hello from the east"));
            JsonElement seenByBob = await bob.UntilShownAsync("hello from the east");
            // The accented letters and the U+2028 line separator must survive the link, the table
            // and the channel unchanged, and the separator must not be taken for the end of a
            // line.
            await bob.SendAsync(GameClient.ChatLine("hello from the west, ünïcödé \u2028"));
            JsonElement seenByAlice = await alice.UntilShownAsync("hello from the west, ünïcödé \u2028");

            Assert.Equal(aliceId, seenByBob.GetProperty("messages")[0].GetProperty("userid").GetInt32());
            // The database is new, so Alice's greeting is message 0 of the list and Bob's answer
            // is message 1.
            Assert.Equal(bobId, seenByAlice.GetProperty("messages")[1].GetProperty("userid").GetInt32());

            // From one link, so the order they are stored in is the order they were sent.
            for (int i = 0; i < 105; i++)
            {
                await alice.SendAsync(GameClient.ChatLine($"m{i}"));
            }
            await alice.UntilShownAsync("m104");
            JsonElement bobsLast = await bob.UntilShownAsync("m104");
            // A list holds the last 100 messages. Of the 105 posts m0 to m104 that leaves m5 to
            // m104, and both greetings have dropped out as well.
            Assert.Equal(Enumerable.Range(5, 100).Select(i => $"m{i}"), ChatLists.Texts(bobsLast));
        }

        // Started after every post has been shown, so no batch can reach it over the channel and
        // its list has to come from the table.
        await using GameServer late = await new GameServer(options).StartedAsync();
        (GameClient carol, _, JsonElement list) = await JoinAsync(api, late, "carol@example.com");
        using (carol)
        {
            List<string> texts = ChatLists.Texts(list);
            // Both servers' messages, in the order they were stored, with dates that only go up.
            List<string> expected = ["hello from the east", "hello from the west, ünïcödé \u2028", .. Enumerable.Range(0, 105).Select(i => $"m{i}")];
            // There are 2 + 105 = 107 messages, so the last 100 leave out the first 7: both
            // greetings and m0 to m4.
            Assert.Equal(expected[^100..], texts);
            long[] dates = list.GetProperty("messages").EnumerateArray().Select(entry => entry.GetProperty("date").GetInt64()).ToArray();
            Assert.Equal(dates.Order(), dates);
            // Comparing with the sorted dates would let equal neighbours pass; the distinct count
            // rules them out.
            Assert.Equal(dates.Length, dates.Distinct().Count());
        }
    }

    [SkippableTheory]
    [MemberData(nameof(FanOuts))]
    public async Task A_server_that_loses_its_connection_catches_up_from_the_table(bool redis)
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        ServerOptions options = Options(data.Path, database, redis);
        await using AccountServer accounts = await new AccountServer(options).StartedAsync();
        await using GameServer game = await new GameServer(options).StartedAsync();
        using var api = new AccountClient(accounts.Port);
        (GameClient player, _, _) = await JoinAsync(api, game, "dora@example.com");
        using (player)
        {
            await player.SendAsync(GameClient.ChatLine("before the outage"));
            // Waiting for the first post makes sure it is stored ahead of the row inserted by
            // hand, which fixes the positions checked at the end.
            await player.UntilShownAsync("before the outage");
            await using var admin = new NpgsqlConnection(database);
            await admin.OpenAsync();
            // Stored and never published or notified, as a batch sent while the server was away would be: only a
            // read of the table shows it, and with Redis the server reads the table only because it reconnects.
            await InsertAsync(admin, "written during the outage");
            if (redis)
            {
                await using ConnectionMultiplexer control = await ConnectionMultiplexer.ConnectAsync(RealServices.RequireRedis() + ",allowAdmin=true");
                // Redis closes its subscriber connections from its own side, so the game server
                // has to reconnect and subscribe again, while the stored rows are untouched.
                await control.GetServers().Single().ExecuteAsync("CLIENT", "KILL", "TYPE", "pubsub");
            }
            else
            {
                await using var cut = new NpgsqlCommand(
                    "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", admin);
                // Ends every other session on this test's database, the game server's among them,
                // and spares the admin connection that runs the query.
                await cut.ExecuteNonQueryAsync();
            }

            JsonElement list = await player.UntilShownAsync("written during the outage");
            // The inserted row follows "before the outage", so it is message 1, and 7 is the user
            // id that InsertAsync writes.
            Assert.Equal(7, list.GetProperty("messages")[1].GetProperty("userid").GetInt32());
        }
    }

    [SkippableFact]
    public async Task A_server_reads_the_table_when_another_servers_publications_skip_a_number()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        ServerOptions options = Options(data.Path, database, redis: true);
        await using AccountServer accounts = await new AccountServer(options).StartedAsync();
        await using GameServer game = await new GameServer(options).StartedAsync();
        using var api = new AccountClient(accounts.Port);
        (GameClient player, _, _) = await JoinAsync(api, game, "gina@example.com");
        await using ConnectionMultiplexer other = await ConnectionMultiplexer.ConnectAsync(RealServices.RequireRedis());
        await using var admin = new NpgsqlConnection(database);
        await admin.OpenAsync();
        // Plays the other server: stores a row and then publishes it under the given number. The
        // row goes in first, so that a server sent to the table by a gap can find it there.
        async Task PublishAsync(long number, string message)
        {
            (long id, long date) = await InsertAsync(admin, message);
            // These property names are the message format the game server reads, so they have to
            // change together with it. UserId repeats the 7 that InsertAsync stores, to keep the
            // publication and the row in agreement.
            var publication = new { From = "other", Number = number, Rows = new[] { new { Id = id, Date = date, UserId = 7, Message = message } } };
            await other.GetSubscriber().PublishAsync(RedisChatChannel.ChannelOf(database), JsonSerializer.SerializeToUtf8Bytes(publication));
        }
        using (player)
        {
            await PublishAsync(1, "first");
            await player.UntilShownAsync("first");
            // Stored by the other server, whose publication of it is lost.
            await InsertAsync(admin, "lost on the way");
            await PublishAsync(2, "second");
            // Number 2 follows number 1, so the server sees no gap, does not read the table, and
            // the lost row stays out of the list.
            Assert.DoesNotContain("lost on the way", ChatLists.Texts(await player.UntilShownAsync("second")));

            // Number 3 never comes. The jump from 2 to 4 is what must send the server to the
            // table, where it finds the lost row.
            await PublishAsync(4, "fourth");
            JsonElement list = await player.UntilShownAsync("lost on the way");
            // The lost row was stored before "second", so it must be put in its place by table
            // order and not added at the end.
            Assert.Equal(["first", "lost on the way", "second", "fourth"], ChatLists.Texts(list));
        }
    }

    [SkippableFact]
    public async Task Each_stored_batch_is_published_once_with_its_rows()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        ServerOptions options = Options(data.Path, database, redis: true);
        await using ConnectionMultiplexer listener = await ConnectionMultiplexer.ConnectAsync(RealServices.RequireRedis());
        // Subscribed before any server starts, because Redis does not keep publications for later
        // subscribers.
        ChannelMessageQueue published = await listener.GetSubscriber().SubscribeAsync(RedisChatChannel.ChannelOf(database));
        await using AccountServer accounts = await new AccountServer(options).StartedAsync();
        await using GameServer east = await new GameServer(options).StartedAsync();
        await using GameServer west = await new GameServer(options).StartedAsync();
        using var api = new AccountClient(accounts.Port);
        (GameClient alice, int aliceId, _) = await JoinAsync(api, east, "erin@example.com");
        (GameClient bob, _, _) = await JoinAsync(api, west, "frank@example.com");
        using (alice)
        using (bob)
        {
            await alice.SendAsync(GameClient.ChatLine("through redis"));
            await bob.UntilShownAsync("through redis");

            // Each server also says its last number (no rows) when it subscribes; those carry no chat.
            static JsonElement RowsOf(ChannelMessage message) => JsonDocument.Parse((byte[])message.Message!).RootElement.GetProperty("Rows");
            // One limit of ten seconds covers the whole search for the batch, however many
            // publications without rows come first.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            JsonElement batch;
            do
            {
                batch = RowsOf(await published.ReadAsync(timeout.Token));
            }
            while (batch.GetArrayLength() == 0);
            // TryRead takes only what has already arrived and does not wait. Another publication
            // with rows among these would mean that the post went out twice.
            while (published.TryRead(out ChannelMessage more))
            {
                Assert.Equal(0, RowsOf(more).GetArrayLength());
            }
            // Exactly one row, as only one post was made on this new database.
            JsonElement row = Assert.Single(batch.EnumerateArray());
            Assert.Equal("through redis", row.GetProperty("Message").GetString());
            Assert.Equal(aliceId, row.GetProperty("UserId").GetInt32());
        }
    }

    [SkippableFact]
    public async Task The_log_names_Redis_by_its_address_never_with_its_password()
    {
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        string address = RealServices.RequireRedis();
        const string password = "hunter2-of-redis";
        ServerOptions options = Options(data.Path, database, redis: true) with { Redis = $"{address},password={password}" };

        await using GameServer game = await new GameServer(options).StartedAsync();

        // The snapshot is taken once the server has started, so it includes what was logged while
        // connecting.
        IReadOnlyList<FakeLogRecord> records = ((FakeLoggerProvider)options.LoggerProvider!).Collector.GetSnapshot();
        Assert.Contains(records, record => record.Message.Contains($"Redis at {address}", StringComparison.Ordinal));
        // An exception's text could carry the connection settings too, so it is searched along
        // with the message.
        Assert.DoesNotContain(records, record => $"{record.Message} {record.Exception}".Contains(password, StringComparison.Ordinal));
    }

    /// <summary>A row as another game server stores it, with a date past every stored one.</summary>
    private static async Task<(long Id, long Date)> InsertAsync(NpgsqlConnection admin, string message)
    {
        // On an empty table max(date) is null, so COALESCE makes the first date 0 + 1 = 1; after
        // that it is the highest stored date plus one. The id and date are returned because a
        // publication has to repeat them.
        await using var insert = new NpgsqlCommand(
            "INSERT INTO chat_messages (date, user_id, message) SELECT COALESCE(max(date), 0) + 1, 7, $1 FROM chat_messages RETURNING id, date", admin);
        insert.Parameters.AddWithValue(message);
        await using NpgsqlDataReader row = await insert.ExecuteReaderAsync();
        // An aggregate without GROUP BY gives exactly one row even on an empty table, so one read
        // is enough.
        await row.ReadAsync();
        return (row.GetInt64(0), row.GetInt64(1));
    }

    /// <summary>
    /// RequireRedis is called only when redis is true, so the PostgreSQL case does not ask for a
    /// Redis at all.
    /// </summary>
    private static ServerOptions Options(string data, string database, bool redis) =>
        ClusterNodes.Options(data, database) with { Redis = redis ? RealServices.RequireRedis() : null, WorldOffered = false };

    /// <summary>
    /// Chat is the list received on joining. For a player on a server that started late, it shows
    /// the history that server loaded.
    /// </summary>
    private static async Task<(GameClient Player, int UserId, JsonElement Chat)> JoinAsync(AccountClient api, GameServer server, string mail)
    {
        JsonElement signedIn = await api.SignUpAndInAsync(mail, "secret1");
        (GameClient player, JsonElement chat) = await GameClient.JoinAsync(server.Port, signedIn.GetProperty("access_token").GetString()!);
        return (player, signedIn.GetProperty("id").GetInt32(), chat);
    }
}
