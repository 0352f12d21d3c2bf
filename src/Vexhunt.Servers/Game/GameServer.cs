using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Npgsql;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The game server: a TCP line protocol. Players authenticate with an access token from the account
/// server, keep the link alive with pings and share one chat.
/// </summary>
public sealed class GameServer : IListeningServer
{
    private readonly ServerOptions _options;
    private readonly NpgsqlDataSource? _database;
    private readonly AccessTokens _tokens;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;
    private readonly IChatStore _chatStore;
    private readonly ChatRoom _chat;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<GameConnection, Task> _connections = new();
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;

    public GameServer(ServerOptions options)
    {
        _options = options;
        _database = options.DatabaseConnection is { } connection ? PostgresDatabase.Open(connection) : null;
        _tokens = new AccessTokens(SigningKeys.Load(options, _database), options.TimeProvider);
        _loggers = ServerLogging.CreateFactory(options.LoggerProvider);
        _log = _loggers.CreateLogger<GameServer>();
        _chatStore = _database is null
            ? new MemoryChatStore(new ChatLog(options.TimeProvider))
            : new PostgresChatStore(_database, options.TimeProvider, _loggers.CreateLogger<PostgresChatStore>());
        _chat = new ChatRoom(_chatStore);
    }

    public string Name => "game server";

    /// <summary>The bound port, known once started.</summary>
    public int Port { get; private set; }

    public string Url => $"tcp://{new IPEndPoint(_options.BindAddress, Port)}";

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        await _chat.StartAsync(cancellationToken);
        var listener = new TcpListener(_options.BindAddress, _options.GamePort);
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
    }

    /// <summary>Closes the listener and every player's link; players see the link drop.</summary>
    public async Task StopAsync()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        await _stop.CancelAsync();
        _listener?.Stop();
        await _accepting;
        await Task.WhenAll(_connections.Values).WaitAsync(TimeSpan.FromSeconds(5));
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _chatStore.DisposeAsync();
        _loggers.Dispose();
        _stop.Dispose();
        if (_database is not null)
        {
            await _database.DisposeAsync();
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
                _log.LogWarning("accepting a connection failed: {Reason}", ex.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(100));
                continue;
            }
            Admit(client);
        }
    }

    private void Admit(TcpClient client)
    {
        if (_connections.Count >= _options.MaxGameClients)
        {
            _log.LogWarning("refused {Peer}: {Count} players connected, the maximum", client.Client.RemoteEndPoint, _connections.Count);
            client.Dispose();
            return;
        }
        var connection = new GameConnection(client, _tokens, _chat, _loggers.CreateLogger<GameConnection>(), _stop.Token);
        _connections.TryAdd(connection, Task.CompletedTask);
        Task running = Task.Run(async () =>
        {
            try
            {
                await connection.RunAsync();
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "a player connection failed unexpectedly");
            }
            finally
            {
                _connections.TryRemove(connection, out _);
            }
        });
        // A connection that has already ended and left keeps out of the table.
        _connections.TryUpdate(connection, running, Task.CompletedTask);
    }
}
