using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Vexhunt.Servers;

namespace Vexhunt.Load;

/// <summary>
/// What a chat flood costs each listener: accounts that post 1,000 x U+2028 as fast as they can, and players
/// who only listen, against the embedded servers with the shipped chat limits. Reports the bytes each listener
/// received a second and what the flooders sent.
/// </summary>
internal static class ChatFlood
{
    private const int Listeners = 40;
    private static readonly int[] Everyone = [0];
    private static readonly TimeSpan PostEvery = TimeSpan.FromMilliseconds(50);

    public static async Task RunAsync(TimeSpan measure, int flooders)
    {
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}");
        DirectoryInfo data = Directory.CreateTempSubdirectory("vexhunt-flood-");
        try
        {
            await using EmbeddedServers servers = await EmbeddedServers.StartAsync(new ServerOptions
            {
                DataDirectory = data.FullName,
                AccountPort = 0,
                MapPort = 0,
                GamePort = 0,
                // Sign-in is not what is measured here (45 accounts from one address); the chat limits are the shipped ones.
                PasswordIterations = 1_000,
                AttemptsPerAddress = new AttemptLimit(Burst: 1_000, RefillEvery: TimeSpan.FromSeconds(1)),
                LoggerProvider = Environment.GetEnvironmentVariable("VEXHUNT_FLOOD_LOG") is null ? NullLoggerProvider.Instance : null,
                MaxGameClients = 1_000,
            });
            using var http = new HttpClient { BaseAddress = new Uri(servers.AccountUrl) };
            int gamePort = new Uri(servers.GameUrl).Port;
            var listeners = new List<Socket>();
            for (int i = 0; i < Listeners; i++)
            {
                listeners.Add(await JoinAsync(http, gamePort, $"listener{i}@example.com"));
            }
            var floods = new List<Socket>();
            for (int i = 0; i < flooders; i++)
            {
                floods.Add(await JoinAsync(http, gamePort, $"flooder{i}@example.com"));
            }
            byte[] post = Encoding.UTF8.GetBytes("chat" + JsonSerializer.Serialize(new
            {
                command = "new",
                Location = new { lat = 40f, lon = 40f },
                zoom = 5,
                Settings = new { message = new string('\u2028', 1000), receivers = Everyone, count = 0, skip = 0 },
            }) + "\n");
            using var stop = new CancellationTokenSource(measure);
            Task<long>[] received = [.. listeners.Select(listener => ListenAsync(listener, stop.Token))];
            Task<long>[] sent = [.. floods.Select(flood => FloodAsync(flood, post, stop.Token))];
            // Flooders read what they are sent, as a game client would, so the server does not drop them as stalled.
            Task<long>[] drained = [.. floods.Select(flood => ListenAsync(flood, stop.Token))];
            long[] bytes = await Task.WhenAll(received);
            long[] posted = await Task.WhenAll(sent);
            await Task.WhenAll(drained);
            double seconds = measure.TotalSeconds;
            Array.Sort(bytes);
            Console.WriteLine($"{flooders} flooding accounts, {Listeners} listeners, {seconds:F0} s, a post of {post.Length} bytes every {PostEvery.TotalMilliseconds:F0} ms from each");
            Console.WriteLine($"  flooders sent {posted.Sum() / seconds / 1000:F1} kB/s in all");
            Console.WriteLine($"  each listener received: median {bytes[bytes.Length / 2] / seconds / 1000:F1} kB/s, most {bytes[^1] / seconds / 1000:F1} kB/s");
            foreach (Socket socket in listeners.Concat(floods))
            {
                socket.Dispose();
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static async Task<Socket> JoinAsync(HttpClient http, int port, string mail)
    {
        _ = await http.GetStringAsync($"/gapi/v1/register?mail={mail}&pass=flood-pass1");
        using JsonDocument login = JsonDocument.Parse(await http.GetStringAsync($"/gapi/v1/login?lat=40&lon=40&mail={mail}&pass=flood-pass1"));
        string token = login.RootElement.GetProperty("access_token").GetString()!;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync("127.0.0.1", port);
        await socket.SendAsync(Encoding.UTF8.GetBytes("auth" + JsonSerializer.Serialize(new { access_token = token }) + "\n"));
        byte[] head = new byte[4];
        await socket.ReceiveAsync(head);
        byte[] answer = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
        for (int read = 0; read < answer.Length;)
        {
            read += await socket.ReceiveAsync(answer.AsMemory(read));
        }
        // The server sends the chat once the client speaks after its answer.
        await socket.SendAsync("ping\n"u8.ToArray());
        return socket;
    }

    /// <summary>Bytes received until the end, pinging as the client does.</summary>
    private static async Task<long> ListenAsync(Socket socket, CancellationToken stop)
    {
        byte[] buffer = new byte[64 * 1024];
        long total = 0;
        long nextPing = Environment.TickCount64 + 2000;
        try
        {
            while (true)
            {
                total += await socket.ReceiveAsync(buffer, stop);
                if (Environment.TickCount64 > nextPing)
                {
                    nextPing += 2000;
                    await socket.SendAsync("ping\n"u8.ToArray(), stop);
                }
            }
        }
        catch (OperationCanceledException)
        {
            return total;
        }
    }

    private static async Task<long> FloodAsync(Socket socket, byte[] post, CancellationToken stop)
    {
        long total = 0;
        try
        {
            while (true)
            {
                await socket.SendAsync(post, stop);
                total += post.Length;
                await Task.Delay(PostEvery, stop);
            }
        }
        catch (OperationCanceledException)
        {
            return total;
        }
    }
}
