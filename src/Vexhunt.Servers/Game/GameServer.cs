using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Hosting;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The game server: a TCP line protocol. Players authenticate with an access token from the account
/// server, keep the link alive with pings and share one chat.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly ServerOptions _options;
    private readonly AccessTokens _tokens;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;
    private readonly GameMetrics _metrics = new(MetricsRegistry.Create());
    private readonly ChatRoom _chat;
    private readonly HttpServerHost? _health;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<GameConnection, Task> _connections = new();
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;

    public GameServer(ServerOptions options)
    {
        _options = options;
        _tokens = new AccessTokens(SigningKeyFile.LoadOrCreate(options.DataDirectory), options.TimeProvider);
        _loggers = ServerLogging.CreateFactory(options.LoggerProvider);
        _log = _loggers.CreateLogger<GameServer>();
        _chat = new ChatRoom(new ChatLog(options.TimeProvider), options.TimeProvider, _metrics);
        _health = GameHealthHost.Create(options, _metrics.Registry, ReadinessProblemAsync);
    }

    /// <summary>The bound port, known once started.</summary>
    public int Port { get; private set; }

    public string Url => $"tcp://{new IPEndPoint(_options.BindAddress, Port)}";

    /// <summary>The HTTP side port for health and metrics, when there is one.</summary>
    public int? HealthPort => _health?.Port;

    public string? HealthUrl => _health?.Url;

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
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
            _log.LogWarning("{Count} player links still open after the drain time of {Seconds} s", _connections.Count, _options.DrainTimeout.TotalSeconds);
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
        _loggers.Dispose();
        _stop.Dispose();
    }

    private Task<string?> ReadinessProblemAsync(CancellationToken cancellationToken) =>
        Task.FromResult(_stop.IsCancellationRequested ? "the game server is stopping" : _listener is null ? "the game server has not started" : null);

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
            _metrics.Refused(GameMetrics.Full);
            client.Dispose();
            return;
        }
        var connection = new GameConnection(client, _tokens, _chat, _metrics, _loggers.CreateLogger<GameConnection>(), _stop.Token);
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
