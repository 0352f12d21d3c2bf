/*
 * Generates the JSON map reply that the world benchmarks parse and draw. Build writes one object
 * keyed by way id and hands each way to WriteRoad or WriteBuilding, which add its location and
 * tags through Point and Tag. One seeded Random is passed through all of them, so adding, removing
 * or reordering a draw changes every way that follows.
 */
using System.Text;
using System.Text.Json;

namespace Vexhunt.Bench;

/// <summary>A deterministic map reply around a point: streets of every drawn kind and blocks of varied outlines.</summary>
public static class WorldReplies
{
    public const float OriginLat = 46.4983f;
    public const float OriginLon = 11.3548f;

    private static readonly string[] Kinds =
        ["primary", "secondary", "tertiary", "residential", "path", "service", "steps", "pedestrian", "cycleway", "footway", "crossing"];

    public static string Build(int ways, int seed = 7)
    {
        var random = new Random(seed);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("description", "generated");
            json.WriteString("identifier", "bench");
            json.WriteBoolean("verify", true);
            json.WriteStartObject("ways");
            // Ids start at 1,000,000 and rise by one, so the keys stay unique.
            for (var i = 0; i < ways; i++)
            {
                json.WriteStartObject((1_000_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Ways start within 0.002 degrees of latitude and 0.004 of longitude of the
                // origin.
                var lat = OriginLat + (float)(random.NextDouble() - 0.5) * 0.004f;
                var lon = OriginLon + (float)(random.NextDouble() - 0.5) * 0.008f;
                // Two of every five ways are roads: 5,000 ways give 2,000 roads and 3,000
                // buildings.
                if (i % 5 < 2)
                {
                    WriteRoad(json, random, lat, lon, i);
                }
                else
                {
                    WriteBuilding(json, random, lat, lon, i);
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // The writer has to be disposed by now, since disposing it flushes the last buffered JSON
        // into the stream.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteRoad(Utf8JsonWriter json, Random random, float lat, float lon, int i)
    {
        json.WriteStartArray("location");
        // From 2 to 10 points, each 0.0001 degrees further north with a small sideways jitter.
        var points = 2 + random.Next(9);
        for (var p = 0; p < points; p++)
        {
            Point(json, lat + p * 0.0001f, lon + (float)(random.NextDouble() - 0.5) * 0.0001f);
        }
        json.WriteEndArray();
        json.WriteStartArray("tags");
        // Way 51 is a road (51 % 5 is 1) and divides by 17, so it becomes a tram line; way 5 takes
        // Kinds[5], "service".
        Tag(json, i % 17 == 0 ? "railway" : "highway", i % 17 == 0 ? "tram" : Kinds[i % Kinds.Length]);
        Tag(json, "name", "Street " + i);
        // Only every third index has a width, from 2 to 5, so readers also meet roads without one.
        if (i % 3 == 0)
        {
            Tag(json, "width", (2 + i % 4).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Tag(json, "surface", "asphalt");
        json.WriteEndArray();
    }

    /// <summary>Rectangles, L shapes and many-sided courtyards, closed by repeating the first corner.</summary>
    private static void WriteBuilding(Utf8JsonWriter json, Random random, float lat, float lon, int i)
    {
        // Both sides lie between 0.00005 and 0.00015 degrees; the outlines below scale to them.
        var w = 0.00005f + (float)random.NextDouble() * 0.0001f;
        var h = 0.00005f + (float)random.NextDouble() * 0.0001f;
        (float, float)[] outline = (i % 3) switch
        {
            0 => [(0, 0), (h, 0), (h, w), (0, w)],
            1 => [(0, 0), (h, 0), (h, w / 2), (h / 2, w / 2), (h / 2, w), (0, w)],
            _ => Enumerable.Range(0, 24).Select(k => (h * (1 + MathF.Cos(k * MathF.Tau / 24)) / 2, w * (1 + MathF.Sin(k * MathF.Tau / 24) * (k % 2 == 0 ? 1f : 0.8f)) / 2)).ToArray(),
        };
        json.WriteStartArray("location");
        // Repeating the first corner closes the ring: a rectangle is written as 5 points, the
        // 24-sided shape as 25. In that shape the odd corners are pulled in across the width,
        // which makes the outline uneven.
        foreach (var (dlat, dlon) in outline.Append(outline[0]))
        {
            Point(json, lat + dlat, lon + dlon);
        }
        json.WriteEndArray();
        json.WriteStartArray("tags");
        Tag(json, "building", "yes");
        Tag(json, "building:levels", (1 + i % 6).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Tag(json, "addr:housenumber", (i % 120).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Integer division puts ten consecutive indexes on one street: 30 to 39 all give "Street
        // 3".
        Tag(json, "addr:street", "Street " + (i / 10));
        json.WriteEndArray();
    }

    private static void Point(Utf8JsonWriter json, float lat, float lon)
    {
        json.WriteStartObject();
        json.WriteNumber("lat", lat);
        json.WriteNumber("lon", lon);
        json.WriteEndObject();
    }

    /// <summary>
    /// The value is written as "val", the member name that the benchmark's reply classes read.
    /// </summary>
    private static void Tag(Utf8JsonWriter json, string key, string val)
    {
        json.WriteStartObject();
        json.WriteString("key", key);
        json.WriteString("val", val);
        json.WriteEndObject();
    }
}
