using System.Diagnostics.CodeAnalysis;
using System.Threading.Channels;

namespace Vexhunt.Game.Net;

/// <summary>
/// The link's outgoing queue: a concurrent FIFO queue of whole messages. It wraps a channel rather than deriving from a
/// queue type, so there is no way to add a message that does not wake the send loop.
/// </summary>
public sealed class SendQueue
{
    private readonly Channel<byte[]> _messages = Channel.CreateUnbounded<byte[]>();

    public int Count => _messages.Reader.Count;

    public void Enqueue(byte[] message) => _messages.Writer.TryWrite(message);

    public bool TryDequeue([MaybeNullWhen(false)] out byte[] message) => _messages.Reader.TryRead(out message);

    /// <summary>Completes when a message is waiting; cancelled by <paramref name="stop"/>.</summary>
    public ValueTask<bool> WaitForMessageAsync(CancellationToken stop) => _messages.Reader.WaitToReadAsync(stop);
}
