using Npgsql;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The chat of a cluster, in PostgreSQL. Storing a message also raises a notification on
/// <see cref="Channel"/> for every game server's <see cref="PostgresChatFeed"/>; it carries nothing, since
/// the rows are read from the table (a 1,000-character text would not fit the payload limit anyway). Posts are
/// stored a batch at a time by <see cref="PostgresChatWriter"/>.
/// </summary>
internal sealed class PostgresChatStore(NpgsqlDataSource database) : IChatStore
{
    public const string Channel = "vexhunt_chat";

    private readonly PostgresChatWriter _writer = new(database);

    /// <summary>The tables are made when the database is opened.</summary>
    public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task<ChatEntry> AppendAsync(int userId, string message, DateTimeOffset sentAt, CancellationToken cancellationToken) =>
        _writer.AppendAsync(userId, message, sentAt, cancellationToken);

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
}
