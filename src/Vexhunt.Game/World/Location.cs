namespace Vexhunt.Game.World;

/// <summary>A point of a way, in degrees.</summary>
public struct Location
{
    public float lat;
    public float lon;

    public Location(float lat, float lon)
    {
        this.lat = lat;
        this.lon = lon;
    }
}
