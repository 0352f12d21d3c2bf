using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Maps;

public sealed class WayOverlapTests
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "crossing-ways.osm");

    [Theory]
    // The square of zoom 4 at 46, 11: the crossing railway, the lake around it and the street inside.
    [InlineData(46.0, 11.0, 4, "1 3 4")]
    // A small square on the railway between its two far points, still inside the lake.
    [InlineData(45.995, 10.975, 10, "1 3")]
    // Out in the lake, away from every line.
    [InlineData(46.015, 11.02, 10, "3")]
    // On the track's bend.
    [InlineData(46.01, 10.985, 10, "2 3")]
    // In the wood's arm, and in its notch.
    [InlineData(46.05, 10.985, 10, "6")]
    [InlineData(46.055, 11.0, 10, "")]
    [InlineData(46.2, 11.2, 4, "")]
    public async Task Every_way_that_overlaps_the_square_is_served_and_no_other(double lat, double lon, double zoom, string expected)
    {
        await using MapClient map = await MapClient.StartAsync(options => options with { MapFile = Fixture });

        MapReply reply = await map.GetAsync(lat, lon, zoom);

        Assert.True(reply.Verify);
        Assert.Equal(expected, string.Join(' ', reply.Ways.Select(way => way.Id).Order()));
    }
}
