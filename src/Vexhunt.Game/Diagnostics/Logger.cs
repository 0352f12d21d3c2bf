using System.Globalization;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Rendering;

namespace Vexhunt.Game.Diagnostics;

/// <summary>
/// The one diagnostic sink. Each call names its source class; the class's switch decides whether the coloured line
/// reaches the engine console, and <see cref="LoggerSettings.SaveLogsToFile"/> whether the plain line is collected.
/// Any thread may call it; collection happens under one lock. The collected lines are held to
/// <see cref="CollectedByteCap"/> (counted as the memory their characters take): the oldest go first, and the
/// hand-over starts with a line that says how many went.
/// </summary>
public sealed class Logger
{
    private static readonly Color White = Color.white;
    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f);
    private static readonly Color Red = Color.red;
    private static readonly Color Cyan = Color.cyan;
    private static readonly Color Gray = Color.gray;
    private static readonly Color Green = Color.green;

    /// <summary>4 MiB: a long session's worth of ordinary lines.</summary>
    public const int DefaultCollectedByteCap = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private LoggerSettings? _loggerSettings;
    private Queue<string>? _log;
    private long _collectedBytes;
    private int _dropped;

    /// <summary>The most the collected lines may take; a single line is cut to a quarter of it, so that it never clears the rest.</summary>
    public int CollectedByteCap { get; init; } = DefaultCollectedByteCap;

    private LoggerSettings Settings => _loggerSettings ??= new LoggerSettings();

    public void Init(object[] values)
    {
        lock (_gate)
        {
            _log = new Queue<string>();
            _collectedBytes = 0;
            _dropped = 0;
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
                if (_dropped > 0)
                {
                    Settings.LastLog.Add(Format("LOG", false, White, string.Format(CultureInfo.InvariantCulture,
                        "{0} earlier lines were dropped to keep the collected log within {1} bytes", _dropped, CollectedByteCap),
                        nameof(Logger)));
                }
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
        var maxChars = CollectedByteCap / 4 / sizeof(char);
        if (line.Length > maxChars)
        {
            line = line[..maxChars];
        }
        lock (_gate)
        {
            if (_log is null)
            {
                return;
            }
            _log.Enqueue(line);
            _collectedBytes += (long)line.Length * sizeof(char);
            while (_collectedBytes > CollectedByteCap)
            {
                _collectedBytes -= (long)_log.Dequeue().Length * sizeof(char);
                _dropped++;
            }
        }
    }
}
