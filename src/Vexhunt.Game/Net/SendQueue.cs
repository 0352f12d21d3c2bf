using System.Collections.Concurrent;

namespace Vexhunt.Game.Net;

/// <summary>
/// The link's outgoing queue: a concurrent FIFO queue whose <see cref="Enqueue"/> also wakes the send loop, so a
/// message leaves the moment it is queued and the loop never spins while the queue is empty.
/// </summary>
public sealed class SendQueue : ConcurrentQueue<byte[]>
{
    private readonly SemaphoreSlim _queued = new(0);

    public new void Enqueue(byte[] item)
    {
        base.Enqueue(item);
        _queued.Release();
    }

    /// <summary>
    /// Blocks until something is queued, <paramref name="stop"/> is cancelled, or <paramref name="longest"/> has passed
    /// (which catches items queued through the base class, which cannot wake the loop).
    /// </summary>
    public void WaitForMessage(TimeSpan longest, CancellationToken stop) => _queued.Wait(longest, stop);
}
