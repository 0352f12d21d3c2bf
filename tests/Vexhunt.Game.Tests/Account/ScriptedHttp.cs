using System.Collections.Concurrent;
using System.Text;
using Vexhunt.Engine.Web;

namespace Vexhunt.Game.Tests.Account;

/// <summary>The account server, scripted: records every URL asked for and answers with <see cref="Respond"/>.</summary>
internal sealed class ScriptedHttp : IHttpTransport
{
    private readonly ConcurrentQueue<string> _urls = new();

    public Func<string, Task<HttpReply>> Respond { get; set; } = _ => Task.FromResult(Json("{}"));

    public IReadOnlyList<string> Urls => _urls.ToList();

    public static HttpReply Json(string body, int status = 200) =>
        new(status, status == 200 ? "OK" : "Error", Encoding.UTF8.GetBytes(body));

    /// <summary>Answers every request with the same body.</summary>
    public void Always(string body, int status = 200) => Respond = _ => Task.FromResult(Json(body, status));

    public Task<HttpReply> GetAsync(string url, CancellationToken cancel)
    {
        _urls.Enqueue(url);
        return Respond(url);
    }
}
