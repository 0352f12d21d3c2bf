namespace Vexhunt.Game.World;

/// <summary>One reply of the map-data server: the ways around the asked position, keyed by way identifier.</summary>
public struct Data
{
    public string? description;
    public string? identifier;
    public bool verify;
    public Dictionary<string, Way>? ways;
}
