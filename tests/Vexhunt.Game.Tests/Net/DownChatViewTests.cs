/*
 * Exercises the chat panel from both ends: message lists coming in become rows, and typed text
 * goes out as chat lines on a link's Send queue. The constructor builds a panel on a headless host
 * with a logger but no link, so the tests that send inject a NetworkTCP themselves. Most lists are
 * handed straight to the panel through Receive, while the last test takes the full route through a
 * link's Received queue. Drawing and destruction are checked after a host step, so a test that
 * skips the step may see the earlier state.
 */
using System.Text;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Net;
using Vexhunt.Game.Tests.Account;

namespace Vexhunt.Game.Tests.Net;

public sealed class DownChatViewTests : IDisposable
{
    /// <summary>
    /// Dates in chat lists are Windows file times, counted in 100-nanosecond ticks from 1601 UTC.
    /// Adding 10,000,000 therefore moves a message on by one second, and date 0 reads as 12:00:00
    /// AM.
    /// </summary>
    private static readonly long Noon2024 = new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();

    private readonly HeadlessHost _host = new();
    private readonly LogProbe _log = new();
    private readonly DownChatView _chat;

    public DownChatViewTests()
    {
        var canvas = UiKit.Canvas("HUD", 10);
        _chat = ChatPanelTemplate.Build(canvas.transform);
        _host.Step();
        IoCDI.Inject(_chat, _log.Logger);
    }

    public void Dispose()
    {
        _host.Quit();
        _log.Dispose();
    }

    /// <summary>
    /// Evaluated afresh on each access, skipping children already destroyed. A test that compares
    /// before and after must keep its own copy of the first result.
    /// </summary>
    private List<MessageItem> Rows =>
        _chat.chatScrollView!.Children.Select(child => child.gameObject).Where(go => !go.IsDestroyed)
            .Select(go => go.GetComponent<MessageItem>()!).ToList();

    /// <summary>
    /// Texts are pasted in without JSON escaping, so they must not contain quotes or backslashes.
    /// With no arguments the result is a valid list with no messages.
    /// </summary>
    private static byte[] List(params (long Date, int User, string Text)[] messages) =>
        Encoding.UTF8.GetBytes("{\"messages\":[" + string.Join(",", messages.Select(m =>
            "{\"date\":" + m.Date + ",\"userid\":" + m.User + ",\"message\":\"" + m.Text + "\"}")) + "]}");

    /// <summary>
    /// Calls the panel's handler directly, without a link, then steps one frame so that new rows
    /// appear and replaced ones go.
    /// </summary>
    private void Receive(byte[] json)
    {
        _chat.ReceivedChatMessage(json);
        _host.Step();
    }

    /// <summary>
    /// Repeated calls must change nothing: a second Show that added another listener would make one
    /// click send twice, and the log would hold a second Show line.
    /// </summary>
    [Fact]
    public void The_panel_starts_hidden_and_shows_and_hides_once()
    {
        Assert.False(_chat.IsShown);
        _chat.Show([]);
        _chat.Show([]);
        Assert.True(_chat.IsShown);
        Assert.Equal(1, _chat.sendButton!.OnClick.ListenerCount);
        _chat.Hide();
        _chat.Hide();

        Assert.False(_chat.IsShown);
        Assert.Equal(0, _chat.sendButton.OnClick.ListenerCount);
        Assert.Single(_log.LinesOf<DownChatView>(), line => line == "VIEW [DownChatView]: Show.");
        Assert.Single(_log.LinesOf<DownChatView>(), line => line == "VIEW [DownChatView]: Hide.");
    }

    [Fact]
    public void A_chat_list_draws_one_row_per_message_in_order_on_alternating_colours_starting_with_color1()
    {
        _chat.Show([]);
        Receive(List((0, 7, "hi"), (Noon2024, 12, "second"), (Noon2024 + 10_000_000, 12, "third")));

        var rows = Rows;
        Assert.Equal(
        [
            "<color=#808080>12:00:00 AM [7]:</color> <b>hi</b>",
            "<color=#808080>12:00:00 PM [12]:</color> <b>second</b>",
            "<color=#808080>12:00:01 PM [12]:</color> <b>third</b>",
        ], rows.Select(row => row.messageText!.Value));
        // Colours follow the row's position, not its sender: rows two and three are both from user
        // 12 yet differ.
        Assert.Equal([rows[0].color1, rows[0].color0, rows[0].color1], rows.Select(row => row.backGround!.Color));
        Assert.NotEqual(rows[0].color0, rows[0].color1);
    }

