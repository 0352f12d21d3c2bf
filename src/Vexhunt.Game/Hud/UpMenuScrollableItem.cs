using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Hud;

/// <summary>One entry of the item menu carousel.</summary>
public class UpMenuScrollableItem : Component
{
}
