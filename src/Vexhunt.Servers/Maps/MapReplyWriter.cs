using System.Text.Json;

namespace Vexhunt.Servers.Maps;

/// <summary>
/// Writes a reply as the client reads it:
/// {"description","identifier","verify","ways":{"id":{"location":[{"lat","lon"}],"tags":[{"key","val"}]}}}.
/// An area with holes goes out as closed ways with the area's tags: first each hole, marked with an "inner_of" tag
/// that names the area's way, then the area itself. A client that knows the mark cuts the holes; one that does not
/// draws each hole as a filled area of the same kind, so at worst it sees the area filled in.
/// </summary>
internal static class MapReplyWriter
{
    public const string InnerOfKey = "inner_of";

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
        GeoPoint[][] inners = way.Inners ?? [];
        for (int i = 0; i < inners.Length; i++)
        {
            WriteWay(json, $"{way.Id}/inner{i + 1}", inners[i], way.Tags, way.Id);
        }
        WriteWay(json, way.Id, way.Points, way.Tags, null);
    }

    private static void WriteWay(Utf8JsonWriter json, string id, GeoPoint[] points, MapTag[] tags, string? innerOf)
    {
        json.WriteStartObject(id);
        json.WriteStartArray("location");
        foreach (GeoPoint point in points)
        {
            json.WriteStartObject();
            // Seven decimals are about a centimetre, more than a 32-bit float on the client keeps.
            json.WriteNumber("lat", Math.Round(point.Lat, 7));
            json.WriteNumber("lon", Math.Round(point.Lon, 7));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("tags");
        foreach (MapTag tag in tags)
        {
            WriteTag(json, tag.Key, tag.Value);
        }
        if (innerOf is not null)
        {
            WriteTag(json, InnerOfKey, innerOf);
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteTag(Utf8JsonWriter json, string key, string value)
    {
        json.WriteStartObject();
        json.WriteString("key", key);
        json.WriteString("val", value);
        json.WriteEndObject();
    }
}
