using System.Net.Http.Json;
using System.Net.Sockets;

namespace Vexhunt.Desktop;

/// <summary>
/// Finds the embedded servers of another game on this machine: the account and map servers answer their health
/// endpoint and the game server takes a connection. A second game that meets them plays in the same world.
/// </summary>
public static class RunningGameServers
{
    private const string HealthPath = "/healthz";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(1.5);

    /// <summary>Whether game servers answer on these loopback ports.</summary>
    public static async Task<bool> AnswerAsync(int accountPort, int mapPort, int gamePort)
    {
        using var patience = new CancellationTokenSource(Patience);
        using var http = new HttpClient { Timeout = Patience };
        try
        {
            return await HealthyAsync(http, accountPort, patience.Token)
                && await HealthyAsync(http, mapPort, patience.Token)
                && await TakesConnectionAsync(gamePort, patience.Token);
        }
        catch (Exception ex) when (ex is HttpRequestException or SocketException or OperationCanceledException or System.Text.Json.JsonException
            or NotSupportedException)
        {
            return false;
        }
    }

    public static string MeetingNotice(int accountPort, int mapPort, int gamePort) =>
        $"Another game on this machine runs its servers on ports {accountPort}, {mapPort} and {gamePort}; this game uses them, so both share accounts and chat.";

    private static async Task<bool> HealthyAsync(HttpClient http, int port, CancellationToken cancellationToken)
    {
        using var reply = await http.GetAsync($"http://127.0.0.1:{port}{HealthPath}", cancellationToken);
        if (!reply.IsSuccessStatusCode)
        {
            return false;
        }
        var health = await reply.Content.ReadFromJsonAsync<Health>(HealthJson, cancellationToken);
        return health?.Healthy == true;
    }

    private static async Task<bool> TakesConnectionAsync(int port, CancellationToken cancellationToken)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port, cancellationToken);
        return true;
    }

    private static readonly System.Text.Json.JsonSerializerOptions HealthJson = new() { PropertyNameCaseInsensitive = true };

    private sealed record Health(bool Healthy);
}
