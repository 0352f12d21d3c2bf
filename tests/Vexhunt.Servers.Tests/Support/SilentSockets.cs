using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// An attack on the game port: sockets that connect and never sign in, each reconnecting as soon as the server
/// closes it. Some stay silent, some send half an auth line first. It runs until disposed or its time is up.
/// </summary>
internal sealed class SilentSockets : IAsyncDisposable
{
    private static readonly byte[] HalfAuthLine = Encoding.ASCII.GetBytes("auth{\"access_token\":\"");
    private readonly CancellationTokenSource _stop;
    private readonly Task[] _sockets;
    private int _closedByServer;
    private int _connected;

    private SilentSockets(int port, int count, int halfLineEvery, TimeSpan limit)
    {
        _stop = new CancellationTokenSource(limit);
        _sockets = [.. Enumerable.Range(0, count).Select(i => Task.Run(() => HoldAsync(port, halfLineEvery > 0 && i % halfLineEvery == 0)))];
    }

    /// <summary>Connections the server has closed so far.</summary>
    public int ClosedByServer => Volatile.Read(ref _closedByServer);

    /// <summary>Connections made so far.</summary>
    public int Connected => Volatile.Read(ref _connected);

    /// <param name="halfLineEvery">Every n-th socket sends half an auth line; 0 keeps them all silent.</param>
    public static SilentSockets Start(int port, int count, int halfLineEvery, TimeSpan limit) => new(port, count, halfLineEvery, limit);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await Task.WhenAll(_sockets);
        _stop.Dispose();
    }

    private async Task HoldAsync(int port, bool sendsHalfLine)
    {
        var buffer = new byte[64];
        while (!_stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(IPAddress.Loopback, port, _stop.Token);
                Interlocked.Increment(ref _connected);
                if (sendsHalfLine)
                {
                    await socket.SendAsync(HalfAuthLine, _stop.Token);
                }
                while (await socket.ReceiveAsync(buffer, _stop.Token) > 0)
                {
                }
                Interlocked.Increment(ref _closedByServer);
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref _closedByServer);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
