/*
 * Gives a test's server script one accepted connection to read lines from, write to, and close or
 * reset. A script normally awaits ReadAuthAsync first, writes its answer and then stays in
 * CollectAsync, which gathers lines until the client closes. Both read through ReadLineAsync,
 * which shares one buffer of unfinished bytes, so only one of them may run at a time. The test
 * looks at Lines and Ended from its own thread meanwhile.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Vexhunt.Game.Tests.Net;

/// <summary>One client connection as the fake server sees it: lines read, bytes written, closed or reset.</summary>
internal sealed class ServerSession : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly CancellationToken _stop;
    /// <summary>
    /// Bytes read but not yet returned as a line. One read may bring several lines or part of one,
    /// and the rest waits here for the next call.
    /// </summary>
    private readonly List<byte> _pending = new();
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly byte[] _buffer = new byte[8192];
    private volatile bool _ended;

    public ServerSession(TcpClient client, CancellationToken stop)
    {
        _client = client;
        // Without this, small writes could be held back and merged, and the tests that split an
        // answer would not send the pieces they mean to.
        _client.NoDelay = true;
        _stream = client.GetStream();
        _stop = stop;
    }

    public string? AuthLine { get; private set; }

    /// <summary>Every line the client sent after its auth line, in order.</summary>
    public IReadOnlyList<string> Lines => _lines.ToList();

    /// <summary>Set once the client has closed its side.</summary>
    public bool Ended => _ended;

    public async Task ReadAuthAsync() => AuthLine = await ReadLineAsync();

    public async Task<string?> ReadLineAsync()
    {
        while (true)
        {
            var end = _pending.IndexOf((byte)'\n');
            if (end >= 0)
            {
                var line = Encoding.UTF8.GetString(_pending.GetRange(0, end).ToArray());
                _pending.RemoveRange(0, end + 1);
                return line;
            }
            var n = await _stream.ReadAsync(_buffer, _stop);
            // A read of zero bytes means that the client closed its side. An unfinished line still
            // in _pending is not returned.
            if (n == 0)
            {
                _ended = true;
                return null;
            }
            _pending.AddRange(_buffer.AsSpan(0, n).ToArray());
        }
    }

    public async Task CollectAsync()
    {
        while (await ReadLineAsync() is { } line)
        {
            _lines.Enqueue(line);
        }
    }

    public Task WriteAsync(string text) => WriteAsync(Encoding.UTF8.GetBytes(text));

    public async Task WriteAsync(byte[] bytes) => await _stream.WriteAsync(bytes, _stop);

    /// <summary>
    /// The loop ends when _ended is set, which only a read does, so a reader has to run beside it.
    /// Stopping the server cancels the delay.
    /// </summary>
    public async Task KeepAliveAsync(TimeSpan interval)
    {
        while (!_ended)
        {
            await Task.Delay(interval, _stop);
            await WriteAsync("pong\n");
        }
    }

    public void Close() => _client.Close();

    /// <summary>Drops the connection with a reset instead of an orderly close.</summary>
    public void Reset()
    {
        // Lingering with a time of zero makes the close discard unsent data and send a reset,
        // which the client sees as an error and not as the end of the stream.
        _client.Client.LingerState = new LingerOption(true, 0);
        _client.Close();
    }

    public void Dispose() => _client.Dispose();
}
