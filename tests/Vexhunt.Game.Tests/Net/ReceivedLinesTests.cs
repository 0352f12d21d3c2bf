/*
 * Checks how raw chunks from the server become lines, and how chat lines reach their listeners,
 * mostly without a socket. Feed passes text to Consume, the listener added in the constructor
 * collects the JSON behind the chat command, and Warnings filters the log for what was dropped.
 * xUnit builds a new instance for each test case, so the splitter, log and list start empty. The
 * last test goes through the link's own queue and Update instead.
 */
using System.Text;
using Vexhunt.Game.Net;
using Vexhunt.Game.Tests.Account;

namespace Vexhunt.Game.Tests.Net;

public sealed class ReceivedLinesTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly ReceivedLines _lines;
    private readonly List<string> _chat = new();

    public ReceivedLinesTests()
    {
        _lines = new ReceivedLines(() => _log.Logger);
        _lines.AddChatListener(json => _chat.Add(Encoding.UTF8.GetString(json)));
    }

    public void Dispose() => _log.Dispose();

    private IReadOnlyList<string> Warnings => _log.Lines.Where(line => line.StartsWith("WARN ", StringComparison.Ordinal)).ToList();

    private void Feed(string text) => _lines.Consume(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(64)]
    [InlineData(10_000)]
    public void Lines_come_out_the_same_whatever_the_chunk_boundaries(int chunkSize)
    {
        // With chunks of one byte even the two bytes of ü arrive apart, so decoding has to wait
        // for the whole line. The pong, ping and empty lines must vanish without a warning.
        var stream = Encoding.UTF8.GetBytes("chat{\"a\":1}\npong\nchat{\"b\":\"ü\"}\n\nping\nchat{}\n");
        for (var at = 0; at < stream.Length; at += chunkSize)
        {
            _lines.Consume(stream[at..Math.Min(stream.Length, at + chunkSize)]);
        }

        Assert.Equal(["{\"a\":1}", "{\"b\":\"ü\"}", "{}"], _chat);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_line_is_delivered_only_once_its_line_feed_arrives()
    {
        Feed("chat{\"x\":");
        Assert.Empty(_chat);
        Feed("1}");
        Assert.Empty(_chat);
        Feed("\nchat{}");
        Assert.Equal(["{\"x\":1}"], _chat);
    }

    [Theory]
    [InlineData("auth{\"verify\":true}\n", "auth{\"verify\":true}")]
    [InlineData("ab\n", "ab")]
    [InlineData("CHAT{}\n", "CHAT{}")]
    public void Lines_of_no_known_command_are_warned_about_and_dropped(string text, string shown)
    {
        Feed(text);

        Assert.Empty(_chat);
        Assert.Equal(["WARN [NetworkTCP]: Unknown line from the server: " + shown + "."], Warnings);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(70_000)]
    public void A_line_longer_than_1_MiB_is_dropped_with_one_warning_and_the_next_line_still_arrives(int chunkSize)
    {
        // Including its command, this line is exactly 1048576 bytes and still passes; one more x
        // makes the next line too long. The line feed is not counted.
        var longest = "chat" + new string('x', LineSplitter.MaxLineBytes - 4);
        var tooLong = longest + "x";
        var stream = Encoding.ASCII.GetBytes(longest + "\n" + tooLong + "\nchat{}\n");
        for (var at = 0; at < stream.Length; at += chunkSize)
        {
            _lines.Consume(stream[at..Math.Min(stream.Length, at + chunkSize)]);
        }

        Assert.Equal([longest[4..], "{}"], _chat);
        Assert.Equal(["WARN [NetworkTCP]: Dropped a line from the server longer than 1048576 bytes."], Warnings);
    }

    [Fact]
    public void A_new_connection_drops_the_line_the_last_one_left_unfinished()
    {
        Feed("chat{\"cut");
        // Without this call the leftover would join the next line and deliver {"cutchat{} to the
        // listener.
        _lines.BeginConnection();
        Feed("chat{}\n");

        Assert.Equal(["{}"], _chat);
    }

    [Fact]
    public void A_listener_that_registers_later_gets_the_latest_list_at_once_and_a_removed_one_gets_nothing()
    {
        Feed("chat{\"n\":1}\nchat{\"n\":2}\n");
        var late = new List<string>();
        void Late(byte[] json) => late.Add(Encoding.UTF8.GetString(json));

        Assert.True(_lines.AddChatListener(Late));
        // Adding the same listener twice returns false and must not replay the latest list again,
        // so late holds a single entry.
        Assert.False(_lines.AddChatListener(Late));
        _lines.RemoveChatListener(Late);
        Feed("chat{\"n\":3}\n");

        Assert.Equal(["{\"n\":2}"], late);
        Assert.Equal(3, _chat.Count);
    }

    [Fact]
    public void The_link_update_hands_over_at_most_one_received_chunk_per_frame()
    {
        using var rig = new AccountRig();
        var received = new List<string>();
        rig.Tcp.Lines.AddChatListener(json => received.Add(Encoding.UTF8.GetString(json)));
        rig.Tcp.Received.Enqueue(Encoding.UTF8.GetBytes("chat{\"n\":1}\nchat{\"n\":2}\n"));
        rig.Tcp.Received.Enqueue(Encoding.UTF8.GetBytes("chat{\"n\":3}\n"));

        // The limit counts chunks, not lines: the first update delivers both lines of the first
        // chunk and leaves the second chunk queued.
        rig.Tcp.Update();
        Assert.Equal(2, received.Count);
        rig.Tcp.Update();
        Assert.Equal(3, received.Count);
        Assert.True(rig.Tcp.Received.IsEmpty);
    }
}
