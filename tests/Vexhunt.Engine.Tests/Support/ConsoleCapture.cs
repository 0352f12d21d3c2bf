using Vexhunt.Engine.Diagnostics;

namespace Vexhunt.Engine.Tests.Support;

/// <summary>Collects engine console lines while alive. Tests run in parallel, so assertions filter by text.</summary>
internal sealed class ConsoleCapture : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly IDisposable _subscription;

    public ConsoleCapture() => _subscription = EngineConsole.AddSink(e =>
    {
        lock (_lines)
        {
            _lines.Add(e.Text);
        }
    });

    public List<string> Containing(string text)
    {
        lock (_lines)
        {
            return _lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
        }
    }

    public void Dispose() => _subscription.Dispose();
}
