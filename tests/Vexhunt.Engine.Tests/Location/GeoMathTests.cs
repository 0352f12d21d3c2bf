using Vexhunt.Engine.Location;

namespace Vexhunt.Engine.Tests.Location;

public class GeoMathTests
{
    // Reference lengths of a degree on the WGS 84 ellipsoid.
    [Theory]
    [InlineData(0.0, 110574.3, 111319.5)]
    [InlineData(45.0, 111132.1, 78846.8)]
    [InlineData(60.0, 111412.2, 55800.0)]
    public void Degree_lengths_follow_the_ellipsoid(double latitude, double perLatitude, double perLongitude)
    {
        Assert.Equal(perLatitude, GeoMath.MetersPerDegreeLatitude(latitude), 0.5);
        Assert.Equal(perLongitude, GeoMath.MetersPerDegreeLongitude(latitude), 0.5);
    }

    [Fact]
    public void Haversine_measures_great_circle_distances()
    {
        // One degree of longitude on the equator of the mean sphere.
        Assert.Equal(2 * Math.PI * GeoMath.EarthRadiusMeters / 360, GeoMath.HaversineMeters(0, 0, 0, 1), 3);
        Assert.Equal(0, GeoMath.HaversineMeters(46.5, 11.35, 46.5, 11.35));
    }
}
