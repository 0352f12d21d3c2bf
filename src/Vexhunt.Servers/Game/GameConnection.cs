using System.IO.Pipelines;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Game;

/// <summary>
/// One player's link: the auth line and its answer, then pings and chat lines. Anything that breaks
/// the rules (an over-long line, a bad first line, a player who stops reading or goes silent) ends
/// this link alone.
/// </summary>
internal sealed class GameConnection(
    TcpClient client, AccessTokens tokens, ChatRoom chat, ChatRateLimit chatRate, ILogger log, CancellationToken serverStop)
{
    private static readonly byte[] Pong = "pong\n"u8.ToArray();
    private readonly CancellationTokenSource _life = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
    private readonly OutgoingQueue _outgoing = new();
    private readonly string _peer = client.Client.RemoteEndPoint?.ToString() ?? "unknown peer";
    private int _userId;
    private bool _droppingChat;

    public void DeliverChatList(byte[] list) => _outgoing.ReplaceChatList(list);

    public async Task RunAsync()
    {
        client.NoDelay = true;
        NetworkStream stream = client.GetStream();
        var lines = new LineReader(PipeReader.Create(stream, new StreamPipeReaderOptions(leaveOpen: true)), GameLimits.MaxLineBytes);
        Task writing = Task.CompletedTask;
        try
        {
            if (await AuthenticateAsync(lines, stream))
            {
                writing = WriteLoopAsync(stream);
                await ReadLoopAsync(lines);
            }
        }
        catch (LineTooLongException ex)
        {
            log.LogWarning("dropped {Peer}: {Reason}", _peer, ex.Message);
        }
        catch (TimeoutException ex)
        {
            log.LogInformation("dropped {Peer}: {Reason}", _peer, ex.Message);
        }
        catch (OperationCanceledException) when (_life.IsCancellationRequested)
        {
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            log.LogInformation("lost {Peer}: {Reason}", _peer, ex.Message);
        }
        finally
        {
            chat.Leave(this);
            await _life.CancelAsync();
            await writing;
            client.Dispose();
            _life.Dispose();
        }
    }

    private async Task<bool> AuthenticateAsync(LineReader lines, NetworkStream stream)
    {
        string? line = await lines.ReadLineAsync(GameLimits.AuthTimeout, _life.Token);
        if (line is null)
        {
            return false;
        }
        AccessTokenCheck check = AuthWire.Check(line, tokens);
        await WriteWithTimeoutAsync(stream, AuthWire.Answer(check.Valid, check.Valid ? "welcome" : check.Reason));
        if (!check.Valid)
        {
            log.LogInformation("refused {Peer}: {Reason}", _peer, check.Reason);
            client.Client.Shutdown(SocketShutdown.Send);
            return false;
        }
        _userId = check.UserId;
        log.LogInformation("player {UserId} connected from {Peer}", _userId, _peer);
        return true;
    }

    private async Task ReadLoopAsync(LineReader lines)
    {
        bool joined = false;
        while (await lines.ReadLineAsync(GameLimits.IdleTimeout, _life.Token) is { } line)
        {
            if (!joined)
            {
                // Nothing follows the auth answer until the client speaks again: it reads that answer
                // with a single receive, and a chat list in the same receive would spoil it.
                joined = true;
                chat.Join(this);
            }
            if (line == "ping")
            {
                if (!_outgoing.TryEnqueue(Pong))
                {
                    log.LogWarning("dropped player {UserId}: not reading its replies", _userId);
                    return;
                }
            }
            else if (line.StartsWith(ChatWire.Command, StringComparison.Ordinal))
            {
                await PostAsync(line);
            }
            else
            {
                log.LogDebug("player {UserId} sent an unknown line ({Length} characters)", _userId, line.Length);
            }
        }
        log.LogInformation("player {UserId} disconnected", _userId);
    }

    /// <summary>
    /// A chat line, unless the player posts too fast: then it is dropped unread (the player never sees it in a
    /// list), with one warning for each run of dropped messages.
    /// </summary>
    private async Task PostAsync(string line)
    {
        if (!chatRate.TryTake(_userId))
        {
            if (!_droppingChat)
            {
                _droppingChat = true;
                log.LogWarning("player {UserId} posts faster than {Rate} chat messages a second: its messages are dropped until it slows down",
                    _userId, chatRate.MessagesPerSecond);
            }
            return;
        }
        _droppingChat = false;
        if (ChatWire.TryReadMessage(line[ChatWire.Command.Length..], out string message))
        {
            await chat.PostAsync(_userId, message, _life.Token);
        }
        else
        {
            log.LogWarning("player {UserId} sent an unreadable chat line ({Length} characters)", _userId, line.Length);
        }
    }

    private async Task WriteLoopAsync(NetworkStream stream)
    {
        try
        {
            while (true)
            {
                await WriteWithTimeoutAsync(stream, await _outgoing.TakeAsync(_life.Token));
            }
        }
        catch (OperationCanceledException) when (_life.IsCancellationRequested)
        {
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or TimeoutException)
        {
            log.LogInformation("dropped player {UserId}: {Reason}", _userId, ex.Message);
            await _life.CancelAsync();
        }
    }

    private async Task WriteWithTimeoutAsync(NetworkStream stream, byte[] bytes)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
        deadline.CancelAfter(GameLimits.WriteTimeout);
        try
        {
            await stream.WriteAsync(bytes, deadline.Token);
        }
        catch (OperationCanceledException) when (!_life.IsCancellationRequested)
        {
            throw new TimeoutException("a write did not finish in time: the player stopped reading");
        }
    }
}
