using System.Diagnostics;
using System.Threading.Channels;

namespace Vexhunt.Servers.Game;

/// <summary>
/// What waits to be written to one player: a short queue of lines, plus the newest chat list, which
/// replaces an older one not yet sent (it holds all of it). Lists leave at most once per
/// <see cref="GameLimits.ChatListInterval"/>: a busy chat then costs each player four lists a second at most,
/// however many messages come, and a client that takes one received chunk a frame keeps up. A slow
/// reader thus costs at most a few lines and one list.
/// </summary>
internal sealed class OutgoingQueue
{
    private readonly Lock _gate = new();
    private readonly Queue<byte[]> _lines = new();
    // One pending wake-up is enough: the taker looks at the queue before it waits, so it never misses a line. A
    // channel, unlike a semaphore, needs no disposing, so a list handed to a connection that just closed is harmless.
    private readonly Channel<bool> _wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private byte[]? _chatList;
    private long _lastListSent = long.MinValue;

    /// <summary>False when the queue is full: the player is not reading.</summary>
    public bool TryEnqueue(byte[] line)
    {
        lock (_gate)
        {
            if (_lines.Count >= GameLimits.MaxQueuedLines)
            {
                return false;
            }
            _lines.Enqueue(line);
        }
        _wake.Writer.TryWrite(true);
        return true;
    }

    public void ReplaceChatList(byte[] list)
    {
        bool waiting;
        lock (_gate)
        {
            // A list already waiting has the taker waiting for its time to come; the newer one just takes its place.
            waiting = _chatList is not null;
            _chatList = list;
        }
        if (!waiting)
        {
            _wake.Writer.TryWrite(true);
        }
    }

    public async Task<byte[]> TakeAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            TimeSpan untilListDue;
            lock (_gate)
            {
                if (_lines.TryDequeue(out byte[]? line))
                {
                    return line;
                }
                untilListDue = _lastListSent == long.MinValue
                    ? TimeSpan.Zero
                    : GameLimits.ChatListInterval - Stopwatch.GetElapsedTime(_lastListSent);
                if (_chatList is { } list && untilListDue <= TimeSpan.Zero)
                {
                    _chatList = null;
                    _lastListSent = Stopwatch.GetTimestamp();
                    return list;
                }
                if (_chatList is null)
                {
                    untilListDue = Timeout.InfiniteTimeSpan;
                }
            }
            // Woken by a new line or list, or when the waiting list falls due; a stale wake-up just loops.
            await WakeAsync(untilListDue, cancellationToken);
        }
    }

    private async Task WakeAsync(TimeSpan longest, CancellationToken cancellationToken)
    {
        if (longest == Timeout.InfiniteTimeSpan)
        {
            await _wake.Reader.ReadAsync(cancellationToken);
            return;
        }
        using var due = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        due.CancelAfter(longest);
        try
        {
            await _wake.Reader.ReadAsync(due.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The waiting list fell due.
        }
    }
}
