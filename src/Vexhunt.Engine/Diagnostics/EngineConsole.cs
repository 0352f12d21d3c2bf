namespace Vexhunt.Engine.Diagnostics;

/// <summary>Where engine and game messages end up: standard output, the in-game console, test captures.</summary>
public enum ConsoleChannel
{
    /// <summary>The engine console: rich-text information entries.</summary>
    Info,
    /// <summary>The plain debug console: text written as it is.</summary>
    Debug,
}

public readonly record struct ConsoleEntry(ConsoleChannel Channel, string Text);

/// <summary>
/// The engine console. Any thread may write; sinks are called under one lock so lines stay whole.
/// </summary>
public static class EngineConsole
{
    private static readonly object Gate = new();
    private static readonly List<Action<ConsoleEntry>> Sinks = new();

    public static void Info(string text) => Write(new ConsoleEntry(ConsoleChannel.Info, text));

    public static void Debug(string text) => Write(new ConsoleEntry(ConsoleChannel.Debug, text));

    public static IDisposable AddSink(Action<ConsoleEntry> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }
        return new Subscription(sink);
    }

    private static void Write(ConsoleEntry entry)
    {
        lock (Gate)
        {
            foreach (var sink in Sinks)
            {
                try
                {
                    sink(entry);
                }
                catch (Exception)
                {
                    // A broken sink must not take the writer down with it.
                }
            }
        }
    }

    private sealed class Subscription(Action<ConsoleEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(sink);
            }
        }
    }
}
