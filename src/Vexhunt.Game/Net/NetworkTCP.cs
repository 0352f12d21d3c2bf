using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Game.Account;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Net;

/// <summary>
/// The long-lived link to the game server. A pool thread connects, authenticates and then receives; two more
/// ping and send. They meet the main thread only through the two queues and three flags, which
/// <see cref="Update"/> turns into state changes once per frame.
/// </summary>
public sealed class NetworkTCP
{
    /// <summary>Bytes before the JSON of the server's first answer, skipped unread.</summary>
    public const int AnswerSkip = 4;

    /// <summary>Far more than a verify flag and a description need; a longer announced answer is refused.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(2);

    // Marks in Received where a new connection's chunks begin; a receive never yields an empty chunk.
    private static readonly byte[] ConnectionStart = [];

    private Logger _logger = null!;
    private NetworkData _networkData = null!;
    private StateMachine _stateMachine = null!;
    private bool _isRelease = true;

    public readonly SendQueue Send = new();
    public readonly ConcurrentQueue<byte[]> Received = new();

    private readonly AtomicFlag _live = new();
    private readonly AtomicFlag _stopAction = new();
    private readonly AtomicFlag _verifyAction = new();
    private readonly AtomicFlag _worldOffered = new();
    private readonly byte[] _pingBuffer = "ping\n"u8.ToArray();
    private LinkConnection? _clientSocket;

    public NetworkTCP() => Lines = new ReceivedLines(() => _logger);

    /// <summary>Where <see cref="Update"/> hands the received chunks: lines, chat lists, chat panels.</summary>
    public ReceivedLines Lines { get; }

    /// <summary>
    /// Whether the server that verified the current link offered its shared world; set on the main thread as the game
    /// scene is entered, so the scene sees the answer that let it in.
    /// </summary>
    public bool WorldOffered { get; private set; }

    /// <summary>The player's choice to stay off the other players' maps, sent with every position report.</summary>
    public bool HideFromOthers => _networkData.HideFromOthers;

    public void Init(object[] values)
    {
        _logger.LogInitializeService<NetworkTCP>();
        _isRelease = _networkData.Release;
    }

    /// <summary>Starts a connection on a pool thread and returns at once; a connection still running is ended first.</summary>
    public void Connect(string accessToken)
    {
        _live.Value = true;
        LinkConnection connection;
        try
        {
            connection = new LinkConnection();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            ServerError(null, ex);
            return;
        }
        Interlocked.Exchange(ref _clientSocket, connection)?.End();
        Received.Enqueue(ConnectionStart);
        Task.Run(() => Run(connection, accessToken));
    }

    public void Update()
    {
        if (Received.TryDequeue(out var chunk))
        {
            if (ReferenceEquals(chunk, ConnectionStart))
            {
                Lines.BeginConnection();
            }
            else
            {
                Lines.Consume(chunk);
            }
        }
        if (_verifyAction.TryClear())
        {
            WorldOffered = _worldOffered.Value;
            _stateMachine.ChangeGameState(StateMachine.GameState.GameScene);
        }
        if (_stopAction.TryClear())
        {
            _stateMachine.ChangeNetworkState(StateMachine.NetworkState.TCP_Disconnected);
        }
    }

    /// <summary>Stops the link: the loops end and the socket is closed, so no thread waits on it any longer.</summary>
    public void Dispose()
    {
        _live.Value = false;
        Volatile.Read(ref _clientSocket)?.End();
        _logger.LogDeinitializeService<NetworkTCP>();
    }

    private bool IsRunning(LinkConnection connection) => _live.Value && !connection.Ended;

    private void Run(LinkConnection connection, string accessToken)
    {
        var loops = new List<Task>();
        Guard(connection, () =>
        {
            var socket = connection.Socket;
            socket.SendBufferSize = _networkData.SendBufferSize;
            socket.ReceiveBufferSize = _networkData.ReceiveBufferSize;
            socket.SendTimeout = _networkData.SendTimeout;
            socket.ReceiveTimeout = _networkData.ReceiveTimeout;
            var setup = _networkData.SetupFor(_isRelease);
            socket.Connect(IPAddress.Parse(setup.Ip), setup.PortTCP);
            _logger.LogTCPBuffer(true, Encoding.UTF8.GetBytes("auth" + CredentialMask.MaskTokens(accessToken)), true);
            connection.Write(Encoding.UTF8.GetBytes("auth" + accessToken));
            ReadAnswer(connection);
            loops.Add(PingLoop(connection));
            loops.Add(SendLoop(connection));
            ReceiveLoop(connection);
        });
        connection.End();
        // The connection's socket and signal go once every loop that shares them has returned.
        Task.WhenAll(loops).ContinueWith(_ => connection.Dispose(), TaskScheduler.Default);
    }

