using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace Vexhunt.Desktop.Automation;

/// <summary>
/// The runtime's own account of each blocking collection, from its event stream: what started it (the runtime's
/// budget, or a collection asked for and how), how long it took to stop the threads, how long the collection itself
/// ran, and what it marked from each kind of root (the stacks, handles, and the older generations' references to
/// younger objects). It tells a pause that is the threads' stopping from one that is the work, and work that grows
/// with what survived from work that grows with what the older objects point at.
/// </summary>
internal sealed class CollectorEvents : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int GcStart = 1;
    private const int GcEnd = 2;
    private const int RestartEnd = 3;
    private const int SuspendEnd = 8;
    private const int SuspendBegin = 9;
    private const int MarkWithType = 202;
    private static readonly string[] Reasons = ["small allocations", "asked for (forced)", "low memory", "empty", "large allocations", "out of space (small objects)", "out of space (large objects)", "asked for (optimized)", "internal", "asked for, low memory", "asked for, compacting", "low memory (host)", "provisional full", "low memory (host, blocking)"];
    private static readonly string[] Types = ["blocking", "background", "foreground (during a background one)"];
    private static readonly string[] RootKinds = ["stacks", "finalization", "handles", "older generations", "sized references", "overflow", "dependent handles", "new finalization", "steal", "background roots"];

    private readonly object _gate = new();
    private readonly List<Collection> _done = new();
    private Collection? _current;

    /// <summary>One collection: its times (UTC ticks of the event stream) and the bytes marked from each kind of root.</summary>
    private sealed class Collection
    {
        public long SuspendBegin;
        public long SuspendEnd;
        public long Start;
        public long End;
        public long RestartEnd;
        public int Generation;
        public int Reason;
        public int Type;
        public readonly long[] Marked = new long[RootKinds.Length];

        public double PauseMs => TimeSpan.FromTicks(RestartEnd - SuspendBegin).TotalMilliseconds;

        public double SuspendMs => TimeSpan.FromTicks(SuspendEnd - SuspendBegin).TotalMilliseconds;

        public double WorkMs => TimeSpan.FromTicks(End - Start).TotalMilliseconds;
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource)
        {
            EnableEvents(eventSource, EventLevel.Informational, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        var at = e.TimeStamp.Ticks;
        lock (_gate)
        {
            switch (e.EventId)
            {
                case SuspendBegin:
                    _current = new Collection { SuspendBegin = at };
                    break;
                case SuspendEnd when _current is { } c:
                    c.SuspendEnd = at;
                    break;
                case GcStart when _current is { } c:
                    c.Start = at;
                    c.Generation = Convert.ToInt32(e.Payload![1], CultureInfo.InvariantCulture);
                    c.Reason = Convert.ToInt32(e.Payload![2], CultureInfo.InvariantCulture);
                    c.Type = Convert.ToInt32(e.Payload![3], CultureInfo.InvariantCulture);
                    break;
                case MarkWithType when _current is { } c:
                    var kind = Convert.ToInt32(e.Payload![2], CultureInfo.InvariantCulture);
                    if (kind >= 0 && kind < RootKinds.Length)
                    {
                        c.Marked[kind] += Convert.ToInt64(e.Payload![3], CultureInfo.InvariantCulture);
                    }
                    break;
                case GcEnd when _current is { } c:
                    c.End = at;
                    break;
                case RestartEnd when _current is { Start: > 0, End: > 0 } c:
                    c.RestartEnd = at;
                    _done.Add(c);
                    _current = null;
                    break;
            }
        }
    }

    private static string Named(string[] names, int value) => value >= 0 && value < names.Length ? names[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Medians of the blocking collections of the younger generations, and the slowest few pauses of any generation taken apart.</summary>
    public void Report(StringBuilder report, int slowest)
    {
        List<Collection> blocking;
        lock (_gate)
        {
            blocking = _done.Where(c => c.Start > c.SuspendEnd).ToList();
        }
        var young = blocking.Where(c => c.Generation < 2).ToList();
        if (young.Count == 0)
        {
            report.AppendLine("  collector's events: none received");
            return;
        }
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted[sorted.Length / 2];
        }
        report.AppendLine(CultureInfo.InvariantCulture,
            $"  collector's events over the whole run, {young.Count} blocking collections of the younger generations: pause median {Median(young.Select(c => c.PauseMs)):F2} ms, " +
            $"stopping the threads {Median(young.Select(c => c.SuspendMs)):F2}, the collection {Median(young.Select(c => c.WorkMs)):F2}; " +
            $"marked from the older generations median {Median(young.Select(c => (double)c.Marked[3])) / (1024 * 1024):F2} MB, from handles {Median(young.Select(c => (double)c.Marked[2])) / (1024 * 1024):F2} MB");
        foreach (var c in blocking.OrderByDescending(c => c.PauseMs).Take(slowest))
        {
            var marked = string.Join(", ", c.Marked.Select((bytes, kind) => (bytes, kind)).Where(m => m.bytes > 0)
                .Select(m => string.Create(CultureInfo.InvariantCulture, $"{RootKinds[m.kind]} {m.bytes / (1024.0 * 1024):F2} MB")));
            report.AppendLine(CultureInfo.InvariantCulture,
                $"    generation {c.Generation} ({Named(Types, c.Type)}, for {Named(Reasons, c.Reason)}): pause {c.PauseMs:F1} ms, stopping the threads {c.SuspendMs:F1}, the collection {c.WorkMs:F1}; marked from {marked}");
        }
    }
}
