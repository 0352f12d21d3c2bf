using Microsoft.Extensions.Logging;
using Npgsql;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// Brings the messages other game servers store into this server's room when the cluster has no Redis. It
/// listens on one connection for the notification each stored batch sends with its first id, and reads the rows
/// from the lowest id it was told of; a lost connection is opened again and the table read from where it
/// stopped, so a missed notification loses nothing. Batches of several servers commit in any order, which is
/// why a reader goes back to a batch's first id instead of carrying on after the newest row it has seen.
/// </summary>
internal sealed class PostgresChatFeed(NpgsqlDataSource database, ChatRoom room, ILogger log) : IAsyncDisposable
{
    public const string Channel = "vexhunt_chat";

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);
    // The table is read now and then even without a notification, in case one went missing.
    private static readonly TimeSpan QuietRead = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource _stop = new();
    private Task _listening = Task.CompletedTask;
    // The next read starts after this id; a notification of an earlier batch moves it back.
    private long _readAfter;
    private long _toldAfter = long.MaxValue;

    /// <summary>Returns once the feed listens, so no message stored after the start can be missed.</summary>
    /// <exception cref="ServerStartException">The database does not answer.</exception>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _listening = Task.Run(() => ListenAsync(listening), CancellationToken.None);
        await listening.Task.WaitAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _listening;
        _stop.Dispose();
    }

    private async Task ListenAsync(TaskCompletionSource listening)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await using NpgsqlConnection connection = await database.OpenConnectionAsync(_stop.Token);
                connection.Notification += (_, told) => Told(told.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(_stop.Token);
                }
                if (listening.TrySetResult())
                {
                    log.ChatListening();
                }
                else
                {
                    log.ChatListeningAgain();
                }
                while (true)
                {
                    // Whatever was stored before LISTEN took effect is in the table: read first, then wait.
                    await TakeInNewAsync(connection);
                    if (Interlocked.Read(ref _toldAfter) == long.MaxValue)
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
                if (listening.TrySetException(new ServerStartException($"game server: cannot listen for chat: {ex.Message}", ex)))
                {
                    return;
                }
                log.ChatDatabaseLost(ex.Message, RetryDelay.TotalSeconds);
            }
            try
            {
                await Task.Delay(RetryDelay, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void Told(string payload)
    {
        if (long.TryParse(payload, out long firstId))
        {
            long after = firstId - 1;
            long seen = Interlocked.Read(ref _toldAfter);
            while (after < seen && Interlocked.CompareExchange(ref _toldAfter, after, seen) != seen)
            {
                seen = Interlocked.Read(ref _toldAfter);
            }
        }
    }

    private async Task TakeInNewAsync(NpgsqlConnection connection)
    {
        long told = Interlocked.Exchange(ref _toldAfter, long.MaxValue);
        long after = Math.Min(_readAfter, told);
        // The first read starts from the newest ones, which the room loaded already and will ignore.
        List<StoredChat> rows = await PostgresChatStore.ReadAfterAsync(connection, after, ChatLog.Capacity, _stop.Token);
        if (rows.Count > 0)
        {
            _readAfter = Math.Max(_readAfter, rows[^1].Id);
            room.Accept([.. rows.Select(row => row.Entry)]);
        }
    }
}
