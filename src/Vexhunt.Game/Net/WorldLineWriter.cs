using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vexhunt.Game.Net;

/// <summary>The two lines the game sends about the shared world: where the player is, and a shot at a creature.</summary>
internal static class WorldLineWriter
{
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// "move" and the position in degrees with seven decimals (about a centimetre), and always the hidden choice: a
    /// server keeps the last one it was told, so leaving it out would not undo a hidden.
    /// </summary>
    public static byte[] Move(double lat, double lon, bool hidden) => Line("move", writer =>
    {
        writer.WritePropertyName("lat");
        writer.WriteRawValue(Degrees(lat), skipInputValidation: true);
        writer.WritePropertyName("lon");
        writer.WriteRawValue(Degrees(lon), skipInputValidation: true);
        writer.WriteBoolean("hidden", hidden);
    });

    /// <summary>"shot" with the creature's identifier as the server gave it and the equipped gun's name.</summary>
    public static byte[] Shot(string id, string gun) => Line("shot", writer =>
    {
        writer.WriteString("id", id);
        writer.WriteString("gun", gun);
    });

    private static string Degrees(double value) => value.ToString("0.0000000", CultureInfo.InvariantCulture);

    private static byte[] Line(string command, Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        buffer.Write(System.Text.Encoding.ASCII.GetBytes(command));
        using (var writer = new Utf8JsonWriter(buffer, Compact))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
