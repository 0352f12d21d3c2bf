using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// A raw TCP client of the game server, reading the way the game client does: the link as docs/protocol.md writes it.
/// </summary>
internal sealed class GameClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<byte> _pending = [];

    private GameClient()
    {
    }

    public static async Task<GameClient> ConnectAsync(int port)
    {
        var client = new GameClient();
        await client._socket.ConnectAsync(IPAddress.Loopback, port);
        return client;
    }

    /// <summary>Connects, authenticates, pings and returns the chat list the server then sends.</summary>
    public static async Task<(GameClient Client, JsonElement Chat)> JoinAsync(int port, string accessToken)
    {
        GameClient client = await ConnectAsync(port);
        await client.SendAsync(AuthLine(accessToken));
        Assert.True((await client.ReceiveAnswerAsync()).GetProperty("verify").GetBoolean());
        await client.SendAsync("ping\n");
        return (client, await client.NextChatListAsync());
    }

    public static string AuthLine(string? accessToken) =>
        "auth" + JsonSerializer.Serialize(new Dictionary<string, string?> { ["access_token"] = accessToken }) + "\n";

    public static string ChatLine(string message) =>
        "chat" + JsonSerializer.Serialize(new
        {
            command = "new",
            Location = new { lat = 40.0f, lon = 40.0f },
            zoom = 5,
            Settings = new { message, receivers = new[] { 0 }, count = 0, skip = 0 },
        }) + "\n";

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text));

    public async Task SendAsync(byte[] bytes, CancellationToken cancellationToken = default) =>
        await _socket.SendAsync(bytes, cancellationToken);

    /// <summary>One receive, as the game client makes for the answer: four bytes, then exactly one JSON object.</summary>
    public async Task<JsonElement> ReceiveAnswerAsync()
    {
        byte[] buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(Patience);
        int received = await _socket.ReceiveAsync(buffer, timeout.Token);
        Assert.True(received > 4, $"answer of {received} bytes");
        int length = BinaryPrimitives.ReadInt32BigEndian(buffer);
        Assert.Equal(received - 4, length);
        return JsonDocument.Parse(buffer.AsMemory(4, received - 4)).RootElement.Clone();
    }

    /// <summary>The next line from the server, without its line feed; null when the server closed the link.</summary>
    public async Task<string?> ReadLineAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        byte[] buffer = new byte[16 * 1024];
        while (true)
        {
            int end = _pending.IndexOf((byte)'\n');
            if (end >= 0)
            {
                string line = Encoding.UTF8.GetString(_pending.GetRange(0, end).ToArray());
                _pending.RemoveRange(0, end + 1);
                return line;
            }
            int received = await _socket.ReceiveAsync(buffer, timeout.Token);
            if (received == 0)
            {
                return null;
            }
            _pending.AddRange(buffer.AsSpan(0, received));
        }
    }

    /// <summary>The next chat list, skipping other lines such as pongs.</summary>
    public async Task<JsonElement> NextChatListAsync()
    {
        while (await ReadLineAsync() is { } line)
        {
            if (line.StartsWith("chat", StringComparison.Ordinal))
            {
                return JsonDocument.Parse(line[4..]).RootElement.Clone();
            }
        }
        throw new InvalidOperationException("the server closed the link before sending a chat list");
    }

    /// <summary>True when the server closes the link (after any lines still in flight) within the patience.</summary>
    public async Task<bool> IsClosedByServerAsync()
    {
        try
        {
            while (await ReadLineAsync() is not null)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose() => _socket.Dispose();
}
