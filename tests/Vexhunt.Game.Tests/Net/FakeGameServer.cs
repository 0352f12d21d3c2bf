using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vexhunt.Game.Tests.Net;

/// <summary>A game server of the tests' own on 127.0.0.1: every accepted connection runs the test's script.</summary>
internal sealed class FakeGameServer : IDisposable
{
    public const string Verified = "auth{\"verify\":true}";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ServerSession> _sessions = new();
    private readonly Func<ServerSession, Task> _script;

    public FakeGameServer(Func<ServerSession, Task> script)
    {
        _script = script;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public IReadOnlyList<ServerSession> Sessions => _sessions.ToList();

    /// <summary>Reads the auth line, answers, then reads whatever the client sends until it goes away.</summary>
    public static Func<ServerSession, Task> Answering(string answer) => async session =>
    {
        await session.ReadAuthAsync();
        await session.WriteAsync(answer);
        await session.CollectAsync();
    };

    /// <summary>As <see cref="Answering"/>, and keeps the link alive with a "pong" line every interval.</summary>
    public static Func<ServerSession, Task> AnsweringAndAlive(string answer, TimeSpan interval) => async session =>
    {
        await session.ReadAuthAsync();
        await session.WriteAsync(answer);
        await Task.WhenAny(session.CollectAsync(), session.KeepAliveAsync(interval));
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var session in _sessions)
        {
            session.Dispose();
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var session = new ServerSession(client, _stop.Token);
                _sessions.Enqueue(session);
                _ = Run(session);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The test is over.
        }
    }

    private async Task Run(ServerSession session)
    {
        try
        {
            await _script(session);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away, or the test is over.
        }
    }
}