    /// <summary>
    /// The numbers run from 0 to 100, so m0 is the one dropped, row 0 shows m1 and row 99 shows
    /// m100. Dates lie a second apart because a list with a repeated date is refused.
    /// </summary>
    [Fact]
    public void A_list_of_101_messages_draws_the_last_100()
    {
        _chat.Show([]);
        Receive(List(Enumerable.Range(0, 101).Select(i => (Noon2024 + i * 10_000_000L, i, "m" + i)).ToArray()));

        var rows = Rows;
        Assert.Equal(100, rows.Count);
        Assert.EndsWith("<b>m1</b>", rows[0].messageText!.Value);
        Assert.EndsWith("<b>m100</b>", rows[99].messageText!.Value);
    }

    /// <summary>
    /// Row objects are replaced, not reused, so the old ones are kept aside to check their
    /// destruction. The child count is also checked, to catch rows that linger in the scroll view.
    /// </summary>
    [Fact]
    public void Each_redraw_destroys_the_rows_it_replaces_and_an_empty_list_leaves_none()
    {
        _chat.Show([]);
        Receive(List((0, 1, "a"), (1, 1, "b")));
        var first = Rows.Select(row => row.gameObject).ToList();
        Receive(List((2, 1, "c")));

        Assert.All(first, row => Assert.True(row.IsDestroyed));
        Assert.Equal(1, _chat.chatScrollView!.childCount);
        Receive(List());
        Assert.Equal(0, _chat.chatScrollView.childCount);
    }

    /// <summary>
    /// Covers text that is not JSON, wrong shapes, nulls and bad values. Date -1 lies before the
    /// first valid file time, and 2650467744000000000 is one tick past the last a DateTime can
    /// hold. Two messages dated 5 clash, and user 99999999999 does not fit an int.
    /// </summary>
    public static TheoryData<string> UnusableLists => new()
    {
        "not json",
        "[1,2]",
        "null",
        "{}",
        "{\"messages\":null}",
        "{\"messages\":[null]}",
        "{\"messages\":[{\"date\":-1,\"userid\":1,\"message\":\"x\"}]}",
        "{\"messages\":[{\"date\":2650467744000000000,\"userid\":1,\"message\":\"x\"}]}",
        "{\"messages\":[{\"date\":5,\"userid\":1,\"message\":\"x\"},{\"date\":5,\"userid\":1,\"message\":\"y\"}]}",
        "{\"messages\":[{\"date\":\"soon\",\"userid\":1}]}",
        "{\"messages\":[{\"date\":1,\"userid\":99999999999}]}",
    };

    /// <summary>
    /// A list is taken whole or not at all: in the case with two messages dated 5, even the first
    /// must not be drawn. The same row object has to survive, so clearing and redrawing identical
    /// text would fail as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableLists))]
    public void An_unusable_list_is_logged_once_and_leaves_the_rows_as_they_were(string json)
    {
        _chat.Show([]);
        Receive(List((0, 1, "kept")));
        var before = Rows.Single();

        Receive(Encoding.UTF8.GetBytes(json));

        Assert.Same(before, Rows.Single());
        Assert.False(before.gameObject.IsDestroyed);
        var error = Assert.Single(_log.Errors);
        Assert.StartsWith("ERROR [DownChatView]: \n", error);
    }

    [Fact]
    public void Send_queues_one_chat_line_clears_the_input_and_adds_nothing_to_the_rows()
    {
        // This link is never connected, so queued lines stay in Send, where the test can take them
        // out.
        var link = new NetworkTCP();
        IoCDI.Inject(_chat, link);
        _chat.Show([]);
        _chat.inputMessage!.Text = "hello \"there\" ü";

        _chat.sendButton!.Click();
        // The first click has already cleared the input, so this one queues a line with an empty
        // message; empty text is not held back.
        _chat.sendButton.Click();
        _host.Step();

        // Quotes are escaped but ü goes out as plain UTF-8, and the newline ends the line for the
        // receiver.
        const string expected = "chat{\"command\":\"new\",\"Location\":{\"lat\":40.0,\"lon\":40.0},\"zoom\":5,"
            + "\"Settings\":{\"message\":\"hello \\\"there\\\" ü\",\"receivers\":[0],\"count\":0,\"skip\":0}}\n";
        Assert.True(link.Send.TryDequeue(out var first));
        Assert.Equal(expected, Encoding.UTF8.GetString(first));
        Assert.True(link.Send.TryDequeue(out var second));
        Assert.Contains("\"message\":\"\"", Encoding.UTF8.GetString(second));
        Assert.Equal("", _chat.inputMessage.Text);
        // The sender's own text gets no row on sending; rows are drawn from received lists.
        Assert.Empty(Rows);
        Assert.Contains("LOG [DownChatView]: " + expected + ".", _log.Lines);
    }

