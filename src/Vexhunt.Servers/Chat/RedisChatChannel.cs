using System.Text.Json;
using Microsoft.Extensions.Logging;
using Npgsql;
using StackExchange.Redis;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// The chat of a cluster's game servers meets on one Redis pub/sub channel: each stored batch is published
/// once, with its rows, and every other server takes it into its room as it is, without asking the database.
/// Pub/sub keeps nothing for a server that was not listening, so the table stays the history: after Redis
/// comes back a server reads the newest rows, and now and then it reads any rows past the newest id it has
/// seen, which also covers a publication lost while this server was still connected.
/// </summary>
internal sealed class RedisChatChannel : IAsyncDisposable
{
    private static readonly TimeSpan QuietRead = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(10);

    private readonly string _endpoint;
    private readonly NpgsqlDataSource _database;
    private readonly ILogger _log;
    private readonly string _self = Guid.NewGuid().ToString("N");
    private readonly RedisChannel _channel;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _catchUp = new(0, 1);
    private ConnectionMultiplexer? _redis;
    private ChatRoom? _room;
    private Task _reading = Task.CompletedTask;
    private long _newestSeen;
    private long _lastReport = long.MinValue;

    public RedisChatChannel(string endpoint, NpgsqlDataSource database, ILogger log)
    {
        _endpoint = endpoint;
        _database = database;
        _log = log;
        _channel = ChannelOf(database.ConnectionString);
    }

    /// <summary>The channel of the cluster whose database this is.</summary>
    public static RedisChannel ChannelOf(string databaseConnection) =>
        RedisChannel.Literal("vexhunt:chat:" + PostgresDatabase.Describe(databaseConnection));

    /// <summary>
    /// Subscribes and brings what it hears into <paramref name="room"/>; a Redis that does not answer yet is waited
    /// for in the background, the table read meanwhile.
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
            if (ReportDue())
            {
                _log.RedisLost(failed.Exception?.Message ?? failed.FailureType.ToString());
            }
        };
        _redis.ConnectionRestored += (_, _) =>
        {
            _log.RedisBack();
            try
            {
                _catchUp.Release();
            }
            catch (SemaphoreFullException)
            {
                // Both connections came back: one catch-up does.
            }
        };
        // Not waited for: a Redis that is away gets the subscription when it comes back.
        ChannelMessageQueue queue = await _redis.GetSubscriber().SubscribeAsync(_channel, CommandFlags.FireAndForget);
        queue.OnMessage(Take);
        if (!_redis.IsConnected)
        {
            _log.RedisNotAnsweringYet(addresses);
        }
        else
        {
            _log.RedisConnected(addresses);
        }
        Interlocked.Exchange(ref _newestSeen, await NewestIdAsync(cancellationToken));
        _reading = Task.Run(ReadTableAsync, CancellationToken.None);
    }

    /// <summary>Sends a stored batch to the other servers; one that does not arrive is read from the table later.</summary>
    public void Publish(IReadOnlyList<StoredChat> batch)
    {
        if (_redis is null || batch.Count == 0)
        {
            return;
        }
        try
        {
            var publication = new Publication(_self, [.. batch.Select(row => new Row(row.Id, row.Entry.Date, row.Entry.UserId, row.Entry.Message))]);
            _redis.GetSubscriber().Publish(_channel, JsonSerializer.SerializeToUtf8Bytes(publication), CommandFlags.FireAndForget);
        }
        catch (RedisException ex)
        {
            if (ReportDue())
            {
                _log.BatchNotPublished(ex.Message);
            }
        }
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

    private void Take(ChannelMessage message)
    {
        Publication? publication;
        try
        {
            publication = JsonSerializer.Deserialize<Publication>((byte[])message.Message!);
        }
        catch (JsonException ex)
        {
            if (ReportDue())
            {
                _log.UnreadablePublication(ex.Message);
            }
            return;
        }
        if (publication is null || publication.From == _self || publication.Rows is not { Length: > 0 } rows)
        {
            return;
        }
        Seen(rows.Max(row => row.Id));
        _room?.Accept([.. rows.Select(row => new ChatEntry(row.Date, row.UserId, row.Message))]);
    }

    private void Seen(long id)
    {
        long seen = Interlocked.Read(ref _newestSeen);
        while (id > seen && Interlocked.CompareExchange(ref _newestSeen, id, seen) != seen)
        {
            seen = Interlocked.Read(ref _newestSeen);
        }
    }

    /// <summary>Every few seconds the rows past the newest seen; after a reconnect the newest rows, whatever was seen.</summary>
    private async Task ReadTableAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            bool reconnected;
            try
            {
                reconnected = await _catchUp.WaitAsync(QuietRead, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                await using NpgsqlConnection connection = await _database.OpenConnectionAsync(_stop.Token);
                List<StoredChat> rows = await PostgresChatStore.ReadAfterAsync(
                    connection, reconnected ? 0 : Interlocked.Read(ref _newestSeen), ChatLog.Capacity, _stop.Token);
                if (rows.Count > 0)
                {
                    Seen(rows[^1].Id);
                    _room?.Accept([.. rows.Select(row => row.Entry)]);
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
            {
                if (ReportDue())
                {
                    _log.ChatTableNotRead(ex.Message);
                }
            }
        }
    }

    private async Task<long> NewestIdAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using NpgsqlCommand newest = _database.CreateCommand("SELECT COALESCE(max(id), 0) FROM chat_messages");
            return (long)(await newest.ExecuteScalarAsync(cancellationToken))!;
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new ServerStartException($"game server: cannot read the chat table: {ex.Message}", ex);
        }
    }

    /// <summary>Whether a line about trouble may go out: at most one every ten seconds, or a Redis that is away would write one a batch.</summary>
    private bool ReportDue()
    {
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _lastReport);
        return (last == long.MinValue || now - last >= ReportEvery.TotalMilliseconds)
            && Interlocked.CompareExchange(ref _lastReport, now, last) == last;
    }

    private sealed record Publication(string From, Row[] Rows);

    private sealed record Row(long Id, long Date, int UserId, string Message);
}
