/*
 * Checks the in-memory chat log and its wire format without a server. The first tests add entries
 * to a log and compare its messages with those read back from the list line it writes, covering
 * order, repeats, the cap on entries and the cap on bytes. The others check how text is escaped in
 * that line and how a posted text is cut.
 */
using System.Text;
using System.Text.Json;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Tests.Chat;

public sealed class ChatLogTests
{
    [Fact]
    public void Messages_heard_out_of_order_are_shown_in_date_order_and_repeats_are_ignored()
    {
        var log = new ChatLog();

        Assert.True(log.TryAdd(new ChatEntry(30, 1, "c")));
        Assert.True(log.TryAdd(new ChatEntry(10, 2, "a")));
        Assert.True(log.TryAdd(new ChatEntry(20, 1, "b")));
        // An entry equal in date, sender and text is a repeat and is refused. The next one shares
        // only the date, so it is taken in and listed after the first.
        Assert.False(log.TryAdd(new ChatEntry(20, 1, "b")));
        Assert.True(log.TryAdd(new ChatEntry(20, 3, "b from another sender")));

        Assert.Equal(["a", "b", "b from another sender", "c"], log.Messages.Select(m => m.Message));
        Assert.Equal(log.Messages.Select(m => m.Message), ListedMessages(log.ListLine()));
    }

    [Fact]
    public void Only_the_newest_hundred_are_kept_and_an_older_one_is_not_taken_in()
    {
        var log = new ChatLog();
        for (int i = 0; i < 130; i++)
        {
            log.TryAdd(new ChatEntry(1_000 + i, i, $"m{i}"));
        }

        // After 130 additions the log holds m30 to m129, the oldest dated 1,030. Date 5 lies
        // before that, so the full log refuses it.
        Assert.False(log.TryAdd(new ChatEntry(5, 1, "too old")));
        Assert.Equal(Enumerable.Range(30, 100).Select(i => $"m{i}"), log.Messages.Select(m => m.Message));
    }

    [Fact]
    public void A_list_that_would_pass_the_byte_cap_leaves_out_the_oldest_messages()
    {
        var log = new ChatLog();
        // Control characters are written escaped, six bytes each: the worst a message can cost.
        for (int i = 0; i < ChatLog.Capacity; i++)
        {
            // The index makes each text distinct, and the 3 taken off leaves room for its digits
            // within the length limit.
            log.TryAdd(new ChatEntry(1_000 + i, 1, i + new string('\u0001', GameLimits.MaxMessageLength - 3)));
        }

        byte[] line = log.ListLine();
        string[] listed = ListedMessages(line);

        // The line may fall short of the cap by one entry at most. A larger gap would mean that a
        // message was left out although it still fitted.
        int entryBytes = ChatWire.EntryJson(log.Messages[0]).Length;
        Assert.InRange(line.Length, GameLimits.MaxChatListBytes - entryBytes, GameLimits.MaxChatListBytes);
        Assert.True(listed.Length < ChatLog.Capacity);
        Assert.Equal(log.Messages.TakeLast(listed.Length).Select(m => m.Message), listed);
    }

    [Fact]
    public void Text_is_written_as_utf8_with_only_what_json_requires_escaped()
    {
        var log = new ChatLog();
        const string text = "Жёлтый <&> \"q\" \\ 😀 a\nb\r\u0001\u2028\u2029\u0085\ufeff";
        log.TryAdd(new ChatEntry(1, 7, text));

        byte[] line = log.ListLine();
        string raw = Encoding.UTF8.GetString(line);

        // A newline ends a line on the wire, so the one inside the text must be escaped, which
        // leaves only the closing byte.
        Assert.Equal(1, line.Count(b => b == (byte)'\n'));
        Assert.Equal((byte)'\n', line[^1]);
        Assert.Contains("Жёлтый <&> \\\"q\\\" \\\\ 😀", raw);
        // Line and paragraph separators are three bytes raw, as JSON allows, not six escaped.
        Assert.Contains("a\\nb\\r\\u0001\u2028\u2029\u0085\ufeff", raw);
        Assert.Equal([text], ListedMessages(line));
    }

    /// <summary>
    /// The kept counts follow from 1000 letters or 1024 bytes, whichever is reached first: 341 × 3
    /// = 1023, 170 × 6 = 1020, 256 × 4 = 1024 and 512 × 2 = 1024.
    /// </summary>
    [Theory]
    [InlineData("a", 2000, 1000)]           // the letter limit
    [InlineData("\u2028", 1000, 341)]       // three bytes each: the byte limit
    [InlineData("\u0001", 1000, 170)]       // escaped, six bytes each
    [InlineData("😀", 500, 256)]            // four bytes, two UTF-16 units: never cut in half
    [InlineData("\"", 1000, 512)]           // escaped, two bytes each
    public void A_posted_text_is_cut_to_the_letter_and_byte_limits_between_two_letters(string letter, int count, int kept)
    {
        string sent = string.Concat(Enumerable.Repeat(letter, count));
        // The serializer's default escaping sends U+2028 as six bytes, yet the case above counts
        // three: what matters is the size in the list, not the size received.
        string line = JsonSerializer.Serialize(new { command = "new", Settings = new { message = sent } });

        Assert.True(ChatWire.TryReadMessage(line, out string message));

        Assert.Equal(string.Concat(Enumerable.Repeat(letter, kept)), message);
        // Subtracting an entry with an empty text leaves just the bytes that the text itself takes
        // up in a list.
        int listed = ChatWire.EntryJson(new ChatEntry(1, 1, message)).Length - ChatWire.EntryJson(new ChatEntry(1, 1, "")).Length;
        Assert.InRange(listed, 1, GameLimits.MaxMessageBytes);
    }

    private static string[] ListedMessages(byte[] line)
    {
        // The JSON starts after the four-byte prefix. The newline at the end may stay, since JSON
        // allows white space there.
        Assert.Equal("chat"u8.ToArray(), line[..4]);
        using JsonDocument list = JsonDocument.Parse(line.AsMemory(4));
        return [.. list.RootElement.GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("message").GetString()!)];
    }
}
