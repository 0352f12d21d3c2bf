using System.Text.Json;
using Microsoft.Extensions.Logging;
using Npgsql;
using StackExchange.Redis;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Operations;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// The chat of a cluster's game servers meets on one Redis pub/sub channel: each batch the cluster's writer stores
/// is published once, with its rows, by the server whose silo the writer is on, and every other server takes it
/// into its room as it is, without asking the database.
/// Pub/sub keeps nothing for a server that was not listening, so the table stays the history, read only when
/// something may have been missed: as the channel starts and after every reconnect (once this server hears itself
/// on the channel again, so nothing published from then on can be missed), every few seconds while Redis is away,
/// and when a server's publications skip a number. A server that stays connected and current asks the database
/// nothing.
/// </summary>
internal sealed class RedisChatChannel : IAsyncDisposable
{
    // How long a server waits to hear itself on the channel, and how often it reads the table while it cannot.
    private static readonly TimeSpan HearSelfWithin = TimeSpan.FromSeconds(2);
    // Each server that ever published is remembered by its number; restarts add new ones, so the list is bounded.
    private const int MaxPublishers = 1024;

    private readonly string _endpoint;
    private readonly NpgsqlDataSource _database;
    private readonly ILogger _log;
    private readonly string _self = Guid.NewGuid().ToString("N");
    private readonly RedisChannel _channel;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _catchUp = new(0, 1);
    private readonly Lock _gate = new();
    // The last number heard from each other server.
    private readonly Dictionary<string, long> _heard = [];
    private ConnectionMultiplexer? _redis;
    private ChatRoom? _room;
    private Task _reading = Task.CompletedTask;
    private long _published;
    private bool _resubscribed;
    private TaskCompletionSource _heardSelf = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>At most one line about trouble in ten seconds, or a Redis that is away would write one a batch.</summary>
    private readonly WarningPace _trouble = new();

    public RedisChatChannel(string endpoint, NpgsqlDataSource database, ILogger log)
    {
        _endpoint = endpoint;
        _database = database;
        _log = log;
        _channel = ChannelOf(database.ConnectionString);
    }

    /// <summary>Done once the channel publishes and takes in, which the cluster's writer waits for before it writes here.</summary>
    public Task Started => _started.Task;

    /// <summary>The channel of the cluster whose database this is.</summary>
    public static RedisChannel ChannelOf(string databaseConnection) =>
        RedisChannel.Literal("vexhunt:chat:" + PostgresDatabase.Describe(databaseConnection));

    /// <summary>
    /// Subscribes and brings what it hears into <paramref name="room"/>; a Redis that does not answer yet is waited
    /// for in the background. What was stored between the room's load and the subscription is read once it holds.
    /// </summary>
    /// <exception cref="ServerStartException">The address cannot be used at all.</exception>
    public async Task StartAsync(ChatRoom room, CancellationToken cancellationToken)
    {
        _room = room;
        ConfigurationOptions options;
        try
        {
            options = ConfigurationOptions.Parse(_endpoint);
        }
        catch (ArgumentException ex)
        {
            throw new ServerStartException($"--redis: {ex.Message}", ex);
        }
        // The configuration may hold Redis' password: the log names the addresses alone.
        string addresses = string.Join(", ", options.EndPoints.Select(EndPointCollection.ToString));
        options.AbortOnConnectFail = false;
        options.ClientName = "vexhunt-game";
        _redis = await ConnectionMultiplexer.ConnectAsync(options);
        _redis.ConnectionFailed += (_, failed) =>
        {
            if (_trouble.Due())
            {
                _log.RedisLost(failed.Exception?.Message ?? failed.FailureType.ToString());
            }
            CatchUp(resubscribed: true);
        };
        _redis.ConnectionRestored += (_, _) =>
        {
            _log.RedisBack();
            CatchUp(resubscribed: true);
        };
        ChannelMessageQueue queue;
        try
        {
            // Waited for when Redis answers, so that this server hears itself at once; else it subscribes when Redis comes.
            queue = await _redis.GetSubscriber().SubscribeAsync(_channel, _redis.IsConnected ? CommandFlags.None : CommandFlags.FireAndForget)
                .WaitAsync(cancellationToken);
        }
        catch (RedisException)
        {
            queue = await _redis.GetSubscriber().SubscribeAsync(_channel, CommandFlags.FireAndForget);
        }
        queue.OnMessage(Take);
        if (!_redis.IsConnected)
        {
            _log.RedisNotAnsweringYet(addresses);
        }
        else
        {
            _log.RedisConnected(addresses);
        }
        _reading = Task.Run(ReadTableAsync, CancellationToken.None);
        CatchUp(resubscribed: true);
        _started.TrySetResult();
    }

