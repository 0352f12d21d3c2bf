namespace Vexhunt.Engine.Web;

/// <summary>
/// One HTTP GET that a routine can wait on: yield <see cref="Send"/>, then read <see cref="Error"/> (empty on
/// success) and <see cref="Text"/>. Error statuses, refused connections and time-outs all give an error text.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly IHttpTransport _transport;
    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;

    public WebRequest(string url, IHttpTransport transport)
    {
        Url = url;
        _transport = transport;
    }

    public static WebRequest Get(string url) => new(url, Hosting.EngineHost.Current.Http);

    public string Url { get; }

    public bool IsDone => _task?.IsCompleted ?? false;

    /// <summary>Empty when the request succeeded.</summary>
    public string Error { get; private set; } = "";

    public string Text { get; private set; } = "";

    public byte[] Data { get; private set; } = [];

    public long StatusCode { get; private set; }

    /// <summary>Starts the request; the returned wait ends when it has completed.</summary>
    public Routines.WaitForTask Send()
    {
        _task ??= Run();
        return new Routines.WaitForTask(_task);
    }

    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }

    private async Task Run()
    {
        try
        {
            var reply = await _transport.GetAsync(Url, _cancel.Token).ConfigureAwait(false);
            StatusCode = reply.StatusCode;
            Data = reply.Body;
            Text = System.Text.Encoding.UTF8.GetString(reply.Body);
            Error = reply.StatusCode is >= 200 and < 300 ? "" : $"HTTP/1.1 {reply.StatusCode} {reply.Reason}";
        }
        catch (OperationCanceledException)
        {
            Error = "Request aborted";
        }
        catch (Exception ex)
        {
            Error = ex.InnerException?.Message ?? ex.Message;
        }
    }
}
