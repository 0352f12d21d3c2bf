/*
 * Asks a map server that generates its city from a seed and examines the ways it serves. The tests
 * start the server through MapClient, request one or more places and look at tags, outlines and
 * reply texts. Together they cover variety near the start, the same result for the same seed,
 * content far from the start, and the size of a wide view. IsConcave supplies the one geometric
 * check, on outlines already known to be closed.
 */
using System.Globalization;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Maps;

public sealed class GeneratedCityTests
{
    private const double StartLat = ServerOptions.DefaultLatitude;
    private const double StartLon = ServerOptions.DefaultLongitude;

    private static readonly string[] DrawnKinds =
    [
        "primary", "secondary", "tertiary", "residential", "path", "subway", "service", "steps",
        "pedestrian", "cycleway", "footway", "platform", "tram",
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-77)]
    public async Task Every_drawn_kind_and_building_feature_is_in_sight_of_the_start(int seed)
    {
        await using MapClient map = await MapClient.StartAsync(options => options with { Seed = seed });

        MapReply reply = await map.GetAsync(StartLat, StartLon);

        // The kind of a way is its railway value when it has one, else its highway value.
        var kinds = reply.Ways.Select(way => way.Tag("railway") ?? way.Tag("highway")).ToHashSet();
        // Except leaves the wanted kinds that were not served, so a failure lists exactly what is
        // missing. Further kinds in the reply do no harm.
        Assert.Empty(DrawnKinds.Except(kinds));
        ServedWay[] buildings = [.. reply.Ways.Where(way => way.Tag("building") is not null)];
        Assert.True(buildings.Length > 50, $"{buildings.Length} buildings");
        Assert.All(buildings, building =>
        {
            // Closed outlines are also what IsConcave relies on below: it takes the last point as
            // a repeat of the first.
            Assert.True(building.IsClosed);
            Assert.InRange(int.Parse(building.Tag("building:levels")!, CultureInfo.InvariantCulture), 1, 25);
            Assert.False(string.IsNullOrEmpty(building.Tag("addr:housenumber")));
        });
        var levels = buildings.Select(b => int.Parse(b.Tag("building:levels")!, CultureInfo.InvariantCulture)).ToHashSet();
        // Variety is needed as well as height: at least ten different level counts, with one
        // building of 13 levels or more.
        Assert.True(levels.Count >= 10 && levels.Max() >= 13, $"levels {string.Join(",", levels.Order())}");
        Assert.Contains(buildings, building => IsConcave(building.Points));
        Assert.Contains(reply.Ways, way => way.Tag("highway") == "primary" && way.Tag("width") is not null);
    }

    [Fact]
    public async Task A_seed_always_gives_the_same_city_and_another_seed_another()
    {
        await using MapClient first = await MapClient.StartAsync(options => options with { Seed = 5 });
        await using MapClient second = await MapClient.StartAsync(options => options with { Seed = 5 });
        await using MapClient other = await MapClient.StartAsync(options => options with { Seed = 6 });

        // The first server is asked for the far place before the near one, the second the other
        // way round. Equal texts therefore also show that the city does not depend on the order in
        // which places are visited.
        string farAway = (await first.GetAsync(StartLat + 0.3, StartLon - 0.2)).Text;
        string near = (await first.GetAsync(StartLat, StartLon)).Text;

        Assert.Equal(near, (await second.GetAsync(StartLat, StartLon)).Text);
        Assert.Equal(farAway, (await second.GetAsync(StartLat + 0.3, StartLon - 0.2)).Text);
        // Without this, a generator that ignored its seed would pass the comparisons above.
        Assert.NotEqual(near, (await other.GetAsync(StartLat, StartLon)).Text);
    }

    [Theory]
    [InlineData(StartLat + 0.05, StartLon + 0.05)]
    [InlineData(StartLat - 1.2, StartLon + 3.4)]
    [InlineData(-33.8688, 151.2093)]
    public async Task Walking_anywhere_keeps_finding_streets_and_houses(double lat, double lon)
    {
        // The places go from a short walk, through a few degrees away, to the southern hemisphere,
        // so the generator has to work for negative latitudes and far from its start.
        await using MapClient map = await MapClient.StartAsync();

        MapReply reply = await map.GetAsync(lat, lon);

        Assert.Contains(reply.Ways, way => way.Tag("highway") is "primary" or "secondary" or "tertiary" or "residential");
        Assert.Contains(reply.Ways, way => way.Tag("building") is not null);
    }

    [Fact]
    public async Task A_far_zoom_out_gives_a_reply_of_thousands_of_ways()
    {
        await using MapClient map = await MapClient.StartAsync();

        MapReply reply = await map.GetAsync(StartLat, StartLon, zoom: 2);

        Assert.True(reply.Ways.Length >= 5_000, $"{reply.Ways.Length} ways");
        // Ids must stay unique across the whole reply; a way served twice, or two ways sharing an
        // id, would make the distinct count smaller.
        Assert.Equal(reply.Ways.Length, reply.Ways.Select(way => way.Id).Distinct().Count());
    }

    /// <summary>A closed outline is concave when its turns do not all go the same way.</summary>
    private static bool IsConcave((double Lat, double Lon)[] ring)
    {
        // Collects the turning directions met around the ring. A square turns one way at its four
        // corners and gives one sign; an L shape has five turns one way and one the other, so it
        // gives two and is concave.
        var signs = new HashSet<int>();
        for (int i = 0; i < ring.Length - 1; i++)
        {
            var a = ring[i];
            // The last point repeats the first, so the index wraps at Length - 1. For a square
            // stored as five points, i = 3 takes points 3, 0 and 1, which tests the corner at the
            // seam.
            var b = ring[(i + 1) % (ring.Length - 1)];
            var c = ring[(i + 2) % (ring.Length - 1)];
            // The cross product of two neighbouring edges: its sign tells left from right, and it
            // is zero when they run straight on.
            double cross = (b.Lon - a.Lon) * (c.Lat - b.Lat) - (b.Lat - a.Lat) * (c.Lon - b.Lon);
            signs.Add(Math.Sign(cross));
        }
        // Points on a straight wall are no turn, and counting their zero as a direction would make
        // a convex outline look concave.
        signs.Remove(0);
        return signs.Count == 2;
    }
}
