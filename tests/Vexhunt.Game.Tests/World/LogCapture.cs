using Vexhunt.Engine.Diagnostics;

namespace Vexhunt.Game.Tests.World;

/// <summary>The console lines written on the test's own thread, so that tests running side by side do not mix.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _lines = new();
    private readonly IDisposable _subscription;

    public LogCapture() => _subscription = EngineConsole.AddSink(entry =>
    {
        if (Environment.CurrentManagedThreadId == _thread)
        {
            _lines.Add(entry.Text);
        }
    });

    /// <summary>The messages logged under class <typeparamref name="T"/> with the level tag <paramref name="level"/> (LOG, WARN, ERROR...).</summary>
    public List<string> Of<T>(string? level = null)
    {
        var marker = "[" + typeof(T).Name + "]:</color> ";
        return _lines
            .Where(line => level is null || line.StartsWith(level + " ", StringComparison.Ordinal))
            .Select(line => (line, at: line.IndexOf(marker, StringComparison.Ordinal)))
            .Where(x => x.at >= 0)
            .Select(x => x.line[(x.at + marker.Length)..])
            .ToList();
    }

    public void Clear() => _lines.Clear();

    public void Dispose() => _subscription.Dispose();
}
