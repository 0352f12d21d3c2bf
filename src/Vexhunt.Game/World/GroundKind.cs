namespace Vexhunt.Game.World;

/// <summary>
/// The kinds of flat area drawn on the ground under the streets: water, parks and forests, and below them the land
/// use that most of a town is.
/// </summary>
public enum GroundKind
{
    None,
    Water,
    Park,
    Forest,
    Sport,
    Green,
    Farmland,
    Industrial,
    Residential,
}

/// <summary>Groups of ground kinds.</summary>
public static class GroundKinds
{
    /// <summary>The kinds under the water, parks and forests.</summary>
    public static readonly GroundKind[] LandUse = [GroundKind.Sport, GroundKind.Green, GroundKind.Farmland, GroundKind.Industrial, GroundKind.Residential];
}
