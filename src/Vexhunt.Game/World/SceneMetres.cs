using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Location;

namespace Vexhunt.Game.World;

/// <summary>
/// Distances of the scene on the ground: the projection puts 1000 units on a degree of latitude (z) and 500 on a
/// degree of longitude (x), so a unit is longer east-west than north-south by a factor that depends on the latitude.
/// </summary>
public static class SceneMetres
{
    public const float UnitsPerDegreeLatitude = 1000f;
    public const float UnitsPerDegreeLongitude = 500f;

    /// <summary>Metres on the ground between two scene points near <paramref name="latitude"/>.</summary>
    public static float Between(Vector3 from, Vector3 to, float latitude)
    {
        var north = (to.Z - from.Z) / UnitsPerDegreeLatitude * GeoMath.MetersPerDegreeLatitude(latitude);
        var east = (to.X - from.X) / UnitsPerDegreeLongitude * GeoMath.MetersPerDegreeLongitude(latitude);
        return (float)Math.Sqrt(north * north + east * east);
    }

    /// <summary>"240 m" up to a kilometre, then "1.3 km"; metres as whole numbers, truncated.</summary>
    public static string Text(float metres) => metres < 1000f
        ? string.Create(CultureInfo.InvariantCulture, $"{(int)metres} m")
        : string.Create(CultureInfo.InvariantCulture, $"{Math.Truncate(metres / 100f) / 10f:0.0} km");
}
