using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.World;

/// <summary>Turns map replies into chunks of roads and buildings.</summary>
public class WorldRenderer : Component
{
}
