using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vexhunt.Game.Account;

/// <summary>Hides token values in texts that are about to be logged.</summary>
public static partial class CredentialMask
{
    public const string Stars = "***";

    private static readonly string[] TokenMembers = ["access_token", "refresh_token"];

    /// <summary>
    /// The text with the values of every "access_token" and "refresh_token" member replaced by "***", the rest
    /// left exactly as it was. Text that is not valid JSON is masked by pattern, so a broken reply leaks nothing either.
    /// </summary>
    public static string MaskTokens(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        List<(int Start, int End)> spans;
        try
        {
            spans = TokenValueSpans(bytes);
        }
        catch (JsonException)
        {
            return TokenPattern().Replace(text, "${key}\"" + Stars + "\"");
        }
        if (spans.Count == 0)
        {
            return text;
        }
        var masked = new List<byte>(bytes.Length);
        var next = 0;
        foreach (var (start, end) in spans)
        {
            masked.AddRange(bytes.AsSpan(next, start - next));
            masked.AddRange("\"***\""u8);
            next = end;
        }
        masked.AddRange(bytes.AsSpan(next));
        return Encoding.UTF8.GetString(masked.ToArray());
    }

    private static List<(int Start, int End)> TokenValueSpans(byte[] json)
    {
        var spans = new List<(int, int)>();
        var reader = new Utf8JsonReader(json);
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || !IsTokenMember(ref reader))
            {
                continue;
            }
            reader.Read();
            if (reader.TokenType == JsonTokenType.Null)
            {
                continue;
            }
            var start = (int)reader.TokenStartIndex;
            reader.Skip();
            spans.Add((start, (int)reader.BytesConsumed));
        }
        return spans;
    }

    private static bool IsTokenMember(ref Utf8JsonReader reader)
    {
        foreach (var name in TokenMembers)
        {
            if (reader.ValueTextEquals(name))
            {
                return true;
            }
        }
        return false;
    }

    // A token member in text that does not parse: a quoted value (possibly cut off) or a bare one.
    [GeneratedRegex("""(?<key>"(?:access_token|refresh_token)"\s*:\s*)(?:"(?:[^"\\]|\\.)*(?:"|$)|[^,}\]\s]+)""")]
    private static partial Regex TokenPattern();
}
