/*
 * Fetches a URL into memory behind an interface, so callers such as WebRequest do not depend on
 * HttpClient. The size cap is checked twice: against the announced length before the body is read,
 * then against the bytes as they arrive. Failures leave as exceptions, which the caller must turn
 * into an error.
 */
namespace Vexhunt.Engine.Web;

public readonly record struct HttpReply(int StatusCode, string Reason, byte[] Body);

/// <summary>Sends GET requests; the real one uses HttpClient, tests may script replies.</summary>
public interface IHttpTransport
{
    Task<HttpReply> GetAsync(string url, CancellationToken cancel);
}

/// <summary>GET over HttpClient, with a time-out and a cap on the reply size.</summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient _client;
    private readonly long _maxBytes;

    /// <summary>
    /// Without arguments the time-out is 30 seconds and the cap 67,108,864 bytes.
    /// </summary>
    public HttpClientTransport(TimeSpan? timeout = null, long maxBytes = 64L * 1024 * 1024)
    {
#pragma warning disable RS0030 // The one client of the game: every request goes through this transport.
        _client = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(30) };
#pragma warning restore RS0030
        _maxBytes = maxBytes;
    }

    public async Task<HttpReply> GetAsync(string url, CancellationToken cancel)
    {
        // Returning at the headers lets an oversized reply be refused before its body is buffered.
        using var response = await _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        // A reply that announces no length compares as false here and is left to the counting
        // loop.
        if (response.Content.Headers.ContentLength > _maxBytes)
        {
            throw new HttpRequestException($"Reply too large ({response.Content.Headers.ContentLength} bytes)");
        }
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never outgrows the cap; a reply of exactly
            // that size passes.
            if (buffer.Length + read > _maxBytes)
            {
                throw new HttpRequestException($"Reply larger than {_maxBytes} bytes");
            }
            buffer.Write(chunk, 0, read);
        }
        // Error statuses are returned like any other; judging them is left to the caller.
        return new HttpReply((int)response.StatusCode, response.ReasonPhrase ?? "", buffer.ToArray());
    }

    public void Dispose() => _client.Dispose();
}