    /// <summary>
    /// The server's one answer: four bytes, then exactly one JSON object whose verify says whether it accepts us (and
    /// whose world says whether it holds a shared world).
    /// The four bytes are the JSON's length (big-endian), and exactly that many bytes are read, however the network
    /// splits them, all within one receive time-out. Four bytes that give no usable length are taken for a server
    /// that does not send one; its JSON is then what one receive brings, as it always came in one write.
    /// </summary>
    private void ReadAnswer(LinkConnection connection)
    {
        var socket = connection.Socket;
        var deadline = _networkData.ReceiveTimeout > 0 ? Environment.TickCount64 + _networkData.ReceiveTimeout : NoDeadline;
        var head = new byte[AnswerSkip];
        ReceiveExactly(socket, head, deadline);
        var length = BinaryPrimitives.ReadInt32BigEndian(head);
        byte[] json;
        string? lengthProblem = null;
        if (length is > 0 and <= MaxAnswerBytes)
        {
            json = new byte[length];
            ReceiveExactly(socket, json, deadline);
        }
        else
        {
            lengthProblem = length is > MaxAnswerBytes
                ? $"its length {length} is beyond the {MaxAnswerBytes} bytes an answer may have"
                : $"its four leading bytes give no length ({length})";
            var buffer = new byte[socket.ReceiveBufferSize];
            json = buffer[..ReceiveSome(socket, buffer, deadline)];
        }
        socket.ReceiveTimeout = _networkData.ReceiveTimeout;
        _logger.LogTCPBuffer(true, [.. head, .. json], false);
        Auth.RegUser? answer;
        try
        {
            answer = JsonSerializer.Deserialize<Auth.RegUser>(json);
        }
        catch (JsonException ex) when (lengthProblem is not null)
        {
            throw new JsonException($"The server's answer cannot be read: {lengthProblem}, and what follows is no JSON object.", ex);
        }
        if (answer is null)
        {
            throw new JsonException("The server's answer holds no JSON object.");
        }
        if (answer.verify)
        {
            _worldOffered.Value = WorldOffer.In(json);
            _verifyAction.Value = true;
        }
    }

    // A receive time-out of zero waits for ever, as the socket does.
    private const long NoDeadline = long.MaxValue;

    private static void ReceiveExactly(Socket socket, Span<byte> target, long deadline)
    {
        var received = 0;
        while (received < target.Length)
        {
            received += ReceiveSome(socket, target[received..], deadline);
        }
    }

    /// <summary>One receive of at least one byte, waiting no later than the deadline.</summary>
    private static int ReceiveSome(Socket socket, Span<byte> target, long deadline)
    {
        var left = deadline == NoDeadline ? 0 : deadline - Environment.TickCount64;
        if (deadline != NoDeadline && left <= 0)
        {
            throw new TimeoutException("The server's answer did not arrive within the receive time-out.");
        }
        socket.ReceiveTimeout = (int)Math.Min(left, int.MaxValue);
        int n;
        try
        {
            n = socket.Receive(target);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut)
        {
            throw new TimeoutException("The server's answer did not arrive within the receive time-out.", ex);
        }
        if (n == 0)
        {
            throw new IOException("The server closed the connection before it answered.");
        }
        return n;
    }

    private Task PingLoop(LinkConnection connection) => Task.Run(() => GuardAsync(connection, async () =>
    {
        while (IsRunning(connection))
        {
            await Task.Delay(PingInterval, connection.Stopping);
            connection.Write(_pingBuffer);
        }
    }));

    private Task SendLoop(LinkConnection connection) => Task.Run(() => GuardAsync(connection, async () =>
    {
        while (IsRunning(connection))
        {
            if (!Send.TryDequeue(out var message))
            {
                await Send.WaitForMessageAsync(connection.Stopping);
                continue;
            }
            _logger.LogTCPBuffer(true, message, true);
            connection.Write(message);
        }
    }));

    private void ReceiveLoop(LinkConnection connection)
    {
        var socket = connection.Socket;
        while (IsRunning(connection))
        {
            var buffer = new byte[socket.ReceiveBufferSize];
            var n = socket.Receive(buffer);
            if (connection.Ended)
            {
                // Ended from elsewhere (stop, or a failure already reported): what arrived since belongs to no one.
                return;
            }
            if (n == 0)
            {
                throw new IOException("The server closed the connection.");
            }
            var chunk = buffer[..n];
            Received.Enqueue(chunk);
            _logger.LogTCPBuffer(true, chunk, false);
        }
    }

    private void Guard(LinkConnection connection, Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            Fail(connection, ex);
        }
    }

    private async Task GuardAsync(LinkConnection connection, Func<Task> loop)
    {
        try
        {
            await loop();
        }
        catch (Exception ex)
        {
            Fail(connection, ex);
        }
    }

    private void Fail(LinkConnection connection, Exception ex)
    {
        // An ended connection (stop, a new connect, or a failure already reported) has its socket closed and its wait
        // cancelled under the loop: what broke off then is no new failure.
        if (!connection.Ended)
        {
            ServerError(connection, ex);
        }
    }

    /// <summary>
    /// The common error path. Only the first failure of the current connection is reported through the logger and
    /// stops the link; a failure racing it goes to the plain debug console, so a late failure of a dead connection
    /// never disconnects the player a second time.
    /// </summary>
    private void ServerError(LinkConnection? connection, Exception ex)
    {
        var current = connection is null || ReferenceEquals(connection, Volatile.Read(ref _clientSocket));
        if (current && _live.TryClear())
        {
            _logger.LogError<NetworkTCP>(ex.ToString(), ex);
            _stopAction.Value = true;
        }
        else
        {
            EngineConsole.Debug("NetworkTCP Error: " + ex);
        }
        connection?.End();
    }
}