    /// <summary>
    /// Shows a batch the cluster's writer stored here and sends it to the other servers under this server's next
    /// number; one that does not arrive leaves a gap in the numbers, and the next one that does sends its listeners
    /// to the table.
    /// </summary>
    public void Publish(IReadOnlyList<StoredChat> batch)
    {
        if (_redis is null || batch.Count == 0)
        {
            return;
        }
        // This server hears nothing of its own: its room takes the batch here, the posts of its own players again.
        _room?.Accept([.. batch.Select(row => row.Entry)]);
        long number = Interlocked.Increment(ref _published);
        Send(new Publication(_self, number, [.. batch.Select(row => new Row(row.Id, row.Entry.Date, row.Entry.UserId, row.Entry.Message))]));
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _reading;
        if (_redis is not null)
        {
            await _redis.DisposeAsync();
        }
        _stop.Dispose();
        _catchUp.Dispose();
    }

    private void Send(Publication publication)
    {
        try
        {
            _redis!.GetSubscriber().Publish(_channel, JsonSerializer.SerializeToUtf8Bytes(publication), CommandFlags.FireAndForget);
        }
        catch (RedisException ex)
        {
            if (_trouble.Due())
            {
                _log.BatchNotPublished(ex.Message);
            }
        }
    }

    private void Take(ChannelMessage message)
    {
        Publication? publication;
        try
        {
            publication = JsonSerializer.Deserialize<Publication>((byte[])message.Message!);
        }
        catch (JsonException ex)
        {
            if (_trouble.Due())
            {
                _log.UnreadablePublication(ex.Message);
            }
            return;
        }
        if (publication?.From is not { } from)
        {
            return;
        }
        Row[] rows = publication.Rows ?? [];
        if (from == _self)
        {
            if (rows.Length == 0)
            {
                Volatile.Read(ref _heardSelf).TrySetResult();
            }
            return;
        }
        if (Skipped(from, publication.Number, rows.Length > 0))
        {
            CatchUp(resubscribed: false);
        }
        if (rows.Length > 0)
        {
            _room?.Accept([.. rows.Select(row => new ChatEntry(row.Date, row.UserId, row.Message))]);
        }
    }

    /// <summary>
    /// Whether a publication of <paramref name="from"/> shows that one of its earlier ones was missed: a batch
    /// follows the last number heard, and a server that hears itself again says its last number without rows.
    /// </summary>
    private bool Skipped(string from, long number, bool carriesRows)
    {
        lock (_gate)
        {
            if (!_heard.TryGetValue(from, out long last))
            {
                // A server not heard since this one (re)subscribed: what it published before is in the table read then.
                if (_heard.Count >= MaxPublishers)
                {
                    _heard.Clear();
                }
                _heard[from] = number;
                return false;
            }
            _heard[from] = Math.Max(last, number);
            return number > last + (carriesRows ? 1 : 0);
        }
    }

    private void CatchUp(bool resubscribed)
    {
        lock (_gate)
        {
            if (resubscribed)
            {
                // The numbers heard before the outage say nothing about what came since: the read covers it.
                _resubscribed = true;
                _heard.Clear();
            }
        }
        try
        {
            _catchUp.Release();
        }
        catch (SemaphoreFullException)
        {
            // A catch-up is due already and reads whatever this one would.
        }
        catch (ObjectDisposedException)
        {
            // Stopping.
        }
    }

    /// <summary>
    /// Reads the newest rows each time a catch-up is due. After a (re)subscription it first waits to hear itself on
    /// the channel, which also tells the others its last number; a row stored before that is read, one after
    /// arrives as a publication.
    /// </summary>
    private async Task ReadTableAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            bool resubscribed;
            try
            {
                await _catchUp.WaitAsync(_stop.Token);
                lock (_gate)
                {
                    resubscribed = _resubscribed;
                    _resubscribed = false;
                }
                if (resubscribed && !await HearSelfAsync())
                {
                    // Not subscribed yet: read what is there, and again once it is.
                    CatchUp(resubscribed: true);
                    await Task.Delay(HearSelfWithin, _stop.Token);
                }
                await using NpgsqlConnection connection = await _database.OpenConnectionAsync(_stop.Token);
                List<StoredChat> rows = await PostgresChatStore.ReadAfterAsync(connection, 0, ChatLog.Capacity, _stop.Token);
                _room?.Accept([.. rows.Select(row => row.Entry)]);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
            {
                if (_trouble.Due())
                {
                    _log.ChatTableNotRead(ex.Message);
                }
                CatchUp(resubscribed: false);
                try
                {
                    await Task.Delay(HearSelfWithin, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task<bool> HearSelfAsync()
    {
        if (_redis is not { IsConnected: true })
        {
            return false;
        }
        var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _heardSelf, heard);
        Send(new Publication(_self, Interlocked.Read(ref _published), []));
        try
        {
            await heard.Task.WaitAsync(HearSelfWithin, _stop.Token);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    private sealed record Publication(string From, long Number, Row[] Rows);

    private sealed record Row(long Id, long Date, int UserId, string Message);
}
