/*
 * Subscribes a sink to the engine console on construction and stores entries until disposal ends
 * the subscription; the list's own lock guards both the adding and the reading.
 */
using Vexhunt.Engine.Diagnostics;

namespace Vexhunt.Game.Tests.TestSupport;

/// <summary>Records what reaches the engine console while it is alive.</summary>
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
            // Copying under the lock gives callers a snapshot that later entries cannot change.
            lock (_entries)
            {
                return _entries.Select(e => e.Text).ToArray();
            }
        }
    }

    public void Dispose() => _subscription.Dispose();
}
