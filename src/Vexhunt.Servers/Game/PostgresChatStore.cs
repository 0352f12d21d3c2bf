using Npgsql;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The chat of a cluster, in PostgreSQL. Storing a message also raises a notification on
/// <see cref="Channel"/> for every game server's <see cref="PostgresChatFeed"/>; it carries nothing, since
/// the rows are read from the table (a 1,000-character text would not fit the payload limit anyway).
/// </summary>
internal sealed class PostgresChatStore(NpgsqlDataSource database) : IChatStore
{
    public const string Channel = "vexhunt_chat";

    /// <summary>Older messages are deleted now and then; the room shows far fewer.</summary>
    public const int KeptMessages = 1000;

    // Posts take turns on this lock until they commit, so ids become visible in order (a reader that has
    // seen id N never later finds a smaller one) and each date is one tick at least past the one before.
    private const long PostLock = 0x5645_5848_554E_5402;

    /// <summary>The tables are made when the database is opened.</summary>
    public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task<ChatEntry> AppendAsync(int userId, string message, DateTimeOffset sentAt, CancellationToken cancellationToken)
    {
        try
        {
            (long id, long date) = await InsertAsync(userId, message, sentAt, cancellationToken);
            if (id % KeptMessages == 0)
            {
                await using NpgsqlCommand trim = database.CreateCommand("DELETE FROM chat_messages WHERE id <= $1");
                trim.Parameters.AddWithValue(id - KeptMessages);
                await trim.ExecuteNonQueryAsync(cancellationToken);
            }
            return new ChatEntry(date, userId, message);
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new ChatStoreUnavailableException($"chat database: {ex.Message}", ex);
        }
    }

    public async Task<IReadOnlyList<ChatEntry>> LoadLastAsync(int count, CancellationToken cancellationToken)
    {
        try
        {
            await using NpgsqlConnection connection = await database.OpenConnectionAsync(cancellationToken);
            return (await ReadAfterAsync(connection, 0, count, cancellationToken)).Select(row => row.Entry).ToList();
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new ChatStoreUnavailableException($"chat database: {ex.Message}", ex);
        }
    }

    /// <summary>The newest <paramref name="count"/> messages after id <paramref name="afterId"/>, oldest first, with their ids.</summary>
    public static async Task<List<(long Id, ChatEntry Entry)>> ReadAfterAsync(
        NpgsqlConnection connection, long afterId, int count, CancellationToken cancellationToken)
    {
        await using var query = new NpgsqlCommand("""
            SELECT id, date, user_id, message FROM (
                SELECT id, date, user_id, message FROM chat_messages WHERE id > $1 ORDER BY id DESC LIMIT $2) newest
            ORDER BY id
            """, connection);
        query.Parameters.AddWithValue(afterId);
        query.Parameters.AddWithValue(count);
        var rows = new List<(long, ChatEntry)>();
        await using NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        while (await row.ReadAsync(cancellationToken))
        {
            rows.Add((row.GetInt64(0), new ChatEntry(row.GetInt64(1), row.GetInt32(2), row.GetString(3))));
        }
        return rows;
    }

    private async Task<(long Id, long Date)> InsertAsync(int userId, string message, DateTimeOffset sentAt, CancellationToken cancellationToken)
    {
        await using NpgsqlBatch batch = database.CreateBatch();
        // One round trip and one implicit transaction: the lock is held until the insert commits.
        batch.BatchCommands.Add(Command("SELECT pg_advisory_xact_lock($1)", PostLock));
        batch.BatchCommands.Add(Command("""
            INSERT INTO chat_messages (date, user_id, message)
            VALUES (GREATEST($1, COALESCE((SELECT date + 1 FROM chat_messages ORDER BY id DESC LIMIT 1), 0)), $2, $3)
            RETURNING id, date
            """, sentAt.UtcDateTime.ToFileTimeUtc(), userId, message));
        batch.BatchCommands.Add(Command($"SELECT pg_notify('{Channel}', '')"));
        await using NpgsqlDataReader reader = await batch.ExecuteReaderAsync(cancellationToken);
        await reader.NextResultAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return (reader.GetInt64(0), reader.GetInt64(1));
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
}
