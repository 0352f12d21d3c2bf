using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vexhunt.Game.Tests.Net;

/// <summary>
/// A loopback proxy in front of a server that spoils what the server sends: late, in one-byte pieces, held back,
/// or cut off with a reset. What the client sends passes unchanged.
/// </summary>
internal sealed class FaultProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<TcpClient> _sockets = new();
    private readonly int _targetPort;

    public FaultProxy(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>Wait before passing on each piece the server sent.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Pass the server's bytes on one at a time, each in its own segment.</summary>
    public bool OneBytePieces { get; set; }

    /// <summary>Hold back everything the server sends while set.</summary>
    public bool Stalled { get; set; }

    /// <summary>Resets both sides of every connection.</summary>
    public void ResetAll()
    {
        foreach (var socket in _sockets)
        {
            try
            {
                socket.Client.LingerState = new LingerOption(true, 0);
            }
            catch (ObjectDisposedException)
            {
                // Already gone.
            }
            socket.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var socket in _sockets)
        {
            socket.Dispose();
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var server = new TcpClient { NoDelay = true };
                await server.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
                client.NoDelay = true;
                _sockets.Enqueue(client);
                _sockets.Enqueue(server);
                _ = Pump(client.GetStream(), server.GetStream(), spoil: false);
                _ = Pump(server.GetStream(), client.GetStream(), spoil: true);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The test is over.
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to, bool spoil)
    {
        var buffer = new byte[8192];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
            {
                if (spoil)
                {
                    await Spoil(buffer.AsMemory(0, n), to);
                }
                else
                {
                    await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
                }
            }
            to.Socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // One side went away, or the test is over.
        }
    }

    private async Task Spoil(ReadOnlyMemory<byte> piece, NetworkStream to)
    {
        while (Stalled)
        {
            await Task.Delay(10, _stop.Token);
        }
        if (Delay > TimeSpan.Zero)
        {
            await Task.Delay(Delay, _stop.Token);
        }
        if (!OneBytePieces)
        {
            await to.WriteAsync(piece, _stop.Token);
            return;
        }
        for (var i = 0; i < piece.Length; i++)
        {
            await to.WriteAsync(piece.Slice(i, 1), _stop.Token);
            await Task.Delay(1, _stop.Token);
        }
    }
}
