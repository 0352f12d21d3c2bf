using Microsoft.Extensions.Logging;
using Npgsql;

namespace Vexhunt.Servers.Game;

/// <summary>
/// Brings the messages other game servers store into this server's room. It listens for the chat
/// notification on one connection and reads the rows after the last one it took in; a lost connection
/// is opened again and the table read from where it stopped, so a missed notification loses nothing.
/// </summary>
internal sealed class PostgresChatFeed(NpgsqlDataSource database, ChatRoom room, ILogger log) : IAsyncDisposable
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);
    // The table is read now and then even without a notification, in case one went missing.
    private static readonly TimeSpan QuietRead = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource _stop = new();
    private Task _listening = Task.CompletedTask;
    private long _lastId;
    private volatile bool _notified;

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
                connection.Notification += (_, _) => _notified = true;
                await using (var listen = new NpgsqlCommand($"LISTEN {PostgresChatStore.Channel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(_stop.Token);
                }
                if (listening.TrySetResult())
                {
                    log.LogInformation("chat: listening for the other game servers' messages");
                }
                else
                {
                    log.LogInformation("chat: listening again; catching up from the table");
                }
                while (true)
                {
                    // Whatever was stored before LISTEN took effect is in the table: read first, then wait.
                    _notified = false;
                    await TakeInNewAsync(connection);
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
                if (listening.TrySetException(new ServerStartException($"game server: cannot listen for chat: {ex.Message}", ex)))
                {
                    return;
                }
                log.LogWarning("chat: lost the database connection ({Reason}); trying again in {Delay} s", ex.Message, RetryDelay.TotalSeconds);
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

    private async Task TakeInNewAsync(NpgsqlConnection connection)
    {
        // The first read starts from the newest ones, which the room loaded already and will ignore.
        List<(long Id, ChatEntry Entry)> rows = await PostgresChatStore.ReadAfterAsync(connection, _lastId, ChatLog.Capacity, _stop.Token);
        if (rows.Count > 0)
        {
            _lastId = rows[^1].Id;
            room.Accept([.. rows.Select(row => row.Entry)]);
        }
    }
}
