namespace Vexhunt.Game.World;

/// <summary>The kinds of flat area drawn on the ground under the streets.</summary>
public enum GroundKind
{
    None,
    Water,
    Park,
    Forest,
}
