using System.Text;
using Vexhunt.Engine.Web;

namespace Vexhunt.Game.Tests.TestSupport;

/// <summary>
/// An HTTP transport the test answers: at once through <see cref="Respond"/>, or, while that is unset, one pending
/// request at a time through <see cref="Reply"/>. Records every URL asked for.
/// </summary>
public sealed class ScriptedHttp : IHttpTransport
{
    private readonly List<(string Url, TaskCompletionSource<HttpReply> Reply)> _requests = new();

    /// <summary>Every request so far, in order; those <see cref="Respond"/> answered at once are in it too.</summary>
    public IReadOnlyList<(string Url, TaskCompletionSource<HttpReply> Reply)> Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToList();
            }
        }
    }

    public Func<string, Task<HttpReply>>? Respond { get; set; }

    public IReadOnlyList<string> Urls => Requests.Select(r => r.Url).ToList();

    public static HttpReply Json(string body, int status = 200) =>
        new(status, status == 200 ? "OK" : "Error", Encoding.UTF8.GetBytes(body));

    /// <summary>Answers every request with the same body.</summary>
    public void Always(string body, int status = 200) => Respond = _ => Task.FromResult(Json(body, status));

    public Task<HttpReply> GetAsync(string url, CancellationToken cancel)
    {
        var reply = new TaskCompletionSource<HttpReply>();
        lock (_requests)
        {
            _requests.Add((url, reply));
        }
        if (Respond is { } respond)
        {
            return respond(url);
        }
        cancel.Register(() => reply.TrySetCanceled(cancel));
        return reply.Task;
    }

    /// <summary>Answers a pending request; the request has taken the answer in when this returns.</summary>
    public void Reply(int index, string body, int status = 200, string reason = "OK")
    {
        // The test runner's synchronization context would push the request's continuation onto the pool;
        // without one it runs inline, so the next frame sees the request complete.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            Requests[index].Reply.TrySetResult(new HttpReply(status, reason, Encoding.UTF8.GetBytes(body)));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }
}
