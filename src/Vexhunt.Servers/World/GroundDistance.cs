namespace Vexhunt.Servers.World;

/// <summary>
/// Distances between two latitude/longitude points: in scene units as the game projects the map (1000 per degree
/// of latitude, 500 per degree of longitude), which is how the game measures reach, and in metres on the ground.
/// </summary>
internal static class GroundDistance
{
    public const double SceneUnitsPerLatitudeDegree = 1000;
    public const double SceneUnitsPerLongitudeDegree = 500;
    private const double MetresPerLatitudeDegree = 111_320;

    public static double SceneUnits(double latitudeA, double longitudeA, double latitudeB, double longitudeB)
    {
        double north = (latitudeB - latitudeA) * SceneUnitsPerLatitudeDegree;
        double east = (longitudeB - longitudeA) * SceneUnitsPerLongitudeDegree;
        return Math.Sqrt(north * north + east * east);
    }

    /// <summary>Flat-earth metres, exact enough over the few hundred metres the world compares.</summary>
    public static double Metres(double latitudeA, double longitudeA, double latitudeB, double longitudeB)
    {
        double north = (latitudeB - latitudeA) * MetresPerLatitudeDegree;
        double east = (longitudeB - longitudeA) * MetresPerLatitudeDegree * Math.Cos((latitudeA + latitudeB) * (Math.PI / 360));
        return Math.Sqrt(north * north + east * east);
    }
}
