using System.Diagnostics.Tracing;

namespace Vexhunt.Desktop.Automation;

/// <summary>
/// The methods the runtime compiles on the main thread, from its event stream, with when each compile began: what a
/// slow frame's compiling was, and so what the warm-up at start still misses.
/// </summary>
internal sealed class JitEvents : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private const int MethodJittingStarted = 145;

    /// <summary>The game's thread, by its system id (on Linux the last part of what /proc/thread-self links to).</summary>
    private readonly long _mainThread = long.TryParse(Path.GetFileName(new FileInfo("/proc/thread-self").LinkTarget), out var id) ? id : -1;

    private readonly object _gate = new();
    private readonly List<(DateTime At, string Method)> _compiled = new();

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource)
        {
            EnableEvents(eventSource, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != MethodJittingStarted || e.OSThreadId != _mainThread || e.PayloadNames is not { } names)
        {
            return;
        }
        var method = $"{e.Payload![names.IndexOf("MethodNamespace")]}.{e.Payload[names.IndexOf("MethodName")]}";
        lock (_gate)
        {
            _compiled.Add((e.TimeStamp.ToUniversalTime(), method));
        }
    }

    /// <summary>The methods compiled on the main thread between two moments (UTC), in the order they were.</summary>
    public IReadOnlyList<string> Between(DateTime from, DateTime to)
    {
        lock (_gate)
        {
            return _compiled.Where(c => c.At >= from && c.At < to).Select(c => c.Method).ToList();
        }
    }
}
