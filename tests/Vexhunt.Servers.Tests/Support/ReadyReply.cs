using System.Net;
using System.Text.Json;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>One answer of /readyz: its status and, when not ready, its reason.</summary>
internal static class ReadyReply
{
    public static async Task<(HttpStatusCode Status, string? Reason)> ReadAsync(HttpClient http, string baseUrl)
    {
        using HttpResponseMessage response = await http.GetAsync(baseUrl + "/readyz");
        JsonElement reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return (response.StatusCode, reply.TryGetProperty("reason", out JsonElement reason) ? reason.GetString() : null);
    }
}
