using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Hosting;

namespace Vexhunt.TestSupport;

/// <summary>
/// Records what reaches the engine console while alive. Tests run side by side, so a capture either keeps every
/// line (and its assertions filter by text) or only the lines of its own thread or its own host.
/// </summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly IDisposable _subscription;

    public ConsoleCapture()
        : this(() => true)
    {
    }

    private ConsoleCapture(Func<bool> keep) => _subscription = EngineConsole.AddSink(entry =>
    {
        if (keep())
        {
            lock (_lines)
            {
                _lines.Add(entry.Text);
            }
        }
    });

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public IReadOnlyList<LogLine> Parsed => Lines.Select(LogLine.Parse).OfType<LogLine>().ToList();

    /// <summary>Lines written on the creating thread only.</summary>
    public static ConsoleCapture OnThisThread()
    {
        var thread = Environment.CurrentManagedThreadId;
        return new ConsoleCapture(() => Environment.CurrentManagedThreadId == thread);
    }

    /// <summary>Lines written while <paramref name="host"/> is the current host only.</summary>
    public static ConsoleCapture While(EngineHost host) => new(() => EngineHost.CurrentOrNull == host);

    public List<string> Containing(string text) => Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();

    /// <summary>The messages logged under class <typeparamref name="T"/>, with the level tag (LOG, WARN, ERROR...) when given.</summary>
    public List<string> Of<T>(string? tag = null) =>
        Parsed.Where(l => (tag is null || l.Tag == tag) && l.Source == typeof(T).Name).Select(l => l.Message).ToList();

    public List<string> Warnings<T>() => Of<T>("WARN");

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    public void Dispose() => _subscription.Dispose();
}
