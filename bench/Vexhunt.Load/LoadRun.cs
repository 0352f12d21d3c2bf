using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Vexhunt.Servers;

namespace Vexhunt.Load;

/// <summary>What the account load runs share: the shipped settings, one sign-in asked and its outcome counted.</summary>
internal static class LoadRun
{
    /// <summary>The shipped settings on ports the system picks. A line per wrong guess on the console would measure the console.</summary>
    public static ServerOptions ShippedOptions(DirectoryInfo data) => new()
    {
        DataDirectory = data.FullName,
        AccountPort = 0,
        MapPort = 0,
        GamePort = 0,
        LoggerProvider = NullLoggerProvider.Instance,
    };

    /// <summary>Asks and counts the reply's description (every wait told counts as one); false once the run is over.</summary>
    public static async Task<bool> AskAsync(HttpClient http, string query, Dictionary<string, int> outcomes, CancellationToken stop)
    {
        string description;
        try
        {
            string reply = await http.GetStringAsync(query, stop);
            description = JsonDocument.Parse(reply).RootElement.GetProperty("description").GetString() ?? "";
            description = description.StartsWith("Too many attempts", StringComparison.Ordinal) ? "Too many attempts, ..." : description;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (HttpRequestException ex)
        {
            description = ex.Message;
        }
        lock (outcomes)
        {
            outcomes[description] = outcomes.GetValueOrDefault(description) + 1;
        }
        return true;
    }

    public static string Describe(Dictionary<string, int> outcomes) =>
        string.Join(", ", outcomes.OrderByDescending(pair => pair.Value).Select(pair => $"{pair.Value} \"{pair.Key}\""));

    /// <summary>A client whose connections leave from <paramref name="local"/>, so the server sees that address.</summary>
    public static HttpClient ClientFrom(IPAddress local, int port)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(60) };
    }
}
