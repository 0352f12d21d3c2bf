using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Npgsql;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tokens;
using Vexhunt.Servers.World;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The game server: a TCP line protocol. Players authenticate with an access token from the account
/// server, keep the link alive with pings and share one chat.
/// </summary>
public sealed class GameServer : IListeningServer
{
    private const int LinuxTcpLevel = 6;
    private const int LinuxTcpDeferAccept = 9;
    private const int DeferAcceptSeconds = 1;
    private readonly ServerOptions _options;
    private readonly NpgsqlDataSource? _database;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;
    private readonly GameMetrics _metrics = new(MetricsRegistry.Create());
    private readonly IChatStore _chatStore;
    private readonly ChatRoom _chat;
    private readonly PostgresChatFeed? _chatFeed;
    private readonly RedisChatChannel? _redisChat;
    private readonly ChatRateLimit _chatRate;
    private readonly GameConnectionContext _context;
    private readonly HttpServerHost? _health;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<GameConnection, Task> _connections = new();
    private readonly PlayerHandles _handles;
    private WorldSilo? _silo;
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;

    public GameServer(ServerOptions options)
        : this(options, options.DatabaseConnection is { } connection ? PostgresDatabase.Open(connection) : null)
    {
    }

    /// <summary>A game server keeping its chat in <paramref name="chatStore"/>, which it initialises as it starts.</summary>
    internal GameServer(ServerOptions options, IChatStore chatStore)
        : this(options, chatStore, database: null)
    {
    }

    /// <summary>
    /// With a cluster's database, the chat lives there; other servers' messages come in through Redis when the
    /// cluster has one, else through the database.
    /// </summary>
    private GameServer(ServerOptions options, NpgsqlDataSource? database)
        : this(options, database, ServerLogging.CreateFactory(options.LoggerProvider))
    {
    }

    private GameServer(ServerOptions options, NpgsqlDataSource? database, ILoggerFactory loggers)
        : this(options, database, loggers, database is not null && options.Redis is { } redis
            ? new RedisChatChannel(redis, database, loggers.CreateLogger<RedisChatChannel>())
            : null)
    {
    }

    private GameServer(ServerOptions options, NpgsqlDataSource? database, ILoggerFactory loggers, RedisChatChannel? redisChat)
        : this(options, database is null
            ? new SqliteChatStore(
                Path.Combine(DataFolder.Ensure(options.DataDirectory), DataFolder.AccountDatabaseFileName), options.DatabaseBusyTimeout)
            : new PostgresChatStore(database, redisChat, options.ChatOutage), database, loggers, redisChat)
    {
    }

    private GameServer(ServerOptions options, IChatStore chatStore, NpgsqlDataSource? database,
        ILoggerFactory? loggers = null, RedisChatChannel? redisChat = null)
    {
        _options = options;
        _database = database;
        _loggers = loggers ?? ServerLogging.CreateFactory(options.LoggerProvider);
        _log = _loggers.CreateLogger<GameServer>();
        _chatStore = chatStore;
        _chat = new ChatRoom(chatStore, options.TimeProvider, _metrics, _loggers.CreateLogger<ChatRoom>());
        _chatRate = new ChatRateLimit(options.ChatBurst, options.ChatMessagesPerSecond);
        _redisChat = redisChat;
        _chatFeed = database is null || redisChat is not null
            ? null
            : new PostgresChatFeed(database, _chat, _loggers.CreateLogger<PostgresChatFeed>());
        var admission = new GameAdmission(options.MaxGameClients, options.MaxGameLinksPerAccount, options.MaxWaitingGameConnectionsPerAddress,
            options.MaxWaitingGameConnections, options.TimeProvider, _metrics, _loggers.CreateLogger<GameAdmission>());
        byte[] signingKey = SigningKeys.Load(options, database);
        _handles = new PlayerHandles(signingKey);
        _context = new GameConnectionContext(
            new AccessTokens(signingKey, options.TimeProvider), admission, _chat, _chatRate, _metrics);
        _health = AdminHost.Create(Name, options, options.GameHealthPort, _metrics.Registry, ReadinessProblemAsync);
    }

    /// <summary>The room's chat, for whatever brings in messages stored by other servers.</summary>
    internal ChatRoom Chat => _chat;

    public string Name => "game server";

    /// <summary>The bound port, known once started.</summary>
    public int Port { get; private set; }

    public string Url => $"tcp://{new IPEndPoint(_options.BindAddress, Port)}";

    /// <summary>The admin port for health and metrics, when there is one.</summary>
    public int? HealthPort => _health?.Port;

    public string? AdminUrl => _health?.Url;

