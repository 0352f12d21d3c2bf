using System.Text;
using Vexhunt.Engine.Web;

namespace Vexhunt.Game.Tests.World;

/// <summary>An HTTP transport whose replies the test gives, one pending request at a time or all at once.</summary>
public sealed class ScriptedHttp : IHttpTransport
{
    public List<(string Url, TaskCompletionSource<HttpReply> Reply)> Requests { get; } = new();

    /// <summary>When set, every request is answered at once with this body.</summary>
    public Func<string, string>? AutoReply { get; set; }

    public IEnumerable<string> Urls => Requests.Select(r => r.Url);

    public Task<HttpReply> GetAsync(string url, CancellationToken cancel)
    {
        var reply = new TaskCompletionSource<HttpReply>();
        cancel.Register(() => reply.TrySetCanceled(cancel));
        Requests.Add((url, reply));
        if (AutoReply is { } answer)
        {
            reply.TrySetResult(new HttpReply(200, "OK", Encoding.UTF8.GetBytes(answer(url))));
        }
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
