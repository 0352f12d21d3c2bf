/*
 * Drives one client connection to the game server for a test: JoinAsync connects, authenticates
 * and starts a background read loop, after which the test sends lines and waits for replies.
 * ReadAsync cuts the incoming bytes into lines and hands the JSON ones to Take, which records
 * them, updates the creatures per cell and wakes waiters. The waiting methods go through
 * UntilAsync, which tests its condition again after each arrival. The read loop and the test share
 * the recorded lines, the cells and the arrival signal, with the line list as the lock.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// A player of the shared world over a raw link: it speaks the world's lines, keeps every line the server sends
/// with the time it came, and holds the creatures of its watched cells as the lines describe them.
/// </summary>
internal sealed class WorldPlayer : IAsyncDisposable
{
    public const string FastGun = "ELTROD TX";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<(string Command, JsonElement Body, long At)> _lines = [];
    /// <summary>
    /// Indexes into _lines that NextAsync has handed out. Lines are only ever appended, so an index
    /// keeps its meaning and no line is returned twice.
    /// </summary>
    private readonly HashSet<int> _taken = [];
    private readonly Dictionary<string, Dictionary<string, JsonElement>> _cells = [];
    private readonly CancellationTokenSource _stop = new();
    private Task _reading = Task.CompletedTask;
    /// <summary>
    /// Completed and replaced for each recorded line. Asynchronous continuations keep a woken test
    /// from running on the read loop's stack.
    /// </summary>
    private TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WorldPlayer()
    {
    }

    /// <summary>The auth answer's members.</summary>
    public JsonElement Answer { get; private set; }

    public static async Task<WorldPlayer> JoinAsync(int port, string accessToken)
    {
        var player = new WorldPlayer();
        await player._socket.ConnectAsync(IPAddress.Loopback, port);
        await player.SendAsync(GameClient.AuthLine(accessToken));
        byte[] buffer = new byte[4096];
        using (var timeout = new CancellationTokenSource(Patience))
        {
            int received = await player._socket.ReceiveAsync(buffer, timeout.Token);
            Assert.True(received > 4, $"answer of {received} bytes");
            // Unlike later lines, the auth answer is a four-byte big-endian length followed by
            // JSON: 24 bytes received must announce 20. One receive has to hold exactly that
            // answer, since extra bytes would never reach ReadAsync.
            Assert.Equal(received - 4, BinaryPrimitives.ReadInt32BigEndian(buffer));
            player.Answer = JsonDocument.Parse(buffer.AsMemory(4, received - 4)).RootElement.Clone();
        }
        Assert.True(player.Answer.GetProperty("verify").GetBoolean());
        // Starts only once the answer is consumed, because both read the same socket and the loop
        // expects lines ending in a newline.
        player._reading = player.ReadAsync();
        await player.SendAsync("ping\n");
        return player;
    }

    public Task SendAsync(string text) => _socket.SendAsync(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The invariant culture keeps the decimal point a point, and a null hidden leaves the member
    /// out. For example, 1.5, 2 and true send move{"lat":1.5,"lon":2,"hidden":true}.
    /// </summary>
    public Task MoveAsync(double latitude, double longitude, bool? hidden = null) =>
        SendAsync(string.Create(CultureInfo.InvariantCulture,
            $"move{{\"lat\":{latitude:R},\"lon\":{longitude:R}{(hidden is { } h ? $",\"hidden\":{(h ? "true" : "false")}" : "")}}}\n"));

    public Task ShootAsync(string creatureId, string gun = FastGun) =>
        SendAsync("shot" + JsonSerializer.Serialize(new { id = creatureId, gun }) + "\n");

    /// <summary>The creatures of the watched cells as the lines so far describe them, by id.</summary>
    public Dictionary<string, JsonElement> Creatures()
    {
        lock (_lines)
        {
            // Builds a new dictionary, so later lines don't change the result. An id present in
            // two watched cells at once makes ToDictionary throw.
            return _cells.Values.SelectMany(cell => cell).ToDictionary(pair => pair.Key, pair => pair.Value);
        }
    }

    /// <summary>Waits until the player watches <paramref name="count"/> cells.</summary>
    public async Task WatchingAsync(int count = 9)
    {
        await UntilAsync(() => _cells.Count >= count, $"{count} cell lines");
    }

    /// <summary>The next line of <paramref name="command"/> not yet taken that <paramref name="match"/> accepts, and the Stopwatch time it came.</summary>
    public async Task<(JsonElement Body, long At)> NextAsync(string command, Func<JsonElement, bool>? match = null, TimeSpan? within = null)
    {
        (JsonElement, long) found = default;
        // Runs under the lock on _lines, so finding and marking a line is one step. The scan
        // starts at the oldest line, so one that came before the call counts too, and lines passed
        // over stay available to later calls.
        await UntilAsync(() =>
        {
            for (int i = 0; i < _lines.Count; i++)
            {
                if (!_taken.Contains(i) && _lines[i].Command == command && (match is null || match(_lines[i].Body)))
                {
                    _taken.Add(i);
                    found = (_lines[i].Body, _lines[i].At);
                    return true;
                }
            }
            return false;
        }, $"a {command} line", within);
        return found;
    }

    /// <summary>The answer to the shot sent last at <paramref name="creatureId"/>.</summary>
    public async Task<JsonElement> ShotAnswerAsync(string creatureId) =>
        (await NextAsync("shot", body => body.GetProperty("id").GetString() == creatureId)).Body;

    /// <summary>Every line of <paramref name="command"/> received so far.</summary>
    public JsonElement[] Received(string command)
    {
        lock (_lines)
        {
            return [.. _lines.Where(line => line.Command == command).Select(line => line.Body)];
        }
    }

    /// <summary>Shoots with the fast gun, a charge apart, until the creature is destroyed or gone; the last answer.</summary>
    public async Task<JsonElement> ShootDownAsync(string creatureId)
    {
        while (true)
        {
            await ShootAsync(creatureId);
            JsonElement answer = await ShotAnswerAsync(creatureId);
            if (answer.GetProperty("result").GetString() != "hit")
            {
                return answer;
            }
            await Task.Delay(TimeSpan.FromMilliseconds(1_050));
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The loop is ended and awaited before _stop is disposed, as it still uses that token.
        // Exceptions other than those of a closing connection, such as a JsonException from a
        // malformed line, surface here.
        await _stop.CancelAsync();
        _socket.Dispose();
        try
        {
            await _reading;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        _stop.Dispose();
    }

    private async Task UntilAsync(Func<bool> done, string what, TimeSpan? within = null)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            Task arrived;
            lock (_lines)
            {
                if (done())
                {
                    return;
                }
                // Taken under the same lock as the check, so a line arriving between the check and
                // the wait completes this very task and no wake-up is lost.
                arrived = _arrived.Task;
            }
            // The limit covers the whole wait, not each line: with 15 s allowed and 6 s gone, 9 s
            // remain.
            TimeSpan left = (within ?? Patience) - waited.Elapsed;
            if (left <= TimeSpan.Zero || await Task.WhenAny(arrived, Task.Delay(left)) != arrived)
            {
                throw new TimeoutException($"no {what} within {(within ?? Patience).TotalSeconds} s; received: "
                    + string.Join(", ", _lines.Select(line => line.Command)));
            }
        }
    }

    private async Task ReadAsync()
    {
        var pending = new List<byte>();
        byte[] buffer = new byte[64 * 1024];
        while (true)
        {
            int received = await _socket.ReceiveAsync(buffer, _stop.Token);
            if (received == 0)
            {
                return;
            }
            // Lines completed by the same receive share this time.
            long at = Stopwatch.GetTimestamp();
            pending.AddRange(buffer.AsSpan(0, received));
            int end;
            // A receive may end inside a line: "ping\nmo" yields "ping" and leaves "mo" for the
            // next bytes. Decoding whole lines also keeps multi-byte characters intact.
            while ((end = pending.IndexOf((byte)'\n')) >= 0)
            {
                string line = Encoding.UTF8.GetString(pending.GetRange(0, end).ToArray());
                pending.RemoveRange(0, end + 1);
                // Keeps only a four-character command directly followed by a JSON object; a bare
                // "ping" is dropped and wakes nobody.
                if (line.Length > 4 && line[4] == '{')
                {
                    Take(line[..4], JsonDocument.Parse(line[4..]).RootElement.Clone(), at);
                }
            }
        }
    }

    private void Take(string command, JsonElement body, long at)
    {
        TaskCompletionSource arrived;
        lock (_lines)
        {
            _lines.Add((command, body, at));
            string? cell = body.TryGetProperty("cell", out JsonElement c) ? c.GetString() : null;
            switch (command)
            {
                case "cell":
                    _cells[cell!] = body.GetProperty("mobs").EnumerateArray().ToDictionary(m => m.GetProperty("id").GetString()!);
                    break;
                case "drop":
                    _cells.Remove(cell!);
                    break;
                // Births and departures in an unwatched cell leave the creatures alone, though the
                // line is still recorded.
                case "born" when _cells.TryGetValue(cell!, out Dictionary<string, JsonElement>? mobs):
                    JsonElement mob = body.GetProperty("mob");
                    mobs[mob.GetProperty("id").GetString()!] = mob;
                    break;
                case "gone" when _cells.TryGetValue(cell!, out Dictionary<string, JsonElement>? mobs):
                    mobs.Remove(body.GetProperty("id").GetString()!);
                    break;
            }
            arrived = _arrived;
            // Swapped under the lock, so a waiter that has seen this line waits for the next one.
            _arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        arrived.TrySetResult();
    }
}
