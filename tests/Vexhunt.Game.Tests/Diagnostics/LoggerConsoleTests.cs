/*
 * Compares what a Logger call sends to the engine console with what it adds to the collected log.
 * ConsoleCapture records the console side and LogRecorder supplies a logger whose collected lines
 * come back from Finish. The two sides differ in form, coloured against plain, and in their
 * switches: a class switch mutes only the console, while LoggerEnabled and the TCP switch silence
 * both. Probe has no switch, so its lines show the default behaviour.
 */
using System.Text;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Tests.Diagnostics;

/// <summary>What each call writes to the engine console and to the collected log.</summary>
public sealed class LoggerConsoleTests : IDisposable
{
    private readonly ConsoleCapture _console = new();

    /// <summary>
    /// xUnit calls this after each test, which ends the capture before the next one begins.
    /// </summary>
    public void Dispose() => _console.Dispose();

    /// <summary>
    /// The brackets are present in the coloured form too, so one search fits each class.
    /// </summary>
    private IEnumerable<string> ConsoleLinesOf(string source) =>
        _console.Lines.Where(l => l.Contains($"[{source}]", StringComparison.Ordinal));

    /// <summary>
    /// Buffer lines name no class, so they are found by their prefix.
    /// </summary>
    private IEnumerable<string> TcpLines() => _console.Lines.Where(l => l.StartsWith("TCP ", StringComparison.Ordinal));

    /// <summary>
    /// LogError puts a line break after its message even when no exception is given, so its
    /// collected form ends with the break and then the full stop.
    /// </summary>
    [Theory]
    [InlineData("Log", "LOG", "ffffff", "hello")]
    [InlineData("LogWarning", "WARN", "ffeb04", "hello")]
    [InlineData("LogEvent", "EVENT", "00ffff", "hello")]
    [InlineData("LogEventRemoved", "EVENT", "808080", "hello")]
    [InlineData("LogInitializeService", "BOOT", "00ff00", "Initialized")]
    [InlineData("LogDeinitializeService", "BOOT", "808080", "Deinitialized")]
    [InlineData("LogShowView", "VIEW", "00ff00", "Show")]
    [InlineData("LogHideView", "VIEW", "808080", "Hide")]
    [InlineData("LogError", "ERROR", "ff0000", "hello\n")]
    public void Each_level_writes_its_tag_colour_and_text(string operation, string tag, string hex, string text)
    {
        var log = new LogRecorder();
        var logger = log.Logger;
        // The default arm stands for LogError, the only row without an arm of its own.
        Action call = operation switch
        {
            "Log" => () => logger.Log<Probe>("hello"),
            "LogWarning" => () => logger.LogWarning<Probe>("hello"),
            "LogEvent" => () => logger.LogEvent<Probe>("hello"),
            "LogEventRemoved" => () => logger.LogEventRemoved<Probe>("hello"),
            "LogInitializeService" => logger.LogInitializeService<Probe>,
            "LogDeinitializeService" => logger.LogDeinitializeService<Probe>,
            "LogShowView" => logger.LogShowView<Probe>,
            "LogHideView" => logger.LogHideView<Probe>,
            _ => () => logger.LogError<Probe>("hello"),
        };

        call();

        Assert.Equal([$"{tag} <color=#{hex}>[Probe]:</color> {text}"], ConsoleLinesOf("Probe"));
        Assert.Equal([$"{tag} [Probe]: {text}."], log.Finish());
    }

    [Fact]
    public void An_error_carries_the_full_text_of_its_exception()
    {
        var log = new LogRecorder();
        Exception trace;
        // Thrown and caught because an exception that was only constructed has no stack trace.
        try
        {
            throw new InvalidDataException("bad chunk");
        }
        catch (InvalidDataException e)
        {
            trace = e;
        }

        log.Logger.LogError<Probe>("Fetch failed", trace);

        var line = Assert.Single(log.Finish());
        Assert.StartsWith("ERROR [Probe]: Fetch failed\nSystem.IO.InvalidDataException: bad chunk", line);
        // The test's own name can only come from the stack trace, so finding it proves that more
        // than type and message was written.
        Assert.Contains(nameof(An_error_carries_the_full_text_of_its_exception), line);
        // With both prefixes and the collected line's closing full stop removed, the two sides
        // must carry the same text.
        Assert.Equal(line["ERROR [Probe]: ".Length..^1], ConsoleLinesOf("Probe").Single()["ERROR <color=#ff0000>[Probe]:</color> ".Length..]);
    }

