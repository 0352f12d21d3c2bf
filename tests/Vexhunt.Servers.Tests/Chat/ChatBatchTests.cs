using Npgsql;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Tests.Support;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Tests.Chat;

/// <summary>Chat posts stored a batch at a time by two game servers' stores sharing one database.</summary>
public sealed class ChatBatchTests
{
    [SkippableFact]
    public async Task Posts_stored_together_keep_their_sender_and_text_and_each_server_dates_its_own_in_order()
    {
        string connection = await RealServices.CreatePostgresDatabaseAsync();
        await using PostgresDatabase east = PostgresDatabase.Create(connection);
        await using PostgresDatabase west = PostgresDatabase.Create(connection);
        PostgresChatStore[] stores = [new(east), new(west)];
        foreach (PostgresChatStore store in stores)
        {
            await store.InitializeAsync(CancellationToken.None);
        }
        var now = DateTimeOffset.UtcNow;
        var longAgo = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

        // Posted without waiting, so most go in shared batches; the times run backwards and jump ahead, as
        // clocks of several machines do, and the texts differ in length so a mixed-up row would show. Ten
        // senders post through both servers at the same times, so the servers' dates meet.
        Task<ChatEntry>[] posts = [.. Enumerable.Range(0, 1200).Select(i => stores[i % 2].AppendAsync(
            i / 2 % 10, new string('x', i % 7) + $"post {i}", i % 3 == 0 ? longAgo.AddTicks(-i / 2) : now.AddTicks(i % 5 == 0 ? 100_000 : -(i / 2)),
            CancellationToken.None))];
        ChatEntry[] stored = await Task.WhenAll(posts);

        for (int i = 0; i < stored.Length; i++)
        {
            Assert.Equal(i / 2 % 10, stored[i].UserId);
            Assert.Equal(new string('x', i % 7) + $"post {i}", stored[i].Message);
        }
        // What the game client keys on: no sender has one date twice.
        Assert.Equal(stored.Length, stored.Select(entry => (entry.UserId, entry.Date)).Distinct().Count());
        for (int server = 0; server < 2; server++)
        {
            long[] dates = [.. stored.Where((_, i) => i % 2 == server).Select(entry => entry.Date)];
            Assert.Equal(dates.Order(), dates);
        }

        // The table agrees with what each post was told.
        await using NpgsqlCommand read = east.DataSource.CreateCommand("SELECT date, user_id, message FROM chat_messages ORDER BY id");
        var rows = new List<ChatEntry>();
        await using (NpgsqlDataReader row = await read.ExecuteReaderAsync())
        {
            while (await row.ReadAsync())
            {
                rows.Add(new ChatEntry(row.GetInt64(0), row.GetInt32(1), row.GetString(2)));
            }
        }
        // Older rows are trimmed as the table grows past what is kept; every row left is one a post was given.
        Assert.InRange(rows.Count, PostgresChatBatches.KeptMessages, stored.Length);
        Assert.Subset(stored.ToHashSet(), rows.ToHashSet());
        // A time later than everything stored is kept as it was sent.
        Assert.Contains(stored, entry => entry.Date == now.AddTicks(100_000).UtcDateTime.ToFileTimeUtc());
    }

