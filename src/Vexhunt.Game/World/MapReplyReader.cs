using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vexhunt.Game.World;

/// <summary>Reads a map-data reply into its records; member names match without regard to letter case.</summary>
public static class MapReplyReader
{
    /// <summary>False with the reader's message when the text is not a reply with <c>ways</c>.</summary>
    public static bool TryRead(string text, out Data data, out string error)
    {
        try
        {
            data = JsonSerializer.Deserialize(text, MapReplyJsonContext.Default.Data);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escape that is no character, such as a lone surrogate.
            data = default;
            error = ex.Message;
            return false;
        }
        if (data.ways is null)
        {
            error = "the reply has no ways";
            return false;
        }
        error = "";
        return true;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(Data))]
internal sealed partial class MapReplyJsonContext : JsonSerializerContext;
