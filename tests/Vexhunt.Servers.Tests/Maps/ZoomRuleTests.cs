/*
 * Ties the zoom number to the ground a map reply covers. The first tests check the arithmetic of
 * ViewSquare directly, and the later ones ask a running server with its generated city whether
 * replies keep to that square. Latitude is measured in plain degrees, while longitude is scaled by
 * the cosine of the latitude throughout.
 */
using Vexhunt.Servers.Maps;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Maps;

public sealed class ZoomRuleTests
{
    private const double MetresPerDegreeLat = 111_320;

    /// <summary>
    /// The half side is 0.0064 * 2^(4 - zoom): zoom 4.5 gives 0.0064 / 1.41421 = 0.0045254834.
    /// Growth stops at 0.0256, so zoom -10 gives the same as zoom 2.
    /// </summary>
    [Theory]
    [InlineData(4, 0.0064)]
    [InlineData(5, 0.0032)]
    [InlineData(3, 0.0128)]
    [InlineData(2, 0.0256)]
    [InlineData(-10, 0.0256)]
    [InlineData(4.5, 0.0045254834)]
    public void The_half_side_doubles_with_each_zoom_step_out(double zoom, double halfSide)
    {
        Assert.Equal(halfSide, ViewSquare.HalfSideDegrees(zoom), 9);
    }

    [Fact]
    public void The_square_is_square_on_the_ground()
    {
        ViewSquare square = ViewSquare.Around(new GeoPoint(60, 10), 4);

        // At 60 degrees north the cosine is 0.5, so a latitude span of 0.0128 needs a longitude
        // span of 0.0256.
        Assert.Equal(square.MaxLat - square.MinLat, (square.MaxLon - square.MinLon) * Math.Cos(Math.PI / 3), 9);
    }

    [Fact]
    public async Task At_the_default_zoom_the_reply_reaches_600_m_every_way_and_stops_at_the_square()
    {
        await using MapClient map = await MapClient.StartAsync();
        const double lat = ServerOptions.DefaultLatitude;
        const double lon = ServerOptions.DefaultLongitude;
        double metresPerDegreeLon = MetresPerDegreeLat * Math.Cos(lat * Math.PI / 180);

        MapReply reply = await map.GetAsync(lat, lon, zoom: 4);

        // The half side is 0.0064 * 111320, about 712 m. Points further out are dropped, so a long
        // way that sticks out of the square cannot satisfy the 600 m checks below.
        var near = reply.Ways.SelectMany(way => way.Points)
            .Select(p => (North: (p.Lat - lat) * MetresPerDegreeLat, East: (p.Lon - lon) * metresPerDegreeLon))
            .Where(p => Math.Abs(p.North) <= 0.0064 * MetresPerDegreeLat + 1 && Math.Abs(p.East) <= 0.0064 * MetresPerDegreeLat + 1)
            .ToList();
        Assert.Contains(near, p => p.North > 600);
        Assert.Contains(near, p => p.North < -600);
        Assert.Contains(near, p => p.East > 600);
        Assert.Contains(near, p => p.East < -600);
        Assert.All(reply.Ways, way => Assert.Contains(way.Points, p =>
            Math.Abs(p.Lat - lat) <= 0.0064 + 1e-7 && Math.Abs(p.Lon - lon) * Math.Cos(lat * Math.PI / 180) <= 0.0064 + 1e-7));
    }

    [Fact]
    public async Task Zooming_in_gives_part_of_what_zooming_out_gives()
    {
        await using MapClient map = await MapClient.StartAsync();

        MapReply wide = await map.GetAsync(ServerOptions.DefaultLatitude, ServerOptions.DefaultLongitude, zoom: 4);
        MapReply close = await map.GetAsync(ServerOptions.DefaultLatitude, ServerOptions.DefaultLongitude, zoom: 5);

        Assert.True(close.Ways.Length < wide.Ways.Length / 2, $"{close.Ways.Length} of {wide.Ways.Length}");
        // Except leaves the ids served only at zoom 5; none may remain.
        Assert.Empty(close.Ways.Select(way => way.Id).Except(wide.Ways.Select(way => way.Id)));
    }
}
