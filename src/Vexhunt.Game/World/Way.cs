namespace Vexhunt.Game.World;

/// <summary>A line or outline of the map: its points in order (a closed outline repeats its first) and its tags.</summary>
public struct Way
{
    public Location[]? location;
    public Tag[]? tags;
}
