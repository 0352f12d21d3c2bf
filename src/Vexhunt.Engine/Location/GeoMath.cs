namespace Vexhunt.Engine.Location;

/// <summary>Distances on the Earth for the simulated device, in metres and degrees.</summary>
public static class GeoMath
{
    /// <summary>Mean radius of the Earth in metres.</summary>
    public const double EarthRadiusMeters = 6371008.8;

    /// <summary>Length of one degree of latitude at <paramref name="latitudeDegrees"/> on the WGS 84 ellipsoid.</summary>
    public static double MetersPerDegreeLatitude(double latitudeDegrees)
    {
        var phi = latitudeDegrees * Math.PI / 180;
        return 111132.92 - 559.82 * Math.Cos(2 * phi) + 1.175 * Math.Cos(4 * phi) - 0.0023 * Math.Cos(6 * phi);
    }

    /// <summary>Length of one degree of longitude at <paramref name="latitudeDegrees"/> on the WGS 84 ellipsoid.</summary>
    public static double MetersPerDegreeLongitude(double latitudeDegrees)
    {
        var phi = latitudeDegrees * Math.PI / 180;
        return 111412.84 * Math.Cos(phi) - 93.5 * Math.Cos(3 * phi) + 0.118 * Math.Cos(5 * phi);
    }

    /// <summary>Great-circle distance in metres between two positions in degrees.</summary>
    public static double HaversineMeters(double lat1, double lon1, double lat2, double lon2)
    {
        const double toRad = Math.PI / 180;
        var dLat = (lat2 - lat1) * toRad;
        var dLon = (lon2 - lon1) * toRad;
        var a = Math.Pow(Math.Sin(dLat / 2), 2) + Math.Cos(lat1 * toRad) * Math.Cos(lat2 * toRad) * Math.Pow(Math.Sin(dLon / 2), 2);
        return 2 * EarthRadiusMeters * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }

    /// <summary>The position reached from (<paramref name="lat"/>, <paramref name="lon"/>) by moving the given metres north and east.</summary>
    public static (double Lat, double Lon) Offset(double lat, double lon, double northMeters, double eastMeters) =>
        (lat + northMeters / MetersPerDegreeLatitude(lat), lon + eastMeters / MetersPerDegreeLongitude(lat));
}
