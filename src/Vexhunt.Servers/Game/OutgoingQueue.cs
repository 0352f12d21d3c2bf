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
    private readonly SemaphoreSlim _waiting = new(0);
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
        _waiting.Release();
        return true;
    }

    public void ReplaceChatList(byte[] list)
    {
        lock (_gate)
        {
            _chatList = list;
        }
        _waiting.Release();
    }

    public async Task<byte[]> TakeAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            await _waiting.WaitAsync(cancellationToken);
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
        }
    }
}