    [Fact]
    public void With_the_logger_disabled_nothing_is_written_anywhere()
    {
        // Collecting and the TCP view are both on, so the silence comes from LoggerEnabled alone.
        var log = new LogRecorder(new LoggerSettings { LoggerEnabled = false, SaveLogsToFile = true, NetworkTCPBufferView = true });

        log.Logger.Log<Probe>("quiet");
        log.Logger.LogError<Probe>("quiet");
        log.Logger.LogTCPBufferSend(true, Encoding.UTF8.GetBytes("ping\n"));

        Assert.Empty(_console.Lines);
        Assert.Empty(log.Finish());
    }

    [Fact]
    public void A_switched_off_class_is_collected_but_kept_off_the_console()
    {
        var settings = LogRecorder.AllOn();
        settings.StateMachine = false;
        var log = new LogRecorder(settings);

        log.Logger.Log<StateMachine>("Changed main state: GameScene");
        log.Logger.Log<Probe>("no switch of its own");

        Assert.Empty(ConsoleLinesOf("StateMachine"));
        Assert.Single(ConsoleLinesOf("Probe"));
        // The muted line is still collected, in call order with the other.
        Assert.Equal(["LOG [StateMachine]: Changed main state: GameScene.", "LOG [Probe]: no switch of its own."], log.Finish());
    }

    [Fact]
    public void A_switch_changed_at_run_time_counts_from_the_next_line()
    {
        // Auth's switch is off by default, so the first line stays off the console and only the
        // one after EnableAll appears.
        var settings = new LoggerSettings { LoggerEnabled = true };
        var logger = IoCDI.Inject(new Logger(), settings);

        logger.Log<Auth>("first");
        settings.EnableAll();
        logger.Log<Auth>("second");

        Assert.Equal(["LOG <color=#ffffff>[Auth]:</color> second"], ConsoleLinesOf("Auth"));
    }

    /// <summary>
    /// Without UTF-8 the bytes are written as hex pairs, so "ping" and its line break become
    /// 70-69-6E-67 and 0A. Neither side adds a colour or a closing full stop, which keeps the
    /// buffer exactly as sent.
    /// </summary>
    [Theory]
    [InlineData(false, true, "TCP SEND: 70-69-6E-67-0A")]
    [InlineData(true, true, "TCP SEND: ping\n")]
    [InlineData(true, false, "TCP RECEIVED: ping\n")]
    public void A_tcp_buffer_is_written_as_it_is_to_the_console_and_the_log(bool utf8, bool send, string expected)
    {
        var log = new LogRecorder();

        log.Logger.LogTCPBuffer(utf8, Encoding.UTF8.GetBytes("ping\n"), send);

        Assert.Equal([expected], TcpLines());
        Assert.Equal([expected], log.Finish());
    }

    [Fact]
    public void Tcp_buffers_follow_their_own_switch()
    {
        var settings = LogRecorder.AllOn();
        // Unlike a class switch, this one keeps the buffer out of the collected log as well.
        settings.NetworkTCPBufferView = false;
        var log = new LogRecorder(settings);

        log.Logger.LogTCPBufferReceived(true, Encoding.UTF8.GetBytes("chat\n"));

        Assert.Empty(TcpLines());
        Assert.Empty(log.Finish());
    }

    [Fact]
    public void Clearing_the_text_logs_is_announced_even_with_the_logger_disabled()
    {
        var settings = new LoggerSettings { LoggerEnabled = false };
        settings.LastLog.Add("LOG [Probe]: old.");

        // No Logger exists in this test: the settings write the announcement to the engine console
        // themselves, without tag or colour.
        settings.ClearFileLogs();

        Assert.Empty(settings.LastLog);
        Assert.Equal(["Text logs cleared."], _console.Lines);
    }

    /// <summary>
    /// Switches are looked up by the plain class name, so this nested class falls under the Auth
    /// switch just as the game's own Auth does.
    /// </summary>
    private sealed class Auth;

    private sealed class Probe;
}
