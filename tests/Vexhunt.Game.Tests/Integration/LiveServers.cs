using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging.Testing;
using Vexhunt.Servers;

namespace Vexhunt.Game.Tests.Integration;

/// <summary>
/// The real account, map-data and game servers on 127.0.0.1, on ports the system chooses, in a data folder of their
/// own, logging into a collector. The work factor of the password hash is low: these tests are about the wire.
/// </summary>
internal sealed class LiveServers : IAsyncDisposable
{
    private readonly TempFolder _data;
    private readonly FakeLogCollector _logs;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private LiveServers(EmbeddedServers servers, TempFolder data, FakeLogCollector logs)
    {
        Servers = servers;
        _data = data;
        _logs = logs;
    }

    public EmbeddedServers Servers { get; }

    /// <summary>Every line the servers logged so far, with its category and any exception.</summary>
    public IReadOnlyList<string> LogLines =>
        _logs.GetSnapshot().Select(record => $"{record.Level} {record.Category}: {record.Message} {record.Exception}").ToList();

    public static async Task<LiveServers> StartAsync(Func<ServerOptions, ServerOptions>? adjust = null)
    {
        var data = new TempFolder();
        var logs = new FakeLogCollector();
        var options = new ServerOptions
        {
            DataDirectory = data.Path,
            BindAddress = IPAddress.Loopback,
            AccountPort = 0,
            MapPort = 0,
            GamePort = 0,
            PasswordIterations = 1000,
            LoggerProvider = new FakeLoggerProvider(logs),
        };
        var servers = await EmbeddedServers.StartAsync(adjust is null ? options : adjust(options));
        return new LiveServers(servers, data, logs);
    }

    /// <summary>
    /// A password sign-in sent by the tests themselves, with the query form-encoded (a space as "+") rather than the
    /// way the game encodes it, so that both encodings are held to the same stored password.
    /// </summary>
    public Task<JsonElement> SignInDirectlyAsync(string email, string password) =>
        GetJsonAsync($"/gapi/v1/login?lat=40&lon=40&mail={WebUtility.UrlEncode(email)}&pass={WebUtility.UrlEncode(password)}");

    /// <summary>A sign-up sent by the tests themselves, encoded as <see cref="SignInDirectlyAsync"/> encodes.</summary>
    public Task<JsonElement> SignUpDirectlyAsync(string email, string password) =>
        GetJsonAsync($"/gapi/v1/register?mail={WebUtility.UrlEncode(email)}&pass={WebUtility.UrlEncode(password)}");

    private async Task<JsonElement> GetJsonAsync(string pathAndQuery)
    {
        using var reply = await _http.GetAsync($"http://127.0.0.1:{Servers.AccountPort}{pathAndQuery}");
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return json.RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Servers.DisposeAsync();
        _data.Dispose();
    }
}
