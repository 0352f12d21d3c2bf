using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Tests.TestSupport;

/// <summary>A started logger over its own settings, wired as the bootstrap wires it, collecting every plain line.</summary>
internal sealed class LogRecorder
{
    public const string LoggerInitialized = "BOOT [Logger]: Initialized.";
    public const string LoggerDeinitialized = "BOOT [Logger]: Deinitialized.";

    public LogRecorder(LoggerSettings? settings = null)
    {
        Settings = settings ?? AllOn();
        Logger = IoCDI.Inject(new Logger(), Settings);
        Logger.Init([]);
    }

    public LoggerSettings Settings { get; }

    public Logger Logger { get; }

    public static LoggerSettings AllOn()
    {
        var settings = new LoggerSettings();
        settings.EnableAll();
        return settings;
    }

    /// <summary>Ends the logger and returns the lines of the run between its own two lifecycle lines.</summary>
    public List<string> Finish()
    {
        Logger.Dispose();
        return Settings.LastLog.Where(l => l is not (LoggerInitialized or LoggerDeinitialized)).ToList();
    }
}
