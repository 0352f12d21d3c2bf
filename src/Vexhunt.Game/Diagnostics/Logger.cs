using System.Globalization;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Game.Diagnostics;

/// <summary>
/// The one diagnostic sink. Each call names its source class; the class's switch decides whether the coloured line
/// reaches the engine console, and <see cref="LoggerSettings.SaveLogsToFile"/> whether the plain line is collected.
/// Any thread may call it; collection happens under one lock.
/// </summary>
public sealed class Logger
{
    private static readonly Color White = Color.white;
    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f);
    private static readonly Color Red = Color.red;
    private static readonly Color Cyan = Color.cyan;
    private static readonly Color Gray = Color.gray;
    private static readonly Color Green = Color.green;

    private readonly object _gate = new();
    private LoggerSettings? _loggerSettings;
    private List<string>? _log;

    private LoggerSettings Settings => _loggerSettings ??= new LoggerSettings();

    public void Init(object[] values)
    {
        lock (_gate)
        {
            _log = new List<string>();
            Settings.LastLog.Clear();
        }
        LogInitializeService<Logger>();
    }

    public void Dispose()
    {
        LogDeinitializeService<Logger>();
        lock (_gate)
        {
            if (_log is not null)
            {
                Settings.LastLog.AddRange(_log);
                _log.Clear();
            }
            _log = null;
        }
    }

    public void Log<T>(string msg) => Level<T>("LOG", White, msg);

    public void LogWarning<T>(string msg) => Level<T>("WARN", Yellow, msg);

    public void LogError<T>(string msg, Exception? trace = null) => Level<T>("ERROR", Red, msg + "\n" + (trace?.ToString() ?? ""));

    public void LogEvent<T>(string msg) => Level<T>("EVENT", Cyan, msg);

    public void LogEventRemoved<T>(string msg) => Level<T>("EVENT", Gray, msg);

    public void LogInitializeService<T>() => Level<T>("BOOT", Green, "Initialized");

    public void LogDeinitializeService<T>() => Level<T>("BOOT", Gray, "Deinitialized");

    public void LogShowView<T>() => Level<T>("VIEW", Green, "Show");

    public void LogHideView<T>() => Level<T>("VIEW", Gray, "Hide");

    /// <summary>The coloured console form or the plain collected form of one line.</summary>
    public static string Write<T>(string firstName, bool useColor, Color color, string msg) =>
        Format(firstName, useColor, color, msg, typeof(T).Name);

    private static string Format(string firstName, bool useColor, Color color, string msg, string className) =>
        useColor
            ? string.Format(CultureInfo.InvariantCulture, "{0} <color=#{1}>[{2}]:</color> {3}", firstName, color.ToHexRgb(), className, msg)
            : string.Format(CultureInfo.InvariantCulture, "{0} [{1}]: {2}.", firstName, className, msg);

    /// <summary>The switch of the source class, read now.</summary>
    public bool CheckField<T>() => Settings.SwitchFor(typeof(T).Name);

    public void LogTCPBuffer(bool utf8, byte[] data, bool send)
    {
        var settings = Settings;
        if (!settings.LoggerEnabled || !settings.NetworkTCPBufferView)
        {
            return;
        }
        var text = utf8 ? System.Text.Encoding.UTF8.GetString(data) : BitConverter.ToString(data);
        var line = "TCP " + (send ? "SEND" : "RECEIVED") + ": " + text;
        EngineConsole.Info(line);
        if (settings.SaveLogsToFile)
        {
            Collect(line);
        }
    }

    public void LogTCPBufferSend(bool utf8, byte[] data) => LogTCPBuffer(utf8, data, true);

    public void LogTCPBufferReceived(bool utf8, byte[] data) => LogTCPBuffer(utf8, data, false);

    private void Level<T>(string tag, Color color, string msg)
    {
        var settings = Settings;
        if (!settings.LoggerEnabled)
        {
            return;
        }
        var name = typeof(T).Name;
        if (settings.SwitchFor(name))
        {
            EngineConsole.Info(Format(tag, true, color, msg, name));
        }
        if (settings.SaveLogsToFile)
        {
            Collect(Format(tag, false, color, msg, name));
        }
    }

    private void Collect(string line)
    {
        lock (_gate)
        {
            _log?.Add(line);
        }
    }
}
