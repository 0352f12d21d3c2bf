using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The chat lines of the link: the client sends "chat" + {"command":"new",...,"Settings":{"message":...}};
/// the server sends "chat" + {"messages":[{"date","userid","message"}]}, each ended by a line feed.
/// </summary>
internal static class ChatWire
{
    public const string Command = "chat";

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
        catch (JsonException)
        {
            return false;
        }
    }

    public static byte[] ListLine(IEnumerable<ChatEntry> messages)
    {
        var buffer = new ArrayBufferWriter<byte>();
        buffer.Write(Encoding.ASCII.GetBytes(Command));
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("messages");
            foreach (ChatEntry entry in messages)
            {
                json.WriteStartObject();
                json.WriteNumber("date", entry.Date);
                json.WriteNumber("userid", entry.UserId);
                json.WriteString("message", entry.Message);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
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
