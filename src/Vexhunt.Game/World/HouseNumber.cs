using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.World;

/// <summary>A house-number label floating over a roof.</summary>
public class HouseNumber : Component
{
}
