using Vexhunt.Engine.Diagnostics;

namespace Vexhunt.Game.Tests.TestSupport;

/// <summary>Records what reaches the engine console while it is alive. Use it only in the engine-console collection.</summary>
internal sealed class ConsoleCapture : IDisposable
{
    private readonly List<ConsoleEntry> _entries = new();
    private readonly IDisposable _subscription;

    public ConsoleCapture() => _subscription = EngineConsole.AddSink(entry =>
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    });

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_entries)
            {
                return _entries.Select(e => e.Text).ToArray();
            }
        }
    }

    public void Dispose() => _subscription.Dispose();
}

/// <summary>
/// The engine console is one static sink list for the whole process, so tests that read it run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineConsoleCollection
{
    public const string Name = "Engine console";
}
