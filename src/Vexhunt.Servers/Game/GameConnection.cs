using System.Diagnostics;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tokens;
using Vexhunt.Servers.World;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Game;

/// <summary>
/// One player's link: the auth line and its answer, then pings and chat lines. Anything that breaks
/// the rules (an over-long line, a bad first line, a player who stops reading or goes silent) ends
/// this link alone. Until it has signed in, a link costs little: it waits without a receive buffer
/// and may send one short line.
/// </summary>
internal sealed class GameConnection(
    TcpClient client, GameConnectionContext context, ILogger log, CancellationToken serverStop)
{
    private const string GameFull = "the game is full, try again later";
    private static readonly byte[] Pong = "pong\n"u8.ToArray();
    private static readonly TimeSpan MinimumReadTime = TimeSpan.FromMilliseconds(100);
    private readonly CancellationTokenSource _life = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
    private readonly OutgoingQueue _outgoing = new();
    private readonly ChatDelivery _delivery = context.Chat.ListDates.ForPlayer();
    private readonly IPEndPoint? _endPoint = client.Client.RemoteEndPoint as IPEndPoint;
    private int _userId;
    private WorldLink? _world;
    private bool _signedIn;
    private bool _droppingChat;
    // The link's posts still being stored, the newest last.
    private Task _posting = Task.CompletedTask;
    private volatile bool _pushedOut;
    private volatile bool _spoken;

    public IPAddress Address => _endPoint?.Address ?? IPAddress.None;

    /// <summary>How far a connection that has not signed in has got, which decides who is pushed out first.</summary>
    public WaitingStage Stage
    {
        get
        {
            if (_spoken)
            {
                return WaitingStage.PartLineRead;
            }
            try
            {
                return client.Available > 0 ? WaitingStage.BytesUnread : WaitingStage.Silent;
            }
            catch (ObjectDisposedException)
            {
                return WaitingStage.Silent;
            }
        }
    }

    private string Peer => _endPoint?.ToString() ?? "unknown peer";

    public void DeliverChatList(byte[] list) => _outgoing.ReplaceChatList(list);

    /// <summary>Closes a connection to make room for a newer one (one still to sign in, or a newer link of the same account); it ends quietly.</summary>
    public void PushOut()
    {
        _pushedOut = true;
        client.Dispose();
    }

    public async Task RunAsync()
    {
        Task writing = Task.CompletedTask;
        try
        {
            client.NoDelay = true;
            NetworkStream stream = client.GetStream();
            var lines = new LineReader(PipeReader.Create(stream, new StreamPipeReaderOptions(leaveOpen: true, useZeroByteReads: true)));
            if (await AuthenticateAsync(lines, stream))
            {
                // The sign-in may have run on the accepting thread; whatever the player sent after it is read
                // on a pool thread, so a client that sends a flood behind its auth line cannot hold up accepting.
                await Task.Yield();
                writing = WriteLoopAsync(stream);
                await ReadLoopAsync(lines);
            }
        }
        catch (Exception) when (_pushedOut)
        {
        }
        catch (LineTooLongException ex)
        {
            // Before the sign-in, as common as a refused token.
            log.LinkDropped(_signedIn ? LogLevel.Warning : LogLevel.Information, Peer, ex.Message);
        }
        // Sockets that go silent or break before they sign in are to be expected from the open network, by the
        // thousand in an attack: they are logged at the debug level, not a line each at the usual one.
        catch (TimeoutException ex)
        {
            if (!_signedIn)
            {
                context.Metrics.Refused(GameMetrics.AuthTimeout);
            }
            log.LinkDropped(_signedIn ? LogLevel.Information : LogLevel.Debug, Peer, ex.Message);
        }
        catch (OperationCanceledException) when (_life.IsCancellationRequested)
        {
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            log.LinkLost(_signedIn ? LogLevel.Information : LogLevel.Debug, Peer, ex.Message);
        }
        finally
        {
            context.Chat.Leave(this);
            if (_world is not null)
            {
                await _world.LeaveAsync();
            }
            context.Admission.Leave(this);
            if (_signedIn)
            {
                context.Metrics.PlayerLeft();
            }
            await _life.CancelAsync();
            await writing;
            await _posting;
            if (serverStop.IsCancellationRequested)
            {
                await PeerClose.CloseAsync(client.Client);
            }
            client.Dispose();
            _life.Dispose();
        }
    }

    private async Task<bool> AuthenticateAsync(LineReader lines, NetworkStream stream)
    {
        string? line = await ReadAuthLineAsync(lines);
        if (line is null)
        {
            return false;
        }
        AccessTokenCheck check = AuthWire.Check(line, context.Tokens);
        string? refusal = !check.Valid ? check.Reason
            : !context.Admission.TryTakePlayerPlace(this, check.UserId) ? GameFull
            : null;
        using (CancellationTokenSource deadline = CancellationTokenSource.CreateLinkedTokenSource(_life.Token))
        {
            await WriteWithTimeoutAsync(stream, AuthWire.Answer(refusal is null, refusal ?? "welcome", context.World is not null), deadline);
        }
        if (refusal is not null)
        {
            log.LinkRefused(Peer, refusal);
            context.Metrics.Refused(check.Valid ? GameMetrics.Full : GameMetrics.BadToken);
            client.Client.Shutdown(SocketShutdown.Send);
            return false;
        }
        _userId = check.UserId;
        _signedIn = true;
        _world = context.World?.Join(_userId, SendWorldLine);
        context.Metrics.PlayerJoined();
        log.PlayerConnected(_userId, Peer);
        return true;
    }

    /// <summary>
    /// The first line, within the auth deadline. The first bytes are waited for in the socket, without a buffer;
    /// once they are there, the line is read, checked and the connection leaves the waiting ones in one go
    /// unless the line is incomplete, which is what <see cref="WaitingStage.PartLineRead"/> means.
    /// </summary>
    private async Task<string?> ReadAuthLineAsync(LineReader lines)
    {
        long started = Stopwatch.GetTimestamp();
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(_life.Token))
        {
            deadline.CancelAfter(GameLimits.AuthTimeout);
            try
            {
                await client.Client.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, deadline.Token);
            }
            catch (OperationCanceledException) when (!_life.IsCancellationRequested)
            {
                throw new TimeoutException($"nothing sent within {GameLimits.AuthTimeout.TotalSeconds:0} s");
            }
        }
        _spoken = true;
        TimeSpan left = GameLimits.AuthTimeout - Stopwatch.GetElapsedTime(started);
        return await lines.ReadLineAsync(GameLimits.MaxAuthLineBytes, left > MinimumReadTime ? left : MinimumReadTime, _life.Token);
    }

    private async Task ReadLoopAsync(LineReader lines)
    {
        bool joined = false;
        while (await lines.ReadLineAsync(GameLimits.MaxLineBytes, GameLimits.IdleTimeout, _life.Token) is { } line)
        {
            if (!joined)
            {
                // Nothing follows the auth answer until the client speaks again: it reads that answer
                // with a single receive, and a chat list in the same receive would spoil it.
                joined = true;
                context.Chat.Join(this);
            }
            if (line == "ping")
            {
                if (!_outgoing.TryEnqueue(Pong))
                {
                    log.PlayerNotReading(_userId);
                    return;
                }
            }
            else if (line.StartsWith(ChatWire.Command, StringComparison.Ordinal))
            {
                Post(line);
            }
            else if (_world is not null && line.StartsWith(WorldWire.Move, StringComparison.Ordinal))
            {
                _world.Move(line.AsSpan(WorldWire.Move.Length));
            }
            else if (_world is not null && line.StartsWith(WorldWire.Shot, StringComparison.Ordinal))
            {
                _world.Shoot(line.AsSpan(WorldWire.Shot.Length));
            }
            else
            {
                log.UnknownLine(_userId, line.Length);
            }
        }
        log.PlayerDisconnected(_userId);
    }

    /// <summary>
    /// A chat line, unless the player posts too fast: then it is dropped unread (the player never sees it in a
    /// list), with one warning for each run of dropped messages. The message is stored after the link's earlier
    /// ones, in the order sent, while the link goes on reading: a slow store never holds up the player's pongs.
    /// </summary>
    private void Post(string line)
    {
        if (!context.ChatRate.TryTake(_userId))
        {
            context.Metrics.ChatRefused(GameMetrics.ChatTooFast);
            if (!_droppingChat)
            {
                _droppingChat = true;
                log.ChatTooFast(_userId, context.ChatRate.MessagesPerSecond);
            }
            return;
        }
        _droppingChat = false;
        if (ChatWire.TryReadMessage(line[ChatWire.Command.Length..], out string message))
        {
            // A message read is stored even when the server starts to drain meanwhile: the drain waits for it,
            // and the store's own time-out bounds it.
            _posting = StoreAfterAsync(_posting, message);
        }
        else
        {
            log.UnreadableChatLine(_userId, line.Length);
        }
    }

    /// <summary>A line of the world for this player; one who does not read them is dropped, and holds up nobody.</summary>
    private void SendWorldLine(byte[] line)
    {
        if (!_outgoing.TryEnqueue(line) && !_life.IsCancellationRequested)
        {
            log.PlayerNotReading(_userId);
            try
            {
                // Called under a cell's lock: the link's end runs elsewhere.
                _ = _life.CancelAsync();
            }
            catch (ObjectDisposedException)
            {
                // The link ended meanwhile.
            }
        }
    }

    /// <summary>A message that cannot be stored is answered with a list that says so, queued as a line so no later list replaces it unseen.</summary>
    private async Task StoreAfterAsync(Task earlier, string message)
    {
        await earlier;
        if (!await context.Chat.PostAsync(_userId, message, CancellationToken.None) && !_life.IsCancellationRequested)
        {
            _outgoing.TryEnqueue(context.Chat.NotSentLine());
        }
    }

    private async Task WriteLoopAsync(NetworkStream stream)
    {
        // One deadline for the life of the link, armed again for each write: a busy server writes every player
        // several lines a second, and a fresh source and timer for each would cost more than the write.
        using CancellationTokenSource deadline = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
        try
        {
            while (true)
            {
                byte[] line = await _outgoing.TakeAsync(_life.Token);
                await WriteWithTimeoutAsync(stream, line, deadline);
                _delivery.Written(line);
            }
        }
        catch (OperationCanceledException) when (_life.IsCancellationRequested)
        {
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or TimeoutException)
        {
            log.PlayerWriteFailed(_userId, ex.Message);
            await _life.CancelAsync();
        }
    }

    /// <summary>Writes within <see cref="GameLimits.WriteTimeout"/>; <paramref name="deadline"/> is linked to the link's life and is ready for the next write afterwards.</summary>
    private async Task WriteWithTimeoutAsync(NetworkStream stream, byte[] bytes, CancellationTokenSource deadline)
    {
        deadline.CancelAfter(GameLimits.WriteTimeout);
        try
        {
            await stream.WriteAsync(bytes, deadline.Token);
            deadline.CancelAfter(Timeout.InfiniteTimeSpan);
        }
        catch (OperationCanceledException) when (!_life.IsCancellationRequested)
        {
            throw new TimeoutException("a write did not finish in time: the player stopped reading");
        }
    }
}
