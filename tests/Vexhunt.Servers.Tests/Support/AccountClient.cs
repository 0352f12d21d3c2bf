using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// Speaks to the account API as the game client does and docs/protocol.md writes it: GET requests, every value
/// escaped. Its connections leave from <paramref name="from"/> when given (any address of 127.0.0.0/8 works on
/// Linux), so the server sees that address.
/// </summary>
internal sealed class AccountClient(int port, IPAddress? from = null) : IDisposable
{
    private readonly HttpClient _http = new(Handler(from))
    {
        BaseAddress = new Uri($"http://127.0.0.1:{port}"),
        Timeout = TimeSpan.FromSeconds(20),
    };

    public Task<JsonElement> RegisterAsync(string mail, string pass) =>
        GetAsync($"/gapi/v1/register?mail={Escape(mail)}&pass={Escape(pass)}");

    public Task<JsonElement> LoginAsync(string mail, string pass) =>
        GetAsync($"/gapi/v1/login?lat=40&lon=40&mail={Escape(mail)}&pass={Escape(pass)}");

    public Task<JsonElement> RefreshAsync(string refreshToken) =>
        GetAsync($"/gapi/v1/login?refresh_token={Escape(refreshToken)}");

    /// <summary>Any path and query as given; the reply must still be HTTP 200 with JSON.</summary>
    public async Task<JsonElement> GetAsync(string pathAndQuery)
    {
        using HttpResponseMessage response = await _http.GetAsync(pathAndQuery);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    public Task<HttpResponseMessage> GetRawAsync(string pathAndQuery) => _http.GetAsync(pathAndQuery);

    /// <summary>Signs up and in, returning the sign-in reply.</summary>
    public async Task<JsonElement> SignUpAndInAsync(string mail, string pass)
    {
        JsonElement registered = await RegisterAsync(mail, pass);
        Assert.Equal("success", registered.GetProperty("description").GetString());
        JsonElement signedIn = await LoginAsync(mail, pass);
        Assert.True(signedIn.GetProperty("verify").GetBoolean());
        return signedIn;
    }

    public void Dispose() => _http.Dispose();

    private static string Escape(string value) => Uri.EscapeDataString(value);

    private static SocketsHttpHandler Handler(IPAddress? from) => new()
    {
        ConnectCallback = from is null ? null : async (context, cancellationToken) =>
        {
            var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}
