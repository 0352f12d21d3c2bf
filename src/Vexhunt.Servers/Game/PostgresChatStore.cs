using Microsoft.Extensions.Logging;
using Npgsql;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The chat of a cluster, in PostgreSQL. Posting stores the message and raises a notification that carries
/// nothing (a 1,000-character text would not fit its payload limit anyway); each game server listens on
/// one connection and reads the rows it has not shown yet. A listener that loses its connection reconnects
/// and catches up from the table, so the notification itself can be missed without losing a message.
/// </summary>
internal sealed class PostgresChatStore(NpgsqlDataSource database, TimeProvider time, ILogger log) : IChatStore
{
    private const string Channel = "vexhunt_chat";
    // Posts take turns on this lock until they commit, so ids become visible in order and a reader that
    // has seen id N will never later find a smaller one; the dates only go up as well.
    private const long PostLock = 0x5645_5848_554E_5402;
    private const int KeptMessages = 1000;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);
    // Reads the table now and then even without a notification, in case one was lost.
    private static readonly TimeSpan QuietRead = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource _stop = new();
    private Task _listening = Task.CompletedTask;
    private long _lastShownId;
    private volatile bool _notified;

    public async Task StartAsync(Action<IReadOnlyList<ChatEntry>> show, CancellationToken cancellationToken)
    {
        var firstShown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _listening = Task.Run(() => ListenAsync(show, firstShown), CancellationToken.None);
        await firstShown.Task.WaitAsync(cancellationToken);
    }

    public async Task PostAsync(int userId, string message)
    {
        try
        {
            long id = await InsertAsync(userId, message);
            if (id % KeptMessages == 0)
            {
                await ForgetOlderThanAsync(id - KeptMessages);
            }
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new ChatStoreUnavailableException($"chat database: {ex.Message}", ex);
        }
    }

    private async Task<long> InsertAsync(int userId, string message)
    {
        await using NpgsqlBatch batch = database.CreateBatch();
        // One round trip, one implicit transaction: the lock is held until the insert commits.
        batch.BatchCommands.Add(Command("SELECT pg_advisory_xact_lock($1)", PostLock));
        batch.BatchCommands.Add(Command("""
            INSERT INTO chat_messages (date, user_id, message)
            VALUES (GREATEST($1, COALESCE((SELECT date + 1 FROM chat_messages ORDER BY id DESC LIMIT 1), 0)), $2, $3)
            RETURNING id
            """, time.GetUtcNow().UtcDateTime.ToFileTimeUtc(), userId, message));
        batch.BatchCommands.Add(Command($"SELECT pg_notify('{Channel}', '')"));
        await using NpgsqlDataReader reader = await batch.ExecuteReaderAsync();
        await reader.NextResultAsync();
        await reader.ReadAsync();
        return reader.GetInt64(0);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _listening;
        _stop.Dispose();
    }

    private async Task ListenAsync(Action<IReadOnlyList<ChatEntry>> show, TaskCompletionSource firstShown)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await using NpgsqlConnection connection = await database.OpenConnectionAsync(_stop.Token);
                connection.Notification += (_, _) => _notified = true;
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(_stop.Token);
                }
                while (true)
                {
                    // Anything posted before LISTEN took effect is in the table, so read it first.
                    _notified = false;
                    List<ChatEntry> news = await ReadNewAsync(connection);
                    if (news.Count > 0 || !firstShown.Task.IsCompleted)
                    {
                        show(news);
                    }
                    firstShown.TrySetResult();
                    if (!_notified)
                    {
                        await connection.WaitAsync(QuietRead, _stop.Token);
                    }
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
            {
                if (!firstShown.Task.IsCompleted)
                {
                    firstShown.TrySetException(new ServerStartException($"game server: cannot read the chat: {ex.Message}", ex));
                    return;
                }
                log.LogWarning("chat: lost the database connection ({Reason}); reconnecting in {Delay} s", ex.Message, RetryDelay.TotalSeconds);
            }
            try
            {
                await Task.Delay(RetryDelay, time, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>The messages after the last one shown, at most the last <see cref="ChatLog.Capacity"/> of them.</summary>
    private async Task<List<ChatEntry>> ReadNewAsync(NpgsqlConnection connection)
    {
        await using var query = new NpgsqlCommand("""
            SELECT id, date, user_id, message FROM (
                SELECT id, date, user_id, message FROM chat_messages WHERE id > $1 ORDER BY id DESC LIMIT $2) newest
            ORDER BY id
            """, connection);
        query.Parameters.AddWithValue(_lastShownId);
        query.Parameters.AddWithValue(ChatLog.Capacity);
        var entries = new List<ChatEntry>();
        await using NpgsqlDataReader row = await query.ExecuteReaderAsync(_stop.Token);
        while (await row.ReadAsync(_stop.Token))
        {
            _lastShownId = row.GetInt64(0);
            entries.Add(new ChatEntry(row.GetInt64(1), row.GetInt32(2), row.GetString(3)));
        }
        return entries;
    }

    /// <summary>Only the last messages are ever shown; the table keeps a margin of them and no more.</summary>
    private async Task ForgetOlderThanAsync(long id)
    {
        await using NpgsqlCommand delete = database.CreateCommand("DELETE FROM chat_messages WHERE id < $1");
        delete.Parameters.AddWithValue(id);
        await delete.ExecuteNonQueryAsync();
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
