/*
 * Streams a reply as JSON straight to the output, so the whole text is never built in memory.
 * WriteAsync writes the header fields and then calls WriteWay for each way, flushing at intervals;
 * a refused request passes an empty list and still gets the complete shape.
 */
using System.Text.Json;

namespace Vexhunt.Servers.Maps;

/// <summary>
/// Writes a reply as the client reads it:
/// {"description","identifier","verify","ways":{"id":{"location":[{"lat","lon"}],"tags":[{"key","val"}]}}}.
/// </summary>
internal static class MapReplyWriter
{
    private const int WaysPerFlush = 200;

    /// <returns>The bytes written.</returns>
    public static async Task<long> WriteAsync(Stream output, string description, string identifier, bool verify,
        IReadOnlyList<MapWay> ways, CancellationToken cancellationToken)
    {
        await using var json = new Utf8JsonWriter(output);
        json.WriteStartObject();
        json.WriteString("description", description);
        json.WriteString("identifier", identifier);
        json.WriteBoolean("verify", verify);
        json.WriteStartObject("ways");
        for (int i = 0; i < ways.Count; i++)
        {
            WriteWay(json, ways[i]);
            // Flushing empties the writer's buffer, which would otherwise grow with the reply. The
            // first flush comes at i = 199, after 200 ways.
            if (i % WaysPerFlush == WaysPerFlush - 1)
            {
                await json.FlushAsync(cancellationToken);
            }
        }
        json.WriteEndObject();
        json.WriteEndObject();
        await json.FlushAsync(cancellationToken);
        // BytesCommitted counts only what has been flushed, so it must be read after the last
        // flush.
        return json.BytesCommitted;
    }

    private static void WriteWay(Utf8JsonWriter json, MapWay way)
    {
        // The identifier becomes a property name, so identifiers must be unique within one reply;
        // the writer does not check this.
        json.WriteStartObject(way.Id);
        json.WriteStartArray("location");
        foreach (GeoPoint point in way.Points)
        {
            json.WriteStartObject();
            // Seven decimals are about a centimetre, more than a 32-bit float on the client keeps.
            json.WriteNumber("lat", Math.Round(point.Lat, 7));
            json.WriteNumber("lon", Math.Round(point.Lon, 7));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("tags");
        foreach (MapTag tag in way.Tags)
        {
            json.WriteStartObject();
            json.WriteString("key", tag.Key);
            json.WriteString("val", tag.Value);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
