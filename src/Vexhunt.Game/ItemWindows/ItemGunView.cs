using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.ItemWindows;

/// <summary>A row of the gun list.</summary>
public class ItemGunView : Component
{
}
