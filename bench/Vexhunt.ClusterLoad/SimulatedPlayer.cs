/*
 * Plays one client over a TCP socket and keeps the timings the report is made of. ConnectAsync
 * must have returned true before RunAsync is called; RunAsync then sends on a schedule while
 * ReadLoopAsync splits the incoming bytes into lines and hands them to OnLine. The two sides meet
 * in the queue of open pings, which _gate guards: the sender adds an entry, and each pong takes
 * the oldest one out. Finish settles the pings left over after the window, and the results are
 * complete once RunAsync has ended.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Vexhunt.ClusterLoad;

/// <summary>
/// One player as the game client behaves: auth, a ping every 2 s, a chat message every 10 s. It times its
/// pings; an observer also reads every chat list and times when each new message first shows up. A walker of the
/// shared world instead reports a position each second and shoots every 20 s, and chats not at all.
/// </summary>
internal sealed class SimulatedPlayer(int index, bool observer, LoadClock clock, WorldWalker? walker = null) : IDisposable
{
    private static readonly TimeSpan PingEvery = TimeSpan.FromSeconds(2);
    private const int PingsPerChat = 5;
    /// <summary>
    /// One second in Stopwatch ticks, the unit of clock.Now, so ages compare without conversion.
    /// </summary>
    private static readonly long OnTime = Stopwatch.Frequency;
    private static readonly int[] Everyone = [0];

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    /// <summary>
    /// Pings awaiting an answer, oldest first. Recorded is fixed when the ping is sent, so one sent
    /// before the window opens stays out even if its pong arrives inside it.
    /// </summary>
    private readonly Queue<(long SentAt, bool Recorded)> _pings = new();
    private readonly Lock _gate = new();
    /// <summary>
    /// Highest message date seen so far; -1 until a list with messages has come.
    /// </summary>
    private long _lastDateSeen = -1;

    public List<double> PingMilliseconds { get; } = [];
    public List<double> ChatMilliseconds { get; } = [];
    /// <summary>
    /// Pings sent in the window that were answered, however late, or that Finish gave up on.
    /// </summary>
    public int PingsRecorded { get; private set; }
    public int PingsLate { get; private set; }
    public int ChatsSent { get; private set; }
    public bool Dropped { get; private set; }

    /// <summary>Connects and authenticates; false when the server refuses or does not answer in time.</summary>
    public async Task<bool> ConnectAsync(string host, int port, string accessToken, CancellationToken cancellationToken)
    {
        try
        {
            await _socket.ConnectAsync(host, port, cancellationToken);
            // The request is a text line, but the answer comes framed: a 4-byte big-endian length,
            // then that many bytes of JSON.
            string auth = "auth" + JsonSerializer.Serialize(new Dictionary<string, string> { ["access_token"] = accessToken }) + "\n";
            await _socket.SendAsync(Encoding.UTF8.GetBytes(auth), cancellationToken);
            byte[] length = new byte[4];
            await ReceiveExactlyAsync(length, cancellationToken);
            byte[] answer = new byte[BinaryPrimitives.ReadInt32BigEndian(length)];
            await ReceiveExactlyAsync(answer, cancellationToken);
            using JsonDocument reply = JsonDocument.Parse(answer);
            // A reply without "verify", or with a value that is not a boolean, throws and so
            // counts as a refusal.
            return reply.RootElement.GetProperty("verify").GetBoolean();
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or JsonException or IOException
            or InvalidOperationException or KeyNotFoundException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    public async Task RunAsync(CancellationToken stop)
    {
        Task reading = ReadLoopAsync(stop);
        try
        {
            // Spreads the chats over the ticks: player 7 has phase 2 and chats on ticks 2, 7, 12
            // and so on.
            int chatPhase = index % PingsPerChat;
            // A random start within one ping interval keeps the players from pinging in step.
            await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next((int)PingEvery.TotalMilliseconds)), stop);
            if (walker is not null)
            {
                await WalkAsync(walker, stop);
            }
            // Walkers never enter this loop; they have spent their run in WalkAsync.
            for (int tick = 0; walker is null && !stop.IsCancellationRequested; tick++)
            {
                // The ping is queued before it is sent, or a fast pong could find no entry to
                // match.
                lock (_gate)
                {
                    _pings.Enqueue((clock.Now, clock.Recording));
                }
                await _socket.SendAsync("ping\n"u8.ToArray(), stop);
                if (tick % PingsPerChat == chatPhase)
                {
                    // The text carries its own send time, so an observer can time it without
                    // knowing the sender. TimeMessages expects exactly these four parts, separated
                    // by spaces.
                    string text = string.Create(CultureInfo.InvariantCulture, $"L {clock.Now} {index} {tick}");
                    await _socket.SendAsync(Encoding.UTF8.GetBytes(ChatLine(text)), stop);
                    if (clock.Recording)
                    {
                        ChatsSent++;
                    }
                }
                await Task.Delay(PingEvery, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
            Dropped = true;
        }
        // Closing the socket ends a receive still pending after a failed send. Awaiting the reader
        // then makes sure its last results are in before this task completes.
        _socket.Dispose();
        await reading;
    }

    public void Dispose() => _socket.Dispose();

    /// <summary>A position each second, a ping every other one, a shot when the walker's turn comes.</summary>
    private async Task WalkAsync(WorldWalker walking, CancellationToken stop)
    {
        for (int second = 0; !stop.IsCancellationRequested; second++)
        {
            await _socket.SendAsync(walking.Step(), stop);
            // Turns are a second apart, so a ping on the even ones keeps the 2 s interval of the
            // chatting players.
            if (second % 2 == 0)
            {
                lock (_gate)
                {
                    _pings.Enqueue((clock.Now, clock.Recording));
                }
                await _socket.SendAsync("ping\n"u8.ToArray(), stop);
            }
            // On the walker's turn Aim may still return null, and then no shot is sent.
            if (walking.ShootsOnTick(second) && walking.Aim() is { } shot)
            {
                await _socket.SendAsync(shot, stop);
            }
            await Task.Delay(TimeSpan.FromSeconds(1), stop);
        }
    }

    /// <summary>Counts pings still unanswered after a second as late.</summary>
    public void Finish()
    {
        lock (_gate)
        {
            // Late pings add no entry to PingMilliseconds, so the percentiles cover answered pings
            // only. Those younger than a second are dropped uncounted.
            foreach ((long sentAt, bool recorded) in _pings)
            {
                if (recorded && clock.Now - sentAt > OnTime)
                {
                    PingsRecorded++;
                    PingsLate++;
                }
            }
            _pings.Clear();
        }
    }

    private async Task ReadLoopAsync(CancellationToken stop)
    {
        byte[] buffer = new byte[16 * 1024];
        var line = new MemoryStream();
        // Length, head and line outlive a single receive because a line may arrive in pieces: "po"
        // and then "ng\n" fill head at 0 to 1 and 2 to 3, and give one line of length 4.
        int lineLength = 0;
        var head = new byte[4];
        try
        {
            while (true)
            {
                int received = await _socket.ReceiveAsync(buffer, stop);
                if (received == 0)
                {
                    // Zero bytes mean the server closed the connection, which is a drop unless the
                    // run is already stopping.
                    Dropped = !stop.IsCancellationRequested;
                    return;
                }
                ReadOnlySpan<byte> rest = buffer.AsSpan(0, received);
                while (!rest.IsEmpty)
                {
                    int end = rest.IndexOf((byte)'\n');
                    ReadOnlySpan<byte> part = end < 0 ? rest : rest[..end];
                    for (int i = 0; lineLength + i < 4 && i < part.Length; i++)
                    {
                        head[lineLength + i] = part[i];
                    }
                    lineLength += part.Length;
                    // Only observers and walkers need the whole line; for the others the first
                    // four bytes and the length are enough.
                    if (observer || walker is not null)
                    {
                        line.Write(part);
                    }
                    if (end < 0)
                    {
                        break;
                    }
                    OnLine(head, lineLength, line);
                    lineLength = 0;
                    // The buffer is reused and head is not cleared, so OnLine has to check the
                    // length before it relies on either.
                    line.SetLength(0);
                    rest = rest[(end + 1)..];
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            Dropped = !stop.IsCancellationRequested;
        }
    }

    private void OnLine(byte[] head, int length, MemoryStream line)
    {
        if (length == 4 && head.AsSpan().SequenceEqual("pong"u8))
        {
            lock (_gate)
            {
                // Pongs carry no number, so each is taken to answer the oldest open ping. An
                // unrecorded ping is removed too, which keeps the later ones matched.
                if (_pings.TryDequeue(out (long SentAt, bool Recorded) ping) && ping.Recorded)
                {
                    long took = clock.Now - ping.SentAt;
                    PingsRecorded++;
                    PingsLate += took > OnTime ? 1 : 0;
                    PingMilliseconds.Add(clock.Milliseconds(took));
                }
            }
        }
        else if (observer && length > 4 && head.AsSpan().SequenceEqual("chat"u8))
        {
            // GetBuffer may hold bytes of earlier, longer lines past the end, hence the slice by
            // length; the first 4 bytes are the command.
            TimeMessages(line.GetBuffer().AsSpan(4, length - 4));
        }
        else if (walker is not null && length > 4 && line.GetBuffer()[4] == (byte)'{')
        {
            walker.OnLine(head, line.GetBuffer().AsSpan(4, length - 4));
        }
    }

    private void TimeMessages(ReadOnlySpan<byte> json)
    {
        // Taken before parsing, so the time spent on the JSON does not count as delivery time.
        long now = clock.Now;
        using JsonDocument list = JsonDocument.Parse(json.ToArray());
        // The mark stays put during the loop, so new messages are found in any order: with a mark
        // of 100, a list of 103, 101 and 99 times the first two and leaves the mark at 103.
        long newest = _lastDateSeen;
        foreach (JsonElement message in list.RootElement.GetProperty("messages").EnumerateArray())
        {
            long date = message.GetProperty("date").GetInt64();
            newest = Math.Max(newest, date);
            // The first list a player gets holds the past: it sets the mark and times nothing.
            if (_lastDateSeen < 0 || date <= _lastDateSeen || !clock.Recording)
            {
                continue;
            }
            string[] parts = message.GetProperty("message").GetString()!.Split(' ');
            if (parts.Length == 4 && parts[0] == "L" && long.TryParse(parts[1], CultureInfo.InvariantCulture, out long sentAt))
            {
                ChatMilliseconds.Add(clock.Milliseconds(now - sentAt));
            }
        }
        // The mark also moves outside the window, so messages seen before it opened are not timed
        // later.
        _lastDateSeen = newest;
    }

    /// <summary>
    /// TCP may deliver fewer bytes than asked for, so it reads on until the array is full. A close
    /// before that throws IOException, which ConnectAsync turns into false.
    /// </summary>
    private async Task ReceiveExactlyAsync(byte[] into, CancellationToken cancellationToken)
    {
        for (int read = 0; read < into.Length;)
        {
            int received = await _socket.ReceiveAsync(into.AsMemory(read), cancellationToken);
            if (received == 0)
            {
                throw new IOException("closed during auth");
            }
            read += received;
        }
    }

    /// <summary>
    /// The newline ends the command; the serializer escapes line breaks inside the message, so the
    /// text cannot split it.
    /// </summary>
    private static string ChatLine(string message) =>
        "chat" + JsonSerializer.Serialize(new
        {
            command = "new",
            Location = new { lat = 46.5f, lon = 11.35f },
            zoom = 5,
            Settings = new { message, receivers = Everyone, count = 0, skip = 0 },
        }) + "\n";
}