    [Fact]
    public void Enter_in_the_message_field_sends_like_the_button_and_only_while_the_panel_is_shown()
    {
        var link = new NetworkTCP();
        IoCDI.Inject(_chat, link);
        _chat.Show([]);
        // Typed keys go to the focused field, so focus must be set before the scripted input is
        // stepped.
        _host.UI.Focus(_chat.inputMessage);
        _host.ScriptedInput.Type("on my way");
        _host.ScriptedInput.TapKey(Key.Enter);
        _host.Step();

        Assert.True(link.Send.TryDequeue(out var line));
        Assert.Contains("\"message\":\"on my way\"", Encoding.UTF8.GetString(line));
        Assert.Equal("", _chat.inputMessage!.Text);

        _chat.Hide();
        // Submits the field directly, since the hidden panel must ignore it however the event is
        // raised.
        _chat.inputMessage.Submit();
        Assert.False(link.Send.TryDequeue(out _));
    }

    /// <summary>
    /// The constructor injects no NetworkTCP, so sending has to cope without a link and still log
    /// the line.
    /// </summary>
    [Fact]
    public void Without_a_link_a_sent_line_is_only_logged()
    {
        _chat.Show([]);
        _chat.SendMessageToServer("solo");

        Assert.Contains(_log.Lines, line => line.Contains("\"message\":\"solo\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The empty Show argument brings no messages, so the two rows must come from the list the
    /// panel kept. Three rounds would reveal rows piling up: the count has to be 0 after each Hide
    /// and 2 at the end.
    /// </summary>
    [Fact]
    public void Hiding_takes_the_rows_away_and_showing_draws_the_history_again_without_leaking_rows()
    {
        _chat.Show([]);
        Receive(List((0, 1, "a"), (1, 2, "b")));
        for (var i = 0; i < 3; i++)
        {
            _chat.Hide();
            _host.Step();
            Assert.Equal(0, _chat.chatScrollView!.childCount);
            _chat.Show([]);
            _host.Step();
        }

        Assert.Equal(2, _chat.chatScrollView!.childCount);
        Assert.EndsWith("<b>b</b>", Rows[1].messageText!.Value);
    }

    [Fact]
    public void A_row_takes_the_height_of_its_text_a_moment_after_it_is_drawn()
    {
        _chat.Show([]);
        Receive(List((0, 1, "short"), (1, 2, new string('w', 400))));
        var rows = Rows;
        // Row height is settled shortly after drawing rather than in the same frame, so time must
        // pass before measuring. The 400 letters force wrapping, which sets the two heights apart.
        _host.StepSeconds(0.15f);

        Assert.All(rows, row => Assert.Equal(row.messageText!.Rect.Height, row.rootRect!.Height, 3));
        Assert.True(rows[1].rootRect!.Height > rows[0].rootRect!.Height, "a long message wraps onto more lines");
    }

    [Fact]
    public void A_panel_given_the_link_receives_its_chat_lists_until_it_is_destroyed()
    {
        using var rig = new AccountRig();
        var canvas = UiKit.Canvas("HUD2", 10);
        var panel = ChatPanelTemplate.Build(canvas.transform);
        rig.Host.Step();
        IoCDI.Inject(panel, new object[] { rig.Log.Logger, rig.Tcp });
        // Queued before the panel is shown: the list must be kept while hidden and drawn on Show.
        // On the link a list is framed by the chat prefix and a closing newline.
        rig.Tcp.Received.Enqueue(Encoding.UTF8.GetBytes("chat" + Encoding.UTF8.GetString(List((0, 5, "early"))) + "\n"));
        rig.Host.Step();

        panel.Show([]);
        rig.Host.Step();
        Assert.Single(panel.chatScrollView!.Children);
        rig.Tcp.Received.Enqueue(Encoding.UTF8.GetBytes("chat" + Encoding.UTF8.GetString(List((0, 5, "a"), (1, 5, "b"))) + "\n"));
        rig.Host.Step(2);
        Assert.Equal(2, panel.chatScrollView.childCount);

        // Destroying the canvas takes the panel with it. The list that arrives afterwards must not
        // cause a logged error, as drawing into destroyed objects could.
        GameObject.Destroy(canvas);
        rig.Host.Step();
        rig.Tcp.Received.Enqueue(Encoding.UTF8.GetBytes("chat" + Encoding.UTF8.GetString(List((2, 5, "late"))) + "\n"));
        rig.Host.Step(2);

        Assert.Empty(rig.Log.Errors);
    }
}
