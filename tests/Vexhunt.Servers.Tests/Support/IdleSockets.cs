/*
 * Holds a set number of silent loopback TCP connections against a server and counts how often they
 * end. OpenAsync starts one HoldAsync loop per socket, then polls the shared mounted counter until
 * all have connected or its patience runs out. The loops update both counters concurrently through
 * Interlocked, and DisposeAsync cancels their common token and waits for them to return.
 */
using System.Net;
using System.Net.Sockets;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// Sockets that connect and never send a byte, each connecting again as soon as the server closes it, until
/// disposed: the attack that once held every connection place of a web server.
/// </summary>
internal sealed class IdleSockets : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task[] _holders;
    private int _closedByServer;
    private int _mounted;

    private IdleSockets(int port, int count)
    {
        _holders = [.. Enumerable.Range(0, count).Select(_ => HoldAsync(port, _stop.Token))];
    }

    /// <summary>How often the server closed one of the sockets.</summary>
    public int ClosedByServer => Volatile.Read(ref _closedByServer);

    /// <summary>Sockets that have connected at least once.</summary>
    public int Mounted => Volatile.Read(ref _mounted);

    public static async Task<IdleSockets> OpenAsync(int port, int count, TimeSpan patience)
    {
        var sockets = new IdleSockets(port, count);
        using var timeout = new CancellationTokenSource(patience);
        // Running out of patience does not throw: the caller gets the sockets with Mounted still
        // below count and has to check it.
        while (sockets.Mounted < count && !timeout.IsCancellationRequested)
        {
            await Task.Delay(20);
        }
        return sockets;
    }

    public static int OpenFileLimit()
    {
        string line = File.ReadLines("/proc/self/limits").First(text => text.StartsWith("Max open files", StringComparison.Ordinal));
        // From "Max open files  1024  524288  files" the label is cut off and the first remaining
        // field, 1024, is the soft limit.
        string soft = line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        return soft == "unlimited" ? int.MaxValue : int.Parse(soft, System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task HoldAsync(int port, CancellationToken stop)
    {
        byte[] buffer = new byte[16];
        bool mounted = false;
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(IPAddress.Loopback, port, stop);
                // Counted once per loop, so reconnecting cannot push Mounted past the number of
                // sockets.
                if (!mounted)
                {
                    mounted = true;
                    Interlocked.Increment(ref _mounted);
                }
                while (await socket.ReceiveAsync(buffer, stop) > 0)
                {
                }
                Interlocked.Increment(ref _closedByServer);
            }
            catch (SocketException)
            {
                // A reset surfaces as an exception, not as a receive of 0 bytes, so it is counted
                // here before the loop connects again.
                Interlocked.Increment(ref _closedByServer);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        // The loops still use the token, so its source is disposed only after they have returned.
        await Task.WhenAll(_holders);
        _stop.Dispose();
    }
}
