using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.ItemWindows;

/// <summary>A row of the battery list.</summary>
public class ItemBatteryView : Component
{
}
