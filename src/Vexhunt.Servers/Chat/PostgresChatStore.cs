using Npgsql;
using Orleans.Concurrency;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Chat;

/// <summary>A chat message with its id in the cluster's table, which gives the order late readers follow.</summary>
[GenerateSerializer]
[Immutable]
internal sealed record StoredChat([property: Id(0)] long Id, [property: Id(1)] ChatEntry Entry);

/// <summary>
/// The chat of a cluster, in PostgreSQL, which keeps the history that a server starting late reads. Posts are
/// stored a batch at a time (<see cref="PostgresChatWriter"/>): with Redis, by the cluster's one writer
/// (<see cref="ClusterChatWriter"/>), which publishes each stored batch to every game server
/// (<see cref="RedisChatChannel"/>); without it, by each server itself, with a notification that the others'
/// <see cref="PostgresChatFeed"/> answers by reading the rows.
/// </summary>
internal sealed class PostgresChatStore(PostgresDatabase database, ClusterChatWriter? cluster, PostgresChatWriter.Outage outage)
    : IChatStore, IAsyncDisposable
{
    /// <summary>Its table in the cluster's database, step by step; step 1 is how it was before versions.</summary>
    public static readonly IReadOnlyList<SchemaStep> Schema =
    [
        new(1, """
        CREATE TABLE IF NOT EXISTS chat_messages (
            id bigserial PRIMARY KEY,
            date bigint NOT NULL,
            user_id integer NOT NULL,
            message text NOT NULL);
        -- A sender's dates are what the game client tells its messages apart by.
        CREATE UNIQUE INDEX IF NOT EXISTS chat_messages_sender_date ON chat_messages (user_id, date);
        """),
        // Posts sent again after a lost answer are found by their key; rows are kept a while for that.
        new(2, """
        ALTER TABLE chat_messages
            ADD COLUMN post_key uuid,
            ADD COLUMN stored_at timestamptz NOT NULL DEFAULT now();
        CREATE UNIQUE INDEX chat_messages_post_key ON chat_messages (post_key);
        """),
    ];

    private readonly PostgresChatWriter _writer =
        new(cluster ?? (IChatBatchStore)new PostgresChatBatches(database.DataSource, notify: true), outage);

    public PostgresChatStore(PostgresDatabase database)
        : this(database, cluster: null, PostgresChatWriter.Outage.Default)
    {
    }

    /// <summary>Brings the table up to date; a server that stores its own posts learns the newest date.</summary>
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await database.MigrateAsync("chat", Schema, cancellationToken);
        await _writer.StartAsync(cancellationToken);
    }

    public ValueTask DisposeAsync() => _writer.DisposeAsync();

    public Task<ChatEntry> AppendAsync(int userId, string message, DateTimeOffset sentAt, CancellationToken cancellationToken) =>
        _writer.AppendAsync(userId, message, sentAt, cancellationToken);

    public async Task<IReadOnlyList<ChatEntry>> LoadLastAsync(int count, CancellationToken cancellationToken)
    {
        try
        {
            await using NpgsqlConnection connection = await database.DataSource.OpenConnectionAsync(cancellationToken);
            return (await ReadAfterAsync(connection, 0, count, cancellationToken)).Select(row => row.Entry).ToList();
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new ChatStoreUnavailableException($"chat database: {ex.Message}", ex);
        }
    }

    /// <summary>The newest <paramref name="count"/> messages after id <paramref name="afterId"/>, oldest first, with their ids.</summary>
    public static async Task<List<StoredChat>> ReadAfterAsync(
        NpgsqlConnection connection, long afterId, int count, CancellationToken cancellationToken)
    {
        await using var query = new NpgsqlCommand("""
            SELECT id, date, user_id, message FROM (
                SELECT id, date, user_id, message FROM chat_messages WHERE id > $1 ORDER BY id DESC LIMIT $2) newest
            ORDER BY id
            """, connection);
        query.Parameters.AddWithValue(afterId);
        query.Parameters.AddWithValue(count);
        var rows = new List<StoredChat>();
        await using NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        while (await row.ReadAsync(cancellationToken))
        {
            rows.Add(new StoredChat(row.GetInt64(0), new ChatEntry(row.GetInt64(1), row.GetInt32(2), row.GetString(3))));
        }
        return rows;
    }
}
