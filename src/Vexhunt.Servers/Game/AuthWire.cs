using System.Buffers;
using System.Buffers.Binary;
using System.Text.Json;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Game;

/// <summary>
/// The first exchange of the link: the client sends "auth" + {"access_token":"..."}; the server
/// answers with the JSON length as a big-endian int32 followed by {"verify":bool,"description":text}, and
/// "world":1 when the server offers the shared world.
/// </summary>
internal static class AuthWire
{
    public const string Command = "auth";

    public static AccessTokenCheck Check(string line, AccessTokens tokens)
    {
        if (!line.StartsWith(Command, StringComparison.Ordinal))
        {
            return AccessTokenCheck.Refused("expected an auth line");
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(line.AsMemory(Command.Length), new JsonDocumentOptions { MaxDepth = 4 });
            JsonElement root = document.RootElement;
            string? token = root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("access_token", out JsonElement value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
            return tokens.Check(token);
        }
        catch (JsonException)
        {
            return AccessTokenCheck.Refused("unreadable auth line");
        }
    }

    /// <summary>The whole answer in one buffer, so it leaves in one write.</summary>
    public static byte[] Answer(bool verify, string description, bool world = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        buffer.GetSpan(4);
        buffer.Advance(4); // room for the length, filled in below
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteBoolean("verify", verify);
            json.WriteString("description", description);
            if (world)
            {
                json.WriteNumber("world", 1);
            }
            json.WriteEndObject();
        }
        byte[] answer = buffer.WrittenSpan.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(answer, answer.Length - 4);
        return answer;
    }
}
