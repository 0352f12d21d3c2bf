using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vexhunt.Servers.Game;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// The chat lines of the link: the client sends "chat" + {"command":"new",...,"Settings":{"message":...}};
/// the server sends "chat" + {"messages":[{"date","userid","message"}]}, each ended by a line feed.
/// </summary>
internal static class ChatWire
{
    public const string Command = "chat";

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

    /// <summary>
    /// One message as the list carries it; encoded once, when the message comes in. Text goes out as UTF-8, with
    /// only what JSON requires escaped (quote, backslash, control characters): U+2028, U+2029 and the byte order
    /// mark are three bytes each, as any JSON reader takes them, not six.
    /// </summary>
    public static byte[] EntryJson(ChatEntry entry)
    {
        var json = new ArrayBufferWriter<byte>(64 + entry.Message.Length);
        Write(json, "{\"date\":" + entry.Date.ToString(CultureInfo.InvariantCulture)
            + ",\"userid\":" + entry.UserId.ToString(CultureInfo.InvariantCulture) + ",\"message\":\"");
        foreach (Rune letter in entry.Message.EnumerateRunes())
        {
            WriteEscaped(json, letter);
        }
        Write(json, "\"}");
        return json.WrittenSpan.ToArray();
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

    /// <summary>
    /// The text cut, between two letters, to <see cref="GameLimits.MaxMessageLength"/> characters and to
    /// <see cref="GameLimits.MaxMessageBytes"/> bytes as a list carries it.
    /// </summary>
    private static string Shorten(string text)
    {
        int bytes = 0;
        int length = 0;
        foreach (Rune letter in text.EnumerateRunes())
        {
            bytes += EscapedLength(letter);
            if (bytes > GameLimits.MaxMessageBytes || length + letter.Utf16SequenceLength > GameLimits.MaxMessageLength)
            {
                return text[..length];
            }
            length += letter.Utf16SequenceLength;
        }
        return text;
    }

    private static int EscapedLength(Rune letter) => letter.Value switch
    {
        '"' or '\\' or '\n' or '\r' or '\t' or '\b' or '\f' => 2,
        < 0x20 => 6,
        _ => letter.Utf8SequenceLength,
    };

    private static void WriteEscaped(ArrayBufferWriter<byte> json, Rune letter)
    {
        switch (letter.Value)
        {
            case '"': Write(json, "\\\""); break;
            case '\\': Write(json, "\\\\"); break;
            case '\n': Write(json, "\\n"); break;
            case '\r': Write(json, "\\r"); break;
            case '\t': Write(json, "\\t"); break;
            case '\b': Write(json, "\\b"); break;
            case '\f': Write(json, "\\f"); break;
            case < 0x20: Write(json, "\\u" + letter.Value.ToString("x4", CultureInfo.InvariantCulture)); break;
            default:
                letter.EncodeToUtf8(json.GetSpan(4));
                json.Advance(letter.Utf8SequenceLength);
                break;
        }
    }

    private static void Write(ArrayBufferWriter<byte> json, string ascii) =>
        json.Advance(Encoding.UTF8.GetBytes(ascii, json.GetSpan(ascii.Length)));
}
