using Npgsql;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// Stores batches of posts in the chat table, one transaction a batch, one batch at a time, on a connection of its
/// own (a pooled one would be reset, a statement and a transaction more, before each batch). Ids come from the
/// table's sequence in the order of the batch. It dates the posts it stores (their time, or one tick past the last
/// date it gave), and a sender is never given one date twice, which is what the client keys on: the table holds that
/// pair unique, and a post that meets another writer's post of the same sender and date is dated again. A post whose
/// key is stored already was stored by an earlier try, and is answered as it was stored.
/// </summary>
internal sealed class PostgresChatBatches(NpgsqlDataSource database, bool notify) : IChatBatchStore
{
    /// <summary>Older messages are deleted now and then; the room shows far fewer.</summary>
    public const int KeptMessages = 1000;

    // A post is looked for by its key when it is sent again; it is not deleted before its sender has given up on it.
    private static readonly TimeSpan KeptAtLeast = TimeSpan.FromMinutes(5);

    // With notify, the same statement tells the listening servers the batch's first id, delivered once it commits.
    private const string InsertBatch = $"""
        WITH stored AS (
            INSERT INTO chat_messages (date, user_id, message, post_key)
            SELECT date, user_id, message, post_key
            FROM unnest($1::bigint[], $2::integer[], $3::text[], $4::uuid[]) WITH ORDINALITY AS post(date, user_id, message, post_key, ord)
            ORDER BY ord
            ON CONFLICT DO NOTHING
            RETURNING id, post_key),
        told AS (
            SELECT pg_notify('{PostgresChatFeed.Channel}', min(id)::text) FROM stored WHERE $5 HAVING count(*) > 0)
        SELECT id, post_key FROM stored LEFT JOIN told ON true
        """;

    private long _lastDate;
    private NpgsqlConnection? _connection;

    /// <summary>Dates given from now on are past every stored one, so a restart with a clock set back repeats none.</summary>
    /// <exception cref="ChatStoreUnavailableException">The database does not answer.</exception>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using NpgsqlCommand newest = database.CreateCommand("SELECT COALESCE(max(date), 0) FROM chat_messages");
            _lastDate = Math.Max(_lastDate, (long)(await newest.ExecuteScalarAsync(cancellationToken))!);
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new ChatStoreUnavailableException($"chat database: {ex.Message}", ex);
        }
    }

    /// <summary>Stores the posts and answers each as stored, in the order given.</summary>
    /// <exception cref="ChatStoreUnavailableException">The database does not answer: none, some or all may be stored.</exception>
    public async Task<StoredChat[]> StoreAsync(IReadOnlyList<ChatPost> posts)
    {
        try
        {
            StoredChat[] stored = await InsertAsync(posts);
            Trim(stored);
            return stored;
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            await DropConnectionAsync();
            throw new ChatStoreUnavailableException($"chat database: {ex.Message}", ex);
        }
    }

    public ValueTask DisposeAsync() => new(DropConnectionAsync());

    private async Task<StoredChat[]> InsertAsync(IReadOnlyList<ChatPost> posts)
    {
        var stored = new StoredChat?[posts.Count];
        var left = new Dictionary<Guid, (int Place, long Date)>(posts.Count);
        // A key sent twice in one batch (a post sent again while its first try still waited) is stored once.
        var firstOf = new int[posts.Count];
        for (int i = 0; i < posts.Count; i++)
        {
            if (left.TryGetValue(posts[i].Key, out (int Place, long Date) first))
            {
                firstOf[i] = first.Place;
                continue;
            }
            firstOf[i] = i;
            _lastDate = Math.Max(posts[i].SentAt, _lastDate + 1);
            left.Add(posts[i].Key, (i, _lastDate));
        }
        _connection ??= await database.OpenConnectionAsync();
        while (left.Count > 0)
        {
            var trying = left.ToList();
            await using (var insert = new NpgsqlCommand(InsertBatch, _connection))
            {
                insert.Parameters.Add(new NpgsqlParameter { Value = trying.Select(post => post.Value.Date).ToArray() });
                insert.Parameters.Add(new NpgsqlParameter { Value = trying.Select(post => posts[post.Value.Place].UserId).ToArray() });
                insert.Parameters.Add(new NpgsqlParameter { Value = trying.Select(post => posts[post.Value.Place].Message).ToArray() });
                insert.Parameters.Add(new NpgsqlParameter { Value = trying.Select(post => post.Key).ToArray() });
                insert.Parameters.Add(new NpgsqlParameter { Value = notify });
                await using NpgsqlDataReader row = await insert.ExecuteReaderAsync();
                while (await row.ReadAsync())
                {
                    if (left.Remove(row.GetGuid(1), out (int Place, long Date) post))
                    {
                        ChatPost posted = posts[post.Place];
                        stored[post.Place] = new StoredChat(row.GetInt64(0), new ChatEntry(post.Date, posted.UserId, posted.Message));
                    }
                }
            }
            if (left.Count == 0)
            {
                break;
            }
            await TakeStoredBeforeAsync(left, stored);
            // What is left met another post of its sender and date: dated past the last date and tried again.
            foreach (Guid key in left.Keys.ToList())
            {
                _lastDate++;
                left[key] = left[key] with { Date = _lastDate };
            }
        }
        return [.. firstOf.Select(place => stored[place]!)];
    }

    /// <summary>Answers, and takes out of <paramref name="left"/>, the posts an earlier try stored already.</summary>
    private async Task TakeStoredBeforeAsync(Dictionary<Guid, (int Place, long Date)> left, StoredChat?[] stored)
    {
        await using var find = new NpgsqlCommand(
            "SELECT id, date, user_id, message, post_key FROM chat_messages WHERE post_key = ANY($1)", _connection);
        find.Parameters.Add(new NpgsqlParameter { Value = left.Keys.ToArray() });
        await using NpgsqlDataReader row = await find.ExecuteReaderAsync();
        while (await row.ReadAsync())
        {
            if (left.Remove(row.GetGuid(4), out (int Place, long Date) post))
            {
                stored[post.Place] = new StoredChat(row.GetInt64(0), new ChatEntry(row.GetInt64(1), row.GetInt32(2), row.GetString(3)));
            }
        }
    }

    private async Task DropConnectionAsync()
    {
        if (_connection is not null)
        {
            await _connection.DisposeAsync();
            _connection = null;
        }
    }

    /// <summary>Each time the ids pass a multiple of what is kept, the rows older than that (and than a resent post may be) are deleted.</summary>
    private void Trim(StoredChat[] stored)
    {
        if (stored.Length == 0)
        {
            return;
        }
        long newestId = stored.Max(row => row.Id);
        if (newestId / KeptMessages == (newestId - stored.Length) / KeptMessages)
        {
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await using NpgsqlCommand trim = database.CreateCommand("DELETE FROM chat_messages WHERE id <= $1 AND stored_at < now() - $2");
                trim.Parameters.AddWithValue(newestId - KeptMessages);
                trim.Parameters.AddWithValue(KeptAtLeast);
                await trim.ExecuteNonQueryAsync();
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
            {
                // The next pass of a multiple deletes these too.
            }
        });
    }
}
