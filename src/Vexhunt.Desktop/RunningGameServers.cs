using System.Net.Sockets;
using System.Text.Json;

namespace Vexhunt.Desktop;

/// <summary>
/// Finds the embedded servers of another game on this machine: the account and map servers answer a request of their
/// own API in their own shape (health endpoints are not on the public ports) and the game server takes a connection.
/// A second game that meets them plays in the same world.
/// </summary>
public static class RunningGameServers
{
    // A refresh sign-in with no token costs the account server no hashing and no password attempt; the deepest zoom
    // is the map server's smallest square.
    private const string AccountQuestion = "/gapi/v1/login?refresh_token=";
    private const string MapQuestion = "/location/?lat=0&lon=0&zoom=20&type=way";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(1.5);

    /// <summary>Whether game servers answer on these loopback ports.</summary>
    public static async Task<bool> AnswerAsync(int accountPort, int mapPort, int gamePort)
    {
        using var patience = new CancellationTokenSource(Patience);
        using var http = new HttpClient { Timeout = Patience };
        try
        {
            return await AnswersAsync(http, accountPort, AccountQuestion, "verify", patience.Token)
                && await AnswersAsync(http, mapPort, MapQuestion, "ways", patience.Token)
                && await TakesConnectionAsync(gamePort, patience.Token);
        }
        catch (Exception ex) when (ex is HttpRequestException or SocketException or OperationCanceledException or JsonException)
        {
            return false;
        }
    }

    public static string MeetingNotice(int accountPort, int mapPort, int gamePort) =>
        $"Another game on this machine runs its servers on ports {accountPort}, {mapPort} and {gamePort}; this game uses them, so both share accounts and chat.";

    /// <summary>Whether the port answers the question with a JSON object that has the member its server puts there.</summary>
    private static async Task<bool> AnswersAsync(HttpClient http, int port, string question, string member, CancellationToken cancellationToken)
    {
        using var reply = await http.GetAsync($"http://127.0.0.1:{port}{question}", cancellationToken);
        if (!reply.IsSuccessStatusCode)
        {
            return false;
        }
        using var json = await JsonDocument.ParseAsync(await reply.Content.ReadAsStreamAsync(cancellationToken), cancellationToken: cancellationToken);
        return json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty(member, out _);
    }

    private static async Task<bool> TakesConnectionAsync(int port, CancellationToken cancellationToken)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port, cancellationToken);
        return true;
    }
}
