using Vexhunt.Engine.Web;

namespace Vexhunt.Game.Tests.TestSupport;

/// <summary>An HTTP transport with no network behind it: every request fails at once.</summary>
internal sealed class OfflineHttp : IHttpTransport
{
    public Task<HttpReply> GetAsync(string url, CancellationToken cancel) =>
        Task.FromException<HttpReply>(new HttpRequestException("No network in tests."));
}
