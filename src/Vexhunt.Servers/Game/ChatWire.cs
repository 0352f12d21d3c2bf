using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The chat lines of the link: the client sends "chat" + {"command":"new",...,"Settings":{"message":...}};
/// the server sends "chat" + {"messages":[{"date","userid","message"}]}, each ended by a line feed.
/// </summary>
internal static class ChatWire
{
    public const string Command = "chat";

    // Non-ASCII text stays UTF-8 (three bytes a letter at most, not six). What still gets escaped is what a line
    // or a reader could trip on: control characters (line feed among them), U+2028, U+2029 and the byte order mark.
    // Markup characters need no escaping here: the list is never embedded in a web page.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static ReadOnlySpan<byte> ListStart => "chat{\"messages\":["u8;

    private static ReadOnlySpan<byte> ListEnd => "]}\n"u8;

    /// <summary>The text of a "new" message, cut to the length limit; false for anything else.</summary>
    public static bool TryReadMessage(string json, out string message)
    {
        message = "";
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("command", out JsonElement command) || command.ValueKind != JsonValueKind.String
                || command.GetString() != "new"
                || !root.TryGetProperty("Settings", out JsonElement settings) || settings.ValueKind != JsonValueKind.Object
                || !settings.TryGetProperty("message", out JsonElement text) || text.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            message = Shorten(text.GetString()!);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escaped lone surrogate, which no UTF-8 text can hold.
            return false;
        }
    }

    /// <summary>One message as the list carries it; encoded once, when the message comes in.</summary>
    public static byte[] EntryJson(ChatEntry entry)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("date", entry.Date);
            json.WriteNumber("userid", entry.UserId);
            json.WriteString("message", entry.Message);
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The list line of the newest messages that fit in <see cref="GameLimits.MaxChatListBytes"/>: older ones
    /// are left out first, so every client can hold the line whatever the players wrote.
    /// </summary>
    public static byte[] ListLine(IReadOnlyList<byte[]> entriesOldestFirst)
    {
        int first = entriesOldestFirst.Count;
        int size = ListStart.Length + ListEnd.Length;
        while (first > 0 && size + entriesOldestFirst[first - 1].Length + 1 <= GameLimits.MaxChatListBytes)
        {
            first--;
            size += entriesOldestFirst[first].Length + 1;
        }
        var line = new byte[size - (first < entriesOldestFirst.Count ? 1 : 0)];
        var rest = line.AsSpan();
        Append(ref rest, ListStart);
        for (int i = first; i < entriesOldestFirst.Count; i++)
        {
            if (i > first)
            {
                Append(ref rest, ","u8);
            }
            Append(ref rest, entriesOldestFirst[i]);
        }
        Append(ref rest, ListEnd);
        return line;
    }

    private static void Append(ref Span<byte> rest, ReadOnlySpan<byte> part)
    {
        part.CopyTo(rest);
        rest = rest[part.Length..];
    }

    private static string Shorten(string text)
    {
        if (text.Length <= GameLimits.MaxMessageLength)
        {
            return text;
        }
        int length = char.IsHighSurrogate(text[GameLimits.MaxMessageLength - 1])
            ? GameLimits.MaxMessageLength - 1
            : GameLimits.MaxMessageLength;
        return text[..length];
    }
}