    /// <exception cref="ServerStartException">The chat store cannot be used or the port is taken.</exception>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        // Servers of a cluster that meet in no Redis would each hold a world of their own: none is offered then.
        bool world = _options.WorldOffered && (_options.Redis is not null || _options.DatabaseConnection is null);
        if (_options.WorldOffered && !world)
        {
            _log.NoRedisForWorld();
        }
        // The silo comes up while the chat loads: most of a start is its own.
        Task<WorldSilo>? silo = world ? WorldSilo.StartAsync(_options, cancellationToken) : null;
        try
        {
            await _chatStore.InitializeAsync(cancellationToken);
            await _chat.LoadAsync(cancellationToken);
        }
        catch (ChatStoreUnavailableException ex)
        {
            if (silo is not null)
            {
                await (await silo).DisposeAsync();
            }
            throw new ServerStartException($"game server: cannot use the {ex.Message}", ex);
        }
        if (silo is not null)
        {
            _silo = await silo;
            _context.World = new WorldHub(_silo.Grains, _handles, _loggers, _options.TimeProvider, _metrics);
        }
        if (_chatFeed is not null)
        {
            await _chatFeed.StartAsync(cancellationToken);
        }
        if (_redisChat is not null)
        {
            await _redisChat.StartAsync(_chat, cancellationToken);
        }
        var listener = new TcpListener(_options.BindAddress, _options.GamePort);
        DeferAcceptUntilData(listener.Server);
        try
        {
            listener.Start();
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new ServerStartException(
                $"game server: port {_options.GamePort} on {_options.BindAddress} is already in use", ex);
        }
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _accepting = AcceptLoopAsync(listener);
        if (_health is not null)
        {
            await _health.StartAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Drains: stops taking connections, ends every player's link (they read its end and sign in again,
    /// elsewhere behind a proxy) and waits for the links to finish what they were doing, at most
    /// <see cref="ServerOptions.DrainTimeout"/>. Health answers until the server is disposed, not ready.
    /// </summary>
    public async Task StopAsync()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        await _stop.CancelAsync();
        _listener?.Stop();
        await _accepting;
        Task links = Task.WhenAll(_connections.Values);
        if (await Task.WhenAny(links, Task.Delay(_options.DrainTimeout)) != links)
        {
            _log.LinksOpenAfterDrain(_connections.Count, _options.DrainTimeout.TotalSeconds);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_health is not null)
        {
            await _health.StopAsync();
            await _health.DisposeAsync();
        }
        if (_chatFeed is not null)
        {
            await _chatFeed.DisposeAsync();
        }
        if (_redisChat is not null)
        {
            await _redisChat.DisposeAsync();
        }
        if (_chatStore is IAsyncDisposable store)
        {
            await store.DisposeAsync();
        }
        if (_context.World is not null)
        {
            await _context.World.DisposeAsync();
        }
        if (_silo is not null)
        {
            await _silo.DisposeAsync();
        }
        _chatRate.Dispose();
        _loggers.Dispose();
        _stop.Dispose();
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }

    /// <summary>Ready while it takes players and its chat store answers a read of the newest message.</summary>
    private async Task<Unreadiness?> ReadinessProblemAsync(CancellationToken cancellationToken)
    {
        if (_stop.IsCancellationRequested)
        {
            return new Unreadiness("the game server is stopping");
        }
        if (_listener is null)
        {
            return new Unreadiness("the game server has not started");
        }
        try
        {
            await _chatStore.LoadLastAsync(1, cancellationToken);
            return null;
        }
        catch (ChatStoreUnavailableException ex)
        {
            return new Unreadiness("the chat store does not answer", ex.Message);
        }
    }

    /// <summary>
    /// Where the system allows it, a connection is handed over only once its first bytes have come (or after a
    /// second): a game client sends its auth line at once, so it arrives having spoken, and sockets that stay
    /// silent wait in the kernel instead of crowding it out of the budget for connections still to sign in.
    /// </summary>
    private static void DeferAcceptUntilData(Socket listener)
    {
        if (OperatingSystem.IsLinux())
        {
            listener.SetRawSocketOption(LinuxTcpLevel, LinuxTcpDeferAccept, BitConverter.GetBytes(DeferAcceptSeconds));
        }
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException ex)
            {
                // For example out of file handles: wait a little instead of spinning.
                _log.AcceptFailed(ex.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(100));
                continue;
            }
            Admit(client);
        }
    }

    private void Admit(TcpClient client)
    {
        var connection = new GameConnection(client, _context, _loggers.CreateLogger<GameConnection>(), _stop.Token);
        _context.Admission.AdmitWaiting(connection);
        _connections.TryAdd(connection, Task.CompletedTask);
        // Started on this thread: a client whose auth line is already here is read, checked and through before
        // the next connection is taken in, so no newcomer can push it out while it waits for a pool thread.
        Task running = RunAsync(connection);
        // A connection that has already ended and left keeps out of the table.
        _connections.TryUpdate(connection, running, Task.CompletedTask);
    }

    private async Task RunAsync(GameConnection connection)
    {
        try
        {
            await connection.RunAsync();
        }
        catch (Exception ex)
        {
            _log.LinkFailed(ex);
        }
        finally
        {
            _connections.TryRemove(connection, out _);
        }
    }
}
