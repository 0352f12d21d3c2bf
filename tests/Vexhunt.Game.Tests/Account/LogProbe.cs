using System.Collections.Concurrent;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Tests.Account;

/// <summary>
/// A logger with every switch on, and what it wrote: its own collected plain lines, and everything that reached the
/// engine console meanwhile (from any test; use it for "this secret appears nowhere" checks).
/// </summary>
internal sealed class LogProbe : IDisposable
{
    private readonly List<string> _collected = new();
    private readonly ConcurrentQueue<string> _console = new();
    private readonly IDisposable _sink;
    private readonly LoggerSettings _settings = new();

    public LogProbe()
    {
        _settings.EnableAll();
        Logger = IoCDI.Inject(new Logger(), _settings);
        Logger.Init(Array.Empty<object>());
        _sink = EngineConsole.AddSink(entry => _console.Enqueue(entry.Text));
    }

    public Logger Logger { get; }

    /// <summary>The plain lines this logger has collected so far, its own start and stop lines left out.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_collected)
            {
                Logger.Dispose();
                _collected.AddRange(_settings.LastLog.Where(line => !line.Contains("[Logger]:", StringComparison.Ordinal)));
                Logger.Init(Array.Empty<object>());
                return _collected.ToList();
            }
        }
    }

    public IReadOnlyList<string> ConsoleLines => _console.ToList();

    public IReadOnlyList<string> LinesOf<T>() => Lines.Where(line => line.Contains("[" + typeof(T).Name + "]:", StringComparison.Ordinal)).ToList();

    public IReadOnlyList<string> Errors => Lines.Where(line => line.StartsWith("ERROR ", StringComparison.Ordinal)).ToList();

    /// <summary>Fails when a secret shows in any line that was logged or written to the console.</summary>
    public void AssertNowhere(params string[] secrets)
    {
        var everything = Lines.Concat(ConsoleLines).ToList();
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(everything, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    public void Dispose()
    {
        _sink.Dispose();
        Logger.Dispose();
    }
}
