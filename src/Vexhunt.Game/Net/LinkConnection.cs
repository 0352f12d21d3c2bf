using System.Net.Sockets;

namespace Vexhunt.Game.Net;

/// <summary>
/// One connection of the link: its socket, the lock that keeps each write whole, and its end. Every loop holds its own
/// connection, so the loops of an ended connection never touch the socket of a later one.
/// </summary>
internal sealed class LinkConnection : IDisposable
{
    private readonly object _writeGate = new();
    private readonly CancellationTokenSource _stopping = new();
    private int _ended;

    public LinkConnection() => Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public Socket Socket { get; }

    public bool Ended => Volatile.Read(ref _ended) != 0;

    /// <summary>Cancelled when the connection ends; the loops wait on it instead of sleeping blind.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>Writes the whole message before any other writer may start.</summary>
    public void Write(byte[] message)
    {
        lock (_writeGate)
        {
            var sent = 0;
            while (sent < message.Length)
            {
                sent += Socket.Send(message, sent, message.Length - sent, SocketFlags.None);
            }
        }
    }

    /// <summary>Ends the connection once: wakes its waiting loops and closes the socket, so a blocked receive returns.</summary>
    public void End()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
        {
            return;
        }
        _stopping.Cancel();
        try
        {
            Socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Never connected, or already reset by the peer: there is nothing left to shut down.
        }
        Socket.Close();
    }

    /// <summary>Releases the socket and the stop signal; only once no loop of this connection runs any more.</summary>
    public void Dispose()
    {
        End();
        _stopping.Dispose();
        Socket.Dispose();
    }
}