    [SkippableFact]
    public async Task While_the_table_is_away_posts_wait_a_bounded_number_and_are_stored_when_it_is_back()
    {
        string connection = await RealServices.CreatePostgresDatabaseAsync();
        await using PostgresDatabase database = PostgresDatabase.Create(connection);
        var store = new PostgresChatStore(database, cluster: null,
            new PostgresChatWriter.Outage(KeepFor: TimeSpan.FromMinutes(1), MaxKept: 20, RetryDelay: TimeSpan.FromMilliseconds(100)));
        await store.InitializeAsync(CancellationToken.None);
        await SetTableAsync(database, hidden: true);

        Task<ChatEntry>[] kept = [.. Enumerable.Range(0, 20).Select(i => store.AppendAsync(i, $"kept {i}", DateTimeOffset.UtcNow, CancellationToken.None))];
        // One more than is kept is refused at once, so that its sender can be told.
        await Assert.ThrowsAsync<ChatStoreUnavailableException>(() => store.AppendAsync(99, "one too many", DateTimeOffset.UtcNow, CancellationToken.None));
        await Task.Delay(TimeSpan.FromMilliseconds(500));
        Assert.All(kept, post => Assert.False(post.IsCompleted));

        await SetTableAsync(database, hidden: false);
        ChatEntry[] stored = await Task.WhenAll(kept);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"kept {i}"), stored.Select(entry => entry.Message));
        Assert.Equal(
            Enumerable.Range(0, 20).Select(i => $"kept {i}"),
            (await store.LoadLastAsync(50, CancellationToken.None)).Select(entry => entry.Message));
    }

    [SkippableFact]
    public async Task A_post_kept_longer_than_allowed_fails_and_the_next_post_is_stored()
    {
        string connection = await RealServices.CreatePostgresDatabaseAsync();
        await using PostgresDatabase database = PostgresDatabase.Create(connection);
        var store = new PostgresChatStore(database, cluster: null,
            new PostgresChatWriter.Outage(KeepFor: TimeSpan.FromSeconds(1), MaxKept: 100, RetryDelay: TimeSpan.FromMilliseconds(100)));
        await store.InitializeAsync(CancellationToken.None);
        await SetTableAsync(database, hidden: true);

        Task<ChatEntry>[] failing = [.. Enumerable.Range(0, 20).Select(i => store.AppendAsync(i, "lost", DateTimeOffset.UtcNow, CancellationToken.None))];
        foreach (Task<ChatEntry> post in failing)
        {
            await Assert.ThrowsAsync<ChatStoreUnavailableException>(() => post);
        }

        await SetTableAsync(database, hidden: false);
        ChatEntry stored = await store.AppendAsync(1, "after the outage", DateTimeOffset.UtcNow, CancellationToken.None);
        Assert.Equal("after the outage", (await store.LoadLastAsync(1, CancellationToken.None)).Single().Message);
        Assert.Equal(1, stored.UserId);
    }

    [SkippableFact]
    public async Task Posts_sent_again_after_a_lost_answer_are_stored_once_and_answered_as_they_were_stored()
    {
        string connection = await RealServices.CreatePostgresDatabaseAsync();
        await using PostgresDatabase database = PostgresDatabase.Create(connection);
        await using (var store = new PostgresChatStore(database))
        {
            await store.InitializeAsync(CancellationToken.None);
        }
        await using var batches = new PostgresChatBatches(database.DataSource, notify: false);
        await batches.StartAsync(CancellationToken.None);
        long now = DateTime.UtcNow.ToFileTimeUtc();
        ChatPost[] posts = [.. Enumerable.Range(0, 3).Select(i => new ChatPost(Guid.NewGuid(), 5, $"post {i}", now))];

        StoredChat[] first = await batches.StoreAsync(posts);
        // Sent again, one of them twice in one batch and among a new one, as a writer that came up anew gets them.
        var fresh = new ChatPost(Guid.NewGuid(), 5, "new", now);
        StoredChat[] again = await batches.StoreAsync([posts[2], fresh, posts[0], posts[1], posts[0]]);

        Assert.Equal([first[2], first[0], first[1], first[0]], again.Where((_, i) => i != 1));
        Assert.Equal("new", again[1].Entry.Message);
        Assert.True(again[1].Id > first[2].Id);
        await using NpgsqlCommand count = database.DataSource.CreateCommand("SELECT count(*) FROM chat_messages");
        Assert.Equal(4L, await count.ExecuteScalarAsync());
        // Same sender, same time: each post still has a date of its own.
        Assert.Equal(4, first.Append(again[1]).Select(row => row.Entry.Date).Distinct().Count());
    }

    /// <summary>Takes the chat table away under another name, or gives it back, as an outage of just that table.</summary>
    private static async Task SetTableAsync(PostgresDatabase database, bool hidden)
    {
        string sql = hidden ? "ALTER TABLE chat_messages RENAME TO chat_hidden" : "ALTER TABLE chat_hidden RENAME TO chat_messages";
        await using NpgsqlCommand rename = database.DataSource.CreateCommand(sql);
        await rename.ExecuteNonQueryAsync();
    }
}
