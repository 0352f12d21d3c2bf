/*
 * Exercises the collecting side of Logger together with LoggerSettings. Between Init and Dispose a
 * logger gathers lines on its own, and Dispose hands them to LastLog, so tests read that list only
 * afterwards. The settings object is shared and read on each call, which lets a test flip a switch
 * in mid-run. Further tests cover the line format, the byte cap, parallel writers and the lookup
 * of switches by name.
 */
using Vexhunt.Engine.Rendering;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Tests.Diagnostics;

/// <summary>The plain lines a run collects into <see cref="LoggerSettings.LastLog"/>, and the switches behind them.</summary>
public class LoggerCollectionTests
{
    /// <summary>
    /// The plain form ends with a full stop and the coloured one does not. Channels are rounded to
    /// the nearest byte: 0.5 × 255 = 127.5 gives 80 in hex, 0.002 × 255 = 0.51 gives 01, and 0.998
    /// × 255 = 254.49 gives fe. Cutting the fraction off would give 7f and 00 for the first two.
    /// </summary>
    [Theory]
    [InlineData(false, "WARN", 1f, 0.92156863f, 0.015686275f, "low battery", "WARN [Bootstrap]: low battery.")]
    [InlineData(true, "WARN", 1f, 0.92156863f, 0.015686275f, "low battery", "WARN <color=#ffeb04>[Bootstrap]:</color> low battery")]
    [InlineData(true, "EVENT", 0.5f, 0.5f, 0.5f, "gone", "EVENT <color=#808080>[Bootstrap]:</color> gone")]
    [InlineData(true, "X", 0.002f, 0.998f, 0.4f, "", "X <color=#01fe66>[Bootstrap]:</color> ")]
    public void Write_gives_the_plain_or_the_coloured_form(bool useColor, string tag, float r, float g, float b, string msg, string expected)
    {
        Assert.Equal(expected, Logger.Write<Bootstrap>(tag, useColor, new Color(r, g, b), msg));
    }

    [Fact]
    public void Dispose_hands_over_the_run_in_call_order_with_the_loggers_own_end_last_and_the_next_start_empties_it()
    {
        var settings = new LoggerSettings { LoggerEnabled = true, SaveLogsToFile = true };
        var logger = IoCDI.Inject(new Logger(), settings);
        // Stands for an older run, which Init must clear before the new one is handed over.
        settings.LastLog.Add("left from an earlier run");

        logger.Init([]);
        logger.Log<Bootstrap>("one");
        logger.LogWarning<StateMachine>("two");
        logger.Dispose();

        Assert.Equal(
            ["BOOT [Logger]: Initialized.", "LOG [Bootstrap]: one.", "WARN [StateMachine]: two.", "BOOT [Logger]: Deinitialized."],
            settings.LastLog);
        logger.Init([]);
        // The second start has logged its own line by now, but that line stays inside the logger
        // until the next Dispose.
        Assert.Empty(settings.LastLog);
    }

    [Fact]
    public void The_collected_lines_stay_within_the_byte_cap_the_oldest_going_first_and_the_hand_over_says_how_many()
    {
        var settings = new LoggerSettings { LoggerEnabled = true, SaveLogsToFile = true };
        // A character counts as two bytes. A numbered line below has 107 characters, or 214 bytes,
        // so a cap of 4000 can hold only the latest few of the hundred.
        var logger = IoCDI.Inject(new Logger { CollectedByteCap = 4000 }, settings);

        logger.Init([]);
        for (var i = 0; i < 100; i++)
        {
            logger.Log<Bootstrap>($"line {i:D3} " + new string('x', 80));
        }
        // Uncut, this line alone would take over 10000 bytes and exceed the cap.
        logger.Log<Bootstrap>(new string('y', 5000));
        logger.Dispose();

        var lines = settings.LastLog;
        // The notice about dropped lines is put in front at the hand-over and does not count
        // towards the cap.
        Assert.True(lines.Skip(1).Sum(l => l.Length * sizeof(char)) <= 4000);
        Assert.StartsWith("LOG [Logger]: ", lines[0]);
        Assert.EndsWith(" earlier lines were dropped to keep the collected log within 4000 bytes.", lines[0]);
        // Reads the number between the prefix and the next space.
        var dropped = int.Parse(lines[0]["LOG [Logger]: ".Length..lines[0].IndexOf(' ', "LOG [Logger]: ".Length)], System.Globalization.CultureInfo.InvariantCulture);
        // The run logs 103 lines: the logger's start, 100 numbered ones, the long one and the
        // logger's end. Kept and dropped lines must add up to that, with the notice itself taken
        // off.
        Assert.Equal(103, dropped + lines.Count - 1);
        Assert.Equal("LOG [Bootstrap]: line 099 " + new string('x', 80) + ".", lines[^3]);
        // The long line is cut to 500 characters with its prefix included, and the closing full
        // stop falls away with the rest.
        Assert.Equal("LOG [Bootstrap]: " + new string('y', 500 - "LOG [Bootstrap]: ".Length), lines[^2]);
        Assert.Equal("BOOT [Logger]: Deinitialized.", lines[^1]);
    }

