using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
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
    private readonly PostgresDatabase? _ownDatabase;
    private readonly PostgresDatabase? _database;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;
    private readonly GameMetrics _metrics = new(MetricsRegistry.Create());
    private readonly IChatStore _chatStore;
    private readonly ChatRoom _chat;
    private readonly PostgresChatFeed? _chatFeed;
    private readonly RedisChatChannel? _redisChat;
    private readonly ClusterChatWriter? _clusterChat;
    private readonly ChatRateLimit _chatRate;
    private readonly GameAdmission _admission;
    private readonly HttpServerHost? _health;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<GameConnection, Task> _connections = new();
    private GameConnectionContext? _context;
    private WorldSilo? _silo;
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;

    /// <summary>
    /// With a cluster's database, the chat lives there; with Redis, the cluster's one writer (on one of the servers'
    /// silos) stores every server's posts and publishes them, else each server stores its own and the others read
    /// them from the database. Without one, the chat is kept in the data folder.
    /// </summary>
    /// <param name="database">
    /// The cluster's database as the servers of this process share it; without one the server opens its own when the
    /// options name a database.
    /// </param>
    /// <param name="chatStore">Where to keep the chat instead, which the server initialises as it starts.</param>
    /// <exception cref="ServerStartException">The data folder or the database's connection string is unusable.</exception>
    internal GameServer(ServerOptions options, PostgresDatabase? database = null, IChatStore? chatStore = null)
    {
        _options = options;
        _ownDatabase = database is null ? PostgresDatabase.For(options) : null;
        _database = database ?? _ownDatabase;
        _loggers = ServerLogging.CreateFactory(options.LoggerProvider);
        _log = _loggers.CreateLogger<GameServer>();
        _redisChat = _database is not null && options.Redis is { } redis
            ? new RedisChatChannel(redis, _database.DataSource, _loggers.CreateLogger<RedisChatChannel>())
            : null;
        _clusterChat = _redisChat is null ? null : new ClusterChatWriter(PostgresDatabase.Describe(_database!.DataSource.ConnectionString));
        _chatStore = chatStore ?? (_database is null
            ? new SqliteChatStore(
                Path.Combine(DataFolder.Ensure(options.DataDirectory), DataFolder.AccountDatabaseFileName), options.DatabaseBusyTimeout)
            : new PostgresChatStore(_database, _clusterChat, options.ChatOutage));
        _chat = new ChatRoom(_chatStore, options.TimeProvider, _metrics, _loggers.CreateLogger<ChatRoom>());
        _chatRate = new ChatRateLimit(options.ChatBurst, options.ChatMessagesPerSecond);
        _chatFeed = _database is null || _redisChat is not null
            ? null
            : new PostgresChatFeed(_database.DataSource, _chat, _loggers.CreateLogger<PostgresChatFeed>());
        _admission = new GameAdmission(options.MaxGameClients, options.MaxGameLinksPerAccount, options.MaxWaitingGameConnectionsPerAddress,
            options.MaxWaitingGameConnections, options.TimeProvider, _metrics, _loggers.CreateLogger<GameAdmission>());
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

    /// <summary>Loads the signing key and the chat (its tables brought up to date), starts the world's silo, then listens.</summary>
    /// <exception cref="ServerStartException">The signing key or the chat store cannot be used, or the port is taken.</exception>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        byte[] signingKey = await SigningKeys.LoadAsync(_options, _database, cancellationToken);
        var context = new GameConnectionContext(
            new AccessTokens(signingKey, _options.TimeProvider), _admission, _chat, _chatRate, _metrics);
        // Servers of a cluster that meet in no Redis would each hold a world of their own: none is offered then.
        bool world = _options.WorldOffered && (_options.Redis is not null || _options.DatabaseConnection is null);
        if (_options.WorldOffered && !world)
        {
            _log.NoRedisForWorld();
        }
        // The silo comes up while the chat loads: most of a start is its own.
        Task<WorldSilo>? silo = world || _redisChat is not null
            ? WorldSilo.StartAsync(_options, _redisChat is null ? null : new ChatWriterHost(_database!.DataSource, _redisChat), cancellationToken)
            : null;
        try
        {
            await _chatStore.InitializeAsync(cancellationToken);
            await _chat.LoadAsync(cancellationToken);
        }
        catch (Exception ex) when (ex is ChatStoreUnavailableException or ServerStartException)
        {
            if (silo is not null)
            {
                await (await silo).DisposeAsync();
            }
            if (ex is ChatStoreUnavailableException)
            {
                throw new ServerStartException($"game server: cannot use the {ex.Message}", ex);
            }
            throw;
        }
        if (silo is not null)
        {
            _silo = await silo;
            _clusterChat?.Use(_silo.Grains);
        }
        if (world)
        {
            context.World = new WorldHub(_silo!.Grains, new PlayerHandles(signingKey), _loggers, _options.TimeProvider, _metrics);
        }
        _context = context;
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
        _accepting = AcceptLoopAsync(listener, context);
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
        if (_context?.World is not null)
        {
            await _context.World.DisposeAsync();
        }
        // The chat's writer may be on this silo: it leaves (and comes up on another) while it can still publish here.
        if (_silo is not null)
        {
            await _silo.DisposeAsync();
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
        _chatRate.Dispose();
        _loggers.Dispose();
        _stop.Dispose();
        if (_ownDatabase is not null)
        {
            await _ownDatabase.DisposeAsync();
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

    private async Task AcceptLoopAsync(TcpListener listener, GameConnectionContext context)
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
            Admit(client, context);
        }
    }

    private void Admit(TcpClient client, GameConnectionContext context)
    {
        var connection = new GameConnection(client, context, _loggers.CreateLogger<GameConnection>(), _stop.Token);
        _admission.AdmitWaiting(connection);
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
