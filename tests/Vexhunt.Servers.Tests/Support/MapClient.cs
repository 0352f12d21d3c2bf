/*
 * Starts a map server inside the test process and turns its JSON replies into records that tests
 * can compare. StartAsync lets the caller adjust the default options, starts the server and only
 * then points the HTTP client at its port. GetAsync checks the status and copies ways, points and
 * tags out of the JSON into a MapReply, which also keeps the raw text.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging.Testing;
using Vexhunt.Servers.Maps;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>
/// Record equality compares the arrays by reference, so two equal ways from separate replies are
/// not equal; compare them through WayLines.
/// </summary>
internal sealed record ServedWay(string Id, (double Lat, double Lon)[] Points, (string Key, string Val)[] Tags)
{
    /// <summary>
    /// Gives the first value when a key occurs twice, and null when it is missing.
    /// </summary>
    public string? Tag(string key) => Tags.Where(tag => tag.Key == key).Select(tag => tag.Val).FirstOrDefault();

    /// <summary>
    /// A ring repeats its first point at the end, so the smallest one, a triangle, has four: A B C
    /// A is closed, A B A is not. The coordinates must match exactly.
    /// </summary>
    public bool IsClosed => Points.Length > 3 && Points[0] == Points[^1];
}

internal sealed record MapReply(string Description, string Identifier, bool Verify, ServedWay[] Ways, string Text)
{
    /// <summary>One line per way, by identifier, tags in any order: two replies that serve the same ways give the same lines.</summary>
    public string[] WayLines() =>
    [
        .. Ways.OrderBy(way => way.Id, StringComparer.Ordinal).Select(way => string.Create(CultureInfo.InvariantCulture,
            $"{way.Id} [{string.Join(", ", way.Tags.Order())}] {string.Join(" ", way.Points.Select(p => $"{p.Lat:F7},{p.Lon:F7}"))}")),
    ];
}

/// <summary>A map-data server of its own on a loopback port, and the client side of its replies.</summary>
internal sealed class MapClient : IAsyncDisposable
{
    private readonly MapServer _server;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private MapClient(MapServer server, FakeLogCollector logs)
    {
        _server = server;
        Logs = logs;
    }

    public FakeLogCollector Logs { get; }

    public string Url => _server.Url;

    public string AdminUrl => _server.AdminUrl!;

    /// <summary>The map server needs no data folder; the options only name one.</summary>
    public static async Task<MapClient> StartAsync(Func<ServerOptions, ServerOptions>? adjust = null)
    {
        var logs = new FakeLogCollector();
        ServerOptions options = TestServers.DefaultOptions(Path.Combine(Path.GetTempPath(), "vexhunt-map-unused"), logs);
        // The adjust function gets the defaults and returns the options to use; without it the
        // defaults stand.
        var client = new MapClient(new MapServer(adjust?.Invoke(options) ?? options), logs);
        await client._server.StartAsync();
        client._http.BaseAddress = new Uri($"http://127.0.0.1:{client._server.Port}");
        return client;
    }

    /// <summary>
    /// The invariant culture keeps 46.5 from being written as 46,5 in the query.
    /// </summary>
    public Task<MapReply> GetAsync(double lat, double lon, double zoom = 4) =>
        GetAsync(string.Create(CultureInfo.InvariantCulture, $"/location/?lat={lat}&lon={lon}&zoom={zoom}&type=way"));

    /// <summary>
    /// The body is parsed for whatever status is expected, so an error reply must carry the same
    /// fields, ways included.
    /// </summary>
    public async Task<MapReply> GetAsync(string pathAndQuery, System.Net.HttpStatusCode status = System.Net.HttpStatusCode.OK)
    {
        using HttpResponseMessage response = await _http.GetAsync(pathAndQuery);
        Assert.Equal(status, response.StatusCode);
        string text = await response.Content.ReadAsStringAsync();
        using JsonDocument document = JsonDocument.Parse(text);
        JsonElement root = document.RootElement;
        // Ways come as an object whose property names are the way identifiers. The arrays are
        // filled here, before the document they are read from is disposed.
        ServedWay[] ways = [.. root.GetProperty("ways").EnumerateObject().Select(way => new ServedWay(
            way.Name,
            [.. way.Value.GetProperty("location").EnumerateArray().Select(p => (p.GetProperty("lat").GetDouble(), p.GetProperty("lon").GetDouble()))],
            [.. way.Value.GetProperty("tags").EnumerateArray().Select(t => (t.GetProperty("key").GetString()!, t.GetProperty("val").GetString()!))]))];
        return new MapReply(root.GetProperty("description").GetString()!, root.GetProperty("identifier").GetString()!,
            root.GetProperty("verify").GetBoolean(), ways, text);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }
}
