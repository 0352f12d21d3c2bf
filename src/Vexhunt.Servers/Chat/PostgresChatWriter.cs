using Npgsql;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// Stores chat posts a batch at a time: while one transaction is on its way, the posts that come in meanwhile
/// wait and then go together in the next, so a busy chat costs each game server about one commit per round trip.
/// Servers do not wait on each other: ids come from the table's sequence, and each server dates its own posts
/// (its time, or one tick past the last date it gave). A sender is never given one date twice, which is what
/// the client keys on: the table holds that pair unique, and a post that meets another server's post of the
/// same sender and date is dated again. While the database is away, posts are kept and tried again, a bounded
/// number and for a bounded time; past either they fail, so that their senders can be told.
/// </summary>
internal sealed class PostgresChatWriter(NpgsqlDataSource database, PostgresChatWriter.Outage outage, RedisChatChannel? redis)
    : IAsyncDisposable
{
    /// <summary>Older messages are deleted now and then; the room shows far fewer.</summary>
    public const int KeptMessages = 1000;

    /// <summary>The most posts one transaction takes; a chat message is at most a few kilobytes.</summary>
    public const int MaxBatch = 500;

    // Without Redis, the same statement tells the listening servers the batch's first id, delivered once it commits.
    private const string InsertBatch = $"""
        WITH stored AS (
            INSERT INTO chat_messages (date, user_id, message)
            SELECT date, user_id, message
            FROM unnest($1::bigint[], $2::integer[], $3::text[]) WITH ORDINALITY AS post(date, user_id, message, ord)
            ORDER BY ord
            ON CONFLICT (user_id, date) DO NOTHING
            RETURNING id, date, user_id),
        told AS (
            SELECT pg_notify('{PostgresChatFeed.Channel}', min(id)::text) FROM stored WHERE $4 HAVING count(*) > 0)
        SELECT id, date, user_id FROM stored LEFT JOIN told ON true
        """;

    private readonly Lock _gate = new();
    private List<Post> _waiting = [];
    // Posts of the batch on its way: they count toward what may be kept, as they go back to waiting if it fails.
    private int _inFlight;
    private bool _writing;
    private long _lastDate;
    // The writer's own connection, used by one batch at a time: a pooled one would be reset (a statement and a
    // transaction more in PostgreSQL) before each batch.
    private NpgsqlConnection? _connection;

    /// <summary>How long and how many posts are kept while the database does not answer.</summary>
    public sealed record Outage(TimeSpan KeepFor, int MaxKept, TimeSpan RetryDelay)
    {
        public static readonly Outage Default = new(TimeSpan.FromSeconds(60), 5_000, TimeSpan.FromSeconds(1));
    }

    /// <summary>Dates given from now on are past every stored one, so a restart with a clock set back repeats none.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await using NpgsqlCommand newest = database.CreateCommand("SELECT COALESCE(max(date), 0) FROM chat_messages");
        long date = (long)(await newest.ExecuteScalarAsync(cancellationToken))!;
        lock (_gate)
        {
            _lastDate = Math.Max(_lastDate, date);
        }
    }

    /// <summary>Stores a message in the next batch and returns it as stored.</summary>
    /// <exception cref="ChatStoreUnavailableException">It could not be stored in time, or too many wait already.</exception>
    public Task<ChatEntry> AppendAsync(int userId, string message, DateTimeOffset sentAt, CancellationToken cancellationToken)
    {
        Post post;
        lock (_gate)
        {
            if (_waiting.Count + _inFlight >= outage.MaxKept)
            {
                return Task.FromException<ChatEntry>(new ChatStoreUnavailableException(
                    $"chat database: {_waiting.Count + _inFlight} messages wait to be stored already", new TimeoutException()));
            }
            _lastDate = Math.Max(sentAt.UtcDateTime.ToFileTimeUtc(), _lastDate + 1);
            post = new Post(_lastDate, userId, message, Environment.TickCount64 + (long)outage.KeepFor.TotalMilliseconds);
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
                List<StoredChat> stored = await InsertAsync(batch);
                Landed();
                redis?.Publish(stored);
                Trim(stored);
                continue;
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
            {
                await DropConnectionAsync();
                // The database is away: the batch goes back to the front and is tried again, but for posts kept too long.
                var failure = new ChatStoreUnavailableException($"chat database: {ex.Message}", ex);
                KeepForRetry(batch, failure);
            }
            // Whatever else goes wrong fails this batch's posts only: the loop must go on, or every later post would wait for ever.
            catch (Exception ex)
            {
                await DropConnectionAsync();
                var failure = new ChatStoreUnavailableException($"chat database: {ex.Message}", ex);
                foreach (Post post in batch)
                {
                    post.Stored.TrySetException(failure);
                }
                Landed();
                continue;
            }
            await Task.Delay(outage.RetryDelay);
        }
    }

    private void Landed()
    {
        lock (_gate)
        {
            _inFlight = 0;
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
                _inFlight = all.Count;
                return all;
            }
            List<Post> first = _waiting[..MaxBatch];
            _waiting.RemoveRange(0, MaxBatch);
            _inFlight = first.Count;
            return first;
        }
    }

    private void KeepForRetry(List<Post> batch, ChatStoreUnavailableException failure)
    {
        long now = Environment.TickCount64;
        List<Post> kept = [];
        foreach (Post post in batch)
        {
            if (post.Stored.Task.IsCompleted)
            {
                continue;
            }
            if (now >= post.GiveUpAt)
            {
                post.Stored.TrySetException(failure);
            }
            else
            {
                kept.Add(post);
            }
        }
        lock (_gate)
        {
            _waiting.InsertRange(0, kept);
            _inFlight = 0;
        }
    }

    /// <summary>
    /// Inserts the batch and settles each post it stored. A post whose sender already has its date (from another
    /// server) is dated past this server's last date and tried again at once.
    /// </summary>
    private async Task<List<StoredChat>> InsertAsync(List<Post> batch)
    {
        var stored = new List<StoredChat>(batch.Count);
        List<Post> left = batch;
        while (left.Count > 0)
        {
            var byKey = left.ToDictionary(post => (post.UserId, post.Date));
            _connection ??= await database.OpenConnectionAsync();
            await using (var insert = new NpgsqlCommand(InsertBatch, _connection))
            {
                insert.Parameters.Add(new NpgsqlParameter { Value = left.Select(post => post.Date).ToArray() });
                insert.Parameters.Add(new NpgsqlParameter { Value = left.Select(post => post.UserId).ToArray() });
                insert.Parameters.Add(new NpgsqlParameter { Value = left.Select(post => post.Message).ToArray() });
                insert.Parameters.Add(new NpgsqlParameter { Value = redis is null });
                await using NpgsqlDataReader row = await insert.ExecuteReaderAsync();
                while (await row.ReadAsync())
                {
                    if (byKey.Remove((row.GetInt32(2), row.GetInt64(1)), out Post? post))
                    {
                        var entry = new ChatEntry(post.Date, post.UserId, post.Message);
                        stored.Add(new StoredChat(row.GetInt64(0), entry));
                        post.Stored.TrySetResult(entry);
                    }
                }
            }
            left = [.. left.Where(post => byKey.ContainsKey((post.UserId, post.Date))).Select(Redated)];
        }
        return stored;
    }

    /// <summary>Closes the writer's connection; called once the server's links are done.</summary>
    public ValueTask DisposeAsync() => new(DropConnectionAsync());

    private async Task DropConnectionAsync()
    {
        if (_connection is not null)
        {
            await _connection.DisposeAsync();
            _connection = null;
        }
    }

    private Post Redated(Post post)
    {
        lock (_gate)
        {
            _lastDate++;
            return post with { Date = _lastDate };
        }
    }

    /// <summary>Each time the ids pass a multiple of what is kept, the rows older than that are deleted.</summary>
    private void Trim(List<StoredChat> stored)
    {
        if (stored.Count == 0)
        {
            return;
        }
        long newestId = stored.Max(row => row.Id);
        if (newestId / KeptMessages == (newestId - stored.Count) / KeptMessages)
        {
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await using NpgsqlCommand trim = database.CreateCommand("DELETE FROM chat_messages WHERE id <= $1");
                trim.Parameters.AddWithValue(newestId - KeptMessages);
                await trim.ExecuteNonQueryAsync();
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
            {
                // The next pass of a multiple deletes these too.
            }
        });
    }

    private sealed record Post(long Date, int UserId, string Message, long GiveUpAt)
    {
        public TaskCompletionSource<ChatEntry> Stored { get; init; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
