using Npgsql;

namespace Vexhunt.Servers.Game;

/// <summary>
/// Stores chat posts a batch at a time: while one transaction is on its way, the posts that come in meanwhile
/// wait and then go together in the next. Every post of the cluster takes its turn on one lock, so one commit
/// per post would cap the whole cluster's chat at what one lock holder a time can commit; a batch per round trip
/// keeps that cost per game server nearly flat however busy the chat is.
/// </summary>
internal sealed class PostgresChatWriter(NpgsqlDataSource database)
{
    /// <summary>Older messages are deleted now and then; the room shows far fewer.</summary>
    public const int KeptMessages = 1000;

    /// <summary>The most posts one transaction takes; a chat message is at most a few kilobytes.</summary>
    public const int MaxBatch = 500;

    // Posts take turns on this lock until they commit, so ids become visible in order (a reader that has
    // seen id N never later finds a smaller one) and each date is one tick at least past the one before.
    private const long PostLock = 0x5645_5848_554E_5402;

    // Dates of one batch: each is its own time or one tick past the one before, whichever is later, the first
    // one past the newest stored. That is post n's date = n + max(newest, max over posts m <= n of (time m - m)).
    private const string InsertBatch = """
        INSERT INTO chat_messages (date, user_id, message)
        SELECT ord + GREATEST(
                   COALESCE((SELECT date FROM chat_messages ORDER BY id DESC LIMIT 1), 0),
                   MAX(sent - ord) OVER (ORDER BY ord)),
               user_id, message
        FROM unnest($1::bigint[], $2::integer[], $3::text[]) WITH ORDINALITY AS post(sent, user_id, message, ord)
        ORDER BY ord
        RETURNING id, date
        """;

    private readonly Lock _gate = new();
    private List<Post> _waiting = [];
    private bool _writing;

    /// <summary>Stores a message in the next batch and returns it as stored.</summary>
    /// <exception cref="ChatStoreUnavailableException">The batch it went in was not stored.</exception>
    public Task<ChatEntry> AppendAsync(int userId, string message, DateTimeOffset sentAt, CancellationToken cancellationToken)
    {
        var post = new Post(sentAt.UtcDateTime.ToFileTimeUtc(), userId, message);
        lock (_gate)
        {
            _waiting.Add(post);
            if (!_writing)
            {
                _writing = true;
                _ = Task.Run(WriteWhileWaitingAsync, CancellationToken.None);
            }
        }
        // A caller that gives up does not take its post back: it may be in a batch that commits.
        return post.Stored.Task.WaitAsync(cancellationToken);
    }

    private async Task WriteWhileWaitingAsync()
    {
        while (TakeBatch() is { } batch)
        {
            try
            {
                IReadOnlyList<ChatEntry> stored = await InsertAsync(batch);
                for (int i = 0; i < batch.Count; i++)
                {
                    batch[i].Stored.TrySetResult(stored[i]);
                }
            }
            // Whatever goes wrong fails this batch's posts only: the loop must go on, or every later post would wait for ever.
            catch (Exception ex)
            {
                var failure = new ChatStoreUnavailableException($"chat database: {ex.Message}", ex);
                foreach (Post post in batch)
                {
                    post.Stored.TrySetException(failure);
                }
            }
        }
    }

    private List<Post>? TakeBatch()
    {
        lock (_gate)
        {
            if (_waiting.Count == 0)
            {
                _writing = false;
                return null;
            }
            if (_waiting.Count <= MaxBatch)
            {
                List<Post> all = _waiting;
                _waiting = [];
                return all;
            }
            List<Post> first = _waiting[..MaxBatch];
            _waiting.RemoveRange(0, MaxBatch);
            return first;
        }
    }

    /// <summary>The batch's posts as stored, in the batch's order.</summary>
    private async Task<IReadOnlyList<ChatEntry>> InsertAsync(List<Post> batch)
    {
        var rows = new List<(long Id, long Date)>(batch.Count);
        await using (NpgsqlBatch transaction = database.CreateBatch())
        {
            // One round trip and one implicit transaction: the lock is held until the insert commits.
            transaction.BatchCommands.Add(Command("SELECT pg_advisory_xact_lock($1)", PostLock));
            transaction.BatchCommands.Add(Command(InsertBatch,
                batch.Select(post => post.SentAt).ToArray(),
                batch.Select(post => post.UserId).ToArray(),
                batch.Select(post => post.Message).ToArray()));
            transaction.BatchCommands.Add(Command($"SELECT pg_notify('{PostgresChatStore.Channel}', '')"));
            await using NpgsqlDataReader reader = await transaction.ExecuteReaderAsync();
            await reader.NextResultAsync();
            while (await reader.ReadAsync())
            {
                rows.Add((reader.GetInt64(0), reader.GetInt64(1)));
            }
        }
        if (rows.Count != batch.Count)
        {
            throw new InvalidOperationException($"the chat insert returned {rows.Count} rows for {batch.Count} posts");
        }
        long newestId = rows.Max(row => row.Id);
        if (newestId / KeptMessages != (newestId - batch.Count) / KeptMessages)
        {
            await using NpgsqlCommand trim = database.CreateCommand("DELETE FROM chat_messages WHERE id <= $1");
            trim.Parameters.AddWithValue(newestId - KeptMessages);
            await trim.ExecuteNonQueryAsync();
        }
        // Dates rise with the batch's order, whatever order the rows come back in.
        return [.. rows.Select(row => row.Date).Order().Select((date, i) => new ChatEntry(date, batch[i].UserId, batch[i].Message))];
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (object value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return command;
    }

    private sealed record Post(long SentAt, int UserId, string Message)
    {
        public TaskCompletionSource<ChatEntry> Stored { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
