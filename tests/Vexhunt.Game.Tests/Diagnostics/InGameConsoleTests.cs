/*
 * Exercises the on-screen console that copies EngineConsole lines into a Text label, limited by
 * line count, line length and panel height. Each test builds a console whose root object starts
 * hidden, writes lines, shows the console or steps frames of the headless host, and reads the
 * label's text.
 */
using System.Numerics;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Content;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Tests.Diagnostics;

public class InGameConsoleTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The component goes on the host object, which stays active; only the child root is switched
    /// off, so hiding the panel does not deactivate the console itself.
    /// </summary>
    private static InGameConsole Console(int maxLines)
    {
        var host = new GameObject("InGameConsole");
        var root = new GameObject("Root", host.transform);
        var lines = new GameObject("Lines", root.transform).AddComponent(new Text());
        root.SetActive(false);
        return host.AddComponent(new InGameConsole { root = root, lines = lines, MaxLines = maxLines });
    }

    [Fact]
    public void Lines_written_while_hidden_are_there_when_it_opens_newest_last_and_only_the_latest_few()
    {
        var console = Console(maxLines: 3);

        for (var i = 1; i <= 5; i++)
        {
            EngineConsole.Info($"line {i}");
        }
        _host.Step();
        Assert.Equal("", console.lines!.Value);

        console.Show();

        Assert.Equal("line 3\nline 4\nline 5", console.lines.Value);
    }

    [Fact]
    public void Lines_from_other_threads_appear_on_the_next_frame_and_long_ones_are_cut()
    {
        var console = Console(maxLines: 10);
        console.Show();

        var writer = new Thread(() => EngineConsole.Info(new string('x', 500)));
        writer.Start();
        // Joining makes sure the line is written before the frame that must pick it up.
        writer.Join();
        _host.Step();

        Assert.Equal(new string('x', 300) + "…", console.lines!.Value);
    }

    [Fact]
    public void Only_the_newest_lines_that_fit_the_panel_are_shown_and_no_empty_line_between_entries()
    {
        var canvas = UiKit.Canvas("Canvas", 1);
        var root = UiKit.Rect(canvas.transform, "Root").Stretch();
        var label = UiKit.Label(UiKit.Rect(root.transform, "Lines").Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 100)), "", 30f, TextAlignment.BottomLeft, Color.white);
        root.gameObject.SetActive(false);
        // MaxLines 40 exceeds the 20 entries, so only the panel height of 100 can shorten the
        // list.
        var console = new GameObject("InGameConsole").AddComponent(new InGameConsole { root = root.gameObject, lines = label, MaxLines = 40 });
        for (var i = 1; i <= 20; i++)
        {
            // The trailing newline would leave an empty line between entries if the console kept
            // it.
            EngineConsole.Info($"entry {i}\n");
        }

        console.Show();
        _host.Step(2);

        var shown = label.Value.Split('\n');
        Assert.Equal("entry 20", shown[^1]);
        Assert.InRange(shown.Length, 1, 4);
        Assert.DoesNotContain("", shown);
        Assert.True(TextMetrics.Measure(label.Value, 30f, wrapWidth: 600).Y <= 100);
    }
}
