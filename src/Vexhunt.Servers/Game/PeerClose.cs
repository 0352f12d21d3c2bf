using System.Net.Sockets;

namespace Vexhunt.Servers.Game;

/// <summary>
/// Ends a link the way a player can tell from a crash: the server's side is shut first, so the player reads the
/// end of the stream; what the player still sends meanwhile is read and dropped, because closing a socket with
/// unread bytes resets the link instead.
/// </summary>
internal static class PeerClose
{
    /// <summary>Long enough for a client that reads to see the end and close its side.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    public static async Task CloseAsync(Socket socket)
    {
        using var patience = new CancellationTokenSource(Patience);
        try
        {
            socket.Shutdown(SocketShutdown.Send);
            byte[] discard = new byte[4096];
            while (await socket.ReceiveAsync(discard, SocketFlags.None, patience.Token) > 0)
            {
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The player went first, or never closed: either way the socket goes now.
        }
        finally
        {
            socket.Dispose();
        }
    }
}
