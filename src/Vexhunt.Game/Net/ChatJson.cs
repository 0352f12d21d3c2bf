/*
 * Supplies the serializer options with which DownChatView both writes outgoing messages and parses
 * received lists.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vexhunt.Game.Net;

/// <summary>How chat lines are written and read: compact, members in declaration order, whole floats as "40.0".</summary>
internal static class ChatJson
{
    /// <summary>
    /// The relaxed encoder still escapes a line feed inside a message, so typed text cannot end the
    /// chat line early.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new FloatWithPointConverter() },
    };

    private sealed class FloatWithPointConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetSingle();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            var text = value.ToString("R", CultureInfo.InvariantCulture);
            // 40 formats as "40" and becomes "40.0"; 1E+20 has an exponent and stays; NaN gets no
            // suffix, and WriteRawValue rejects it as invalid JSON.
            var whole = float.IsFinite(value) && text.IndexOfAny(['.', 'E', 'e']) < 0;
            writer.WriteRawValue(whole ? text + ".0" : text);
        }
    }
}
