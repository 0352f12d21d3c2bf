using Npgsql;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Cluster;

/// <summary>Chat posts stored a batch at a time by two game servers' stores sharing one database.</summary>
public sealed class ChatBatchTests
{
    [SkippableFact]
    public async Task Posts_stored_together_keep_their_own_sender_and_text_and_dates_that_only_go_up()
    {
        string connection = await RealServices.CreatePostgresDatabaseAsync();
        await using NpgsqlDataSource east = PostgresDatabase.Open(connection);
        await using NpgsqlDataSource west = PostgresDatabase.Open(connection);
        var stores = new[] { new PostgresChatStore(east), new PostgresChatStore(west) };
        var now = DateTimeOffset.UtcNow;
        var longAgo = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

        // Posted without waiting, so most go in shared batches; the times run backwards and jump ahead, as
        // clocks of several machines do, and the texts differ in length so a mixed-up row would show.
        Task<ChatEntry>[] posts = [.. Enumerable.Range(0, 1200).Select(i => stores[i % 2].AppendAsync(
            i, new string('x', i % 7) + $"post {i}", i % 3 == 0 ? longAgo.AddTicks(-i) : now.AddTicks(i % 5 == 0 ? 100_000 : -i),
            CancellationToken.None))];
        ChatEntry[] stored = await Task.WhenAll(posts);

        for (int i = 0; i < stored.Length; i++)
        {
            Assert.Equal(i, stored[i].UserId);
            Assert.Equal(new string('x', i % 7) + $"post {i}", stored[i].Message);
        }
        Assert.Equal(stored.Length, stored.Select(entry => entry.Date).Distinct().Count());

        // The table agrees with what each post was told, and in id order (the order readers follow) the dates rise.
        await using NpgsqlCommand read = east.CreateCommand("SELECT date, user_id, message FROM chat_messages ORDER BY id");
        var rows = new List<ChatEntry>();
        await using (NpgsqlDataReader row = await read.ExecuteReaderAsync())
        {
            while (await row.ReadAsync())
            {
                rows.Add(new ChatEntry(row.GetInt64(0), row.GetInt32(1), row.GetString(2)));
            }
        }
        long[] dates = [.. rows.Select(row => row.Date)];
        Assert.Equal(dates.Order(), dates);
        // Older rows are trimmed as the table grows past what is kept; every row left is one a post was given.
        Assert.InRange(rows.Count, PostgresChatWriter.KeptMessages, stored.Length);
        Assert.Subset(stored.ToHashSet(), rows.ToHashSet());
        // A time later than everything stored is kept as it was sent.
        Assert.Contains(stored, entry => entry.Date == now.AddTicks(100_000).UtcDateTime.ToFileTimeUtc());
    }

    [SkippableFact]
    public async Task A_batch_that_cannot_be_stored_fails_each_of_its_posts_and_the_next_post_is_stored()
    {
        string connection = await RealServices.CreatePostgresDatabaseAsync();
        await using NpgsqlDataSource database = PostgresDatabase.Open(connection);
        var store = new PostgresChatStore(database);
        await using (NpgsqlCommand hide = database.CreateCommand("ALTER TABLE chat_messages RENAME TO chat_hidden"))
        {
            await hide.ExecuteNonQueryAsync();
        }

        Task<ChatEntry>[] failing = [.. Enumerable.Range(0, 20).Select(i => store.AppendAsync(i, "lost", DateTimeOffset.UtcNow, CancellationToken.None))];
        foreach (Task<ChatEntry> post in failing)
        {
            await Assert.ThrowsAsync<ChatStoreUnavailableException>(() => post);
        }

        await using (NpgsqlCommand back = database.CreateCommand("ALTER TABLE chat_hidden RENAME TO chat_messages"))
        {
            await back.ExecuteNonQueryAsync();
        }
        ChatEntry stored = await store.AppendAsync(1, "after the outage", DateTimeOffset.UtcNow, CancellationToken.None);
        Assert.Equal("after the outage", (await store.LoadLastAsync(1, CancellationToken.None)).Single().Message);
        Assert.Equal(1, stored.UserId);
    }
}
