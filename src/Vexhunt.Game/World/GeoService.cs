using System.Numerics;

namespace Vexhunt.Game.World;

/// <summary>The game scene's source of the device position (x = latitude, y = longitude, degrees).</summary>
public sealed class GeoService
{
    public bool StartedGeo;
    public bool StartedGeoSimulate;
    public Vector2 GeoCoords;
    public Vector2 StartedGeoCoords;
}
