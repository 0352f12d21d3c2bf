/*
 * Collects console lines so that tests can assert on them by source type and tag. The constructor
 * adds a sink to EngineConsole; Parse splits each entry that passes the host check, and Messages
 * and Warnings filter what was stored. Dispose ends the subscription but leaves the collected
 * lines readable.
 */
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Hosting;

namespace Vexhunt.Game.Tests.Gameplay;

/// <summary>One logged line as the console received it.</summary>
internal readonly record struct LogLine(string Tag, string Source, string Message);

/// <summary>The console lines written while one host was current; lines of other tests' hosts are left out.</summary>
internal sealed class LogCapture : IDisposable
{
    private const string SourceEnd = "]:</color> ";

    private readonly List<LogLine> _lines = new();
    private readonly IDisposable _subscription;

    public LogCapture(EngineHost host) =>
        _subscription = EngineConsole.AddSink(entry =>
        {
            if (EngineHost.CurrentOrNull == host && Parse(entry.Text) is { } line)
            {
                _lines.Add(line);
            }
        });

    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>
    /// Matches on the short type name, so equally named types in different namespaces would be
    /// mixed.
    /// </summary>
    public List<string> Messages<TSource>(string tag = "LOG") =>
        _lines.Where(l => l.Tag == tag && l.Source == typeof(TSource).Name).Select(l => l.Message).ToList();

    public List<string> Warnings<TSource>() => Messages<TSource>("WARN");

    public void Clear() => _lines.Clear();

    public void Dispose() => _subscription.Dispose();

    /// <summary>
    /// The tag ends at the first space, the source lies between the first '[' and SourceEnd, and
    /// the rest is the message. Text lacking one of these gives null, which the sink drops.
    /// </summary>
    private static LogLine? Parse(string text)
    {
        var open = text.IndexOf('[');
        var close = text.IndexOf(SourceEnd, StringComparison.Ordinal);
        var space = text.IndexOf(' ');
        if (open < 0 || close < open || space < 0)
        {
            return null;
        }
        return new LogLine(text[..space], text[(open + 1)..close], text[(close + SourceEnd.Length)..]);
    }
}