    [Fact]
    public void Nothing_is_collected_before_Init_after_Dispose_or_without_SaveLogsToFile()
    {
        var settings = new LoggerSettings { LoggerEnabled = true, SaveLogsToFile = true, Logger = true };
        var logger = IoCDI.Inject(new Logger(), settings);

        logger.Log<Bootstrap>("before");
        logger.Init([]);
        // The switch is read for each line, so turning it off drops just the line below, and the
        // run goes on collecting afterwards.
        settings.SaveLogsToFile = false;
        logger.Log<Bootstrap>("not saved");
        settings.SaveLogsToFile = true;
        logger.Dispose();
        logger.Log<Bootstrap>("after");

        Assert.Equal(["BOOT [Logger]: Initialized.", "BOOT [Logger]: Deinitialized."], settings.LastLog);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole_and_in_each_threads_order()
    {
        var log = new LogRecorder();
        const int threads = 4;
        const int perThread = 2000;

        // Each index runs its loop on one thread, so its own lines have a fixed order while those
        // of different indexes may interleave.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Alternating between the two kinds of call shows that order also holds across
                // them.
                if (i % 2 == 0)
                {
                    log.Logger.Log<Bootstrap>($"{t}:{i}");
                }
                else
                {
                    log.Logger.LogTCPBufferSend(true, System.Text.Encoding.UTF8.GetBytes($"{t}:{i}"));
                }
            }
        });
        var lines = log.Finish();

        Assert.Equal(threads * perThread, lines.Count);
        for (var t = 0; t < threads; t++)
        {
            var own = lines.Select(Payload).Where(p => p.StartsWith($"{t}:", StringComparison.Ordinal)).ToList();
            // Comparing the full sequence catches lost, repeated, torn and reordered lines at
            // once.
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"{t}:{i}"), own);
        }
    }

    /// <summary>
    /// A TCP line ends with its payload, while a LOG line has a full stop to be removed.
    /// </summary>
    private static string Payload(string line) =>
        line.StartsWith("TCP SEND: ", StringComparison.Ordinal) ? line["TCP SEND: ".Length..] : line["LOG [Bootstrap]: ".Length..^1];

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void CheckField_reads_the_switch_named_like_the_class_and_is_true_without_one(bool stateMachine, bool auth, bool expectedStateMachine)
    {
        var settings = new LoggerSettings { StateMachine = stateMachine, Auth = auth };
        var logger = IoCDI.Inject(new Logger(), settings);

        Assert.Equal(expectedStateMachine, logger.CheckField<StateMachine>());
        Assert.Equal(auth, logger.CheckField<Game.Account.Auth>());
        // This test class has no switch of its own name, and a class without one counts as
        // switched on.
        Assert.True(logger.CheckField<LoggerCollectionTests>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EnableAll_and_DisableAll_set_every_switch(bool on)
    {
        // These four start at the opposite value, so the call has to change them in either
        // direction.
        var settings = new LoggerSettings { Auth = !on, LoggerEnabled = !on, SaveLogsToFile = !on, PanelToolsView = !on };

        if (on)
        {
            settings.EnableAll();
        }
        else
        {
            settings.DisableAll();
        }

        var switches = typeof(LoggerSettings).GetFields().Where(f => f.FieldType == typeof(bool)).ToList();
        // The number guards the reflection filter as much as the settings: a bool field added to
        // LoggerSettings has to be counted here.
        Assert.Equal(35, switches.Count);
        Assert.All(switches, f => Assert.Equal(on, (bool)f.GetValue(settings)!));
    }

    /// <summary>
    /// Letter case is ignored, as the second name shows. LastLog is a member but not a switch, so
    /// it is refused like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("GeoService", true)]
    [InlineData("networktcpbufferview", true)]
    [InlineData("LastLog", false)]
    [InlineData("Chank", false)]
    public void A_switch_can_be_set_by_its_name(string name, bool known)
    {
        var settings = new LoggerSettings();

        Assert.Equal(known, settings.TrySetSwitch(name, true));
        // Each known row sets one of these two, so the test sees that the value was really written
        // and that a refused name left both off.
        Assert.Equal(known, settings.GeoService || settings.NetworkTCPBufferView);
    }
}
