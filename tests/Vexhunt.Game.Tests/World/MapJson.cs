using System.Text.Json;

namespace Vexhunt.Game.Tests.World;

/// <summary>Map-data replies in the server's format, written from compact way descriptions.</summary>
public static class MapJson
{
    public const float OriginLat = 46.5f;
    public const float OriginLon = 11.35f;

    public sealed record MapWay((float Lat, float Lon)[] Points, params (string Key, string Val)[] Tags);

    /// <summary>A reply whose ways are keyed "w0", "w1" and so on, in the given order.</summary>
    public static string Reply(IEnumerable<MapWay> ways)
    {
        var table = new Dictionary<string, object>();
        var i = 0;
        foreach (var way in ways)
        {
            table["w" + i++] = new
            {
                location = way.Points.Select(p => new { lat = p.Lat, lon = p.Lon }).ToArray(),
                tags = way.Tags.Select(t => new { key = t.Key, val = t.Val }).ToArray(),
            };
        }
        return JsonSerializer.Serialize(new { description = "test", identifier = "t1", verify = true, ways = table });
    }

    public static string Reply(params MapWay[] ways) => Reply((IEnumerable<MapWay>)ways);

    /// <summary>A short road running north from the origin, offset east by <paramref name="eastDegrees"/>.</summary>
    public static MapWay Road(string kind, float eastDegrees = 0f, params (string Key, string Val)[] extraTags) =>
        new([(OriginLat, OriginLon + eastDegrees), (OriginLat + 0.001f, OriginLon + eastDegrees)],
            [("highway", kind), .. extraTags]);

    /// <summary>A closed square outline (first corner repeated last), 0.0002° a side, north-east of the origin.</summary>
    public static MapWay Square(params (string Key, string Val)[] tags) =>
        new([
            (OriginLat, OriginLon),
            (OriginLat + 0.0002f, OriginLon),
            (OriginLat + 0.0002f, OriginLon + 0.0002f),
            (OriginLat, OriginLon + 0.0002f),
            (OriginLat, OriginLon),
        ], tags);

    public static IEnumerable<MapWay> Roads(int count) =>
        Enumerable.Range(0, count).Select(i => Road("residential", i * 0.00001f));
}
