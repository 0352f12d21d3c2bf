using System.Threading.Channels;

namespace Vexhunt.Servers.Game;

/// <summary>
/// What waits to be written to one player: a short queue of lines, plus the newest chat list, which
/// replaces an older one not yet sent (it holds all of it). A slow reader thus costs at most a few
/// lines and one list.
/// </summary>
internal sealed class OutgoingQueue
{
    private readonly Lock _gate = new();
    private readonly Queue<byte[]> _lines = new();
    // One pending wake-up is enough: the taker looks at the queue before it waits, so it never misses a line.
    private readonly Channel<bool> _wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private byte[]? _chatList;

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
        lock (_gate)
        {
            _chatList = list;
        }
        _wake.Writer.TryWrite(true);
    }

    public async Task<byte[]> TakeAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            lock (_gate)
            {
                if (_lines.TryDequeue(out byte[]? line))
                {
                    return line;
                }
                if (_chatList is { } list)
                {
                    _chatList = null;
                    return list;
                }
            }
            await _wake.Reader.ReadAsync(cancellationToken);
        }
    }
}
