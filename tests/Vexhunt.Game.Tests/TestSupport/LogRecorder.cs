using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Tests.TestSupport;

/// <summary>
/// A started logger over its own settings (every switch on unless given), wired as the bootstrap wires it, and what
/// it wrote: its own collected plain lines, and everything that reached the engine console meanwhile (from any test;
/// use it for "this secret appears nowhere" checks).
/// </summary>
internal sealed class LogRecorder : IDisposable
{
    public const string LoggerInitialized = "BOOT [Logger]: Initialized.";
    public const string LoggerDeinitialized = "BOOT [Logger]: Deinitialized.";

    private readonly List<string> _collected = new();
    private readonly ConsoleCapture _console = new();

    public LogRecorder(LoggerSettings? settings = null)
    {
        Settings = settings ?? AllOn();
        Logger = IoCDI.Inject(new Logger(), Settings);
        Logger.Init([]);
    }

    public LoggerSettings Settings { get; }

    public Logger Logger { get; }

    /// <summary>The plain lines collected so far, the logger's own start and stop lines left out; it keeps running.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_collected)
            {
                Logger.Dispose();
                _collected.AddRange(RunLines());
                Logger.Init([]);
                return _collected.ToList();
            }
        }
    }

    public IReadOnlyList<string> ConsoleLines => _console.Lines;

    public IReadOnlyList<string> Errors => Lines.Where(line => line.StartsWith("ERROR ", StringComparison.Ordinal)).ToList();

    public static LoggerSettings AllOn()
    {
        var settings = new LoggerSettings();
        settings.EnableAll();
        return settings;
    }

    public IReadOnlyList<string> LinesOf<T>() => Lines.Where(line => line.Contains("[" + typeof(T).Name + "]:", StringComparison.Ordinal)).ToList();

    /// <summary>Fails when a secret shows in any line that was logged or written to the console.</summary>
    public void AssertNowhere(params string[] secrets)
    {
        var everything = Lines.Concat(ConsoleLines).ToList();
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(everything, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>Ends the logger and returns the lines of the run between its own two lifecycle lines.</summary>
    public List<string> Finish()
    {
        Dispose();
        return RunLines().ToList();
    }

    public void Dispose()
    {
        _console.Dispose();
        Logger.Dispose();
    }

    private IEnumerable<string> RunLines() => Settings.LastLog.Where(l => l is not (LoggerInitialized or LoggerDeinitialized));
}
