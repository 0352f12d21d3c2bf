using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.ItemWindows;

/// <summary>The list of batteries.</summary>
public class PanelBatteryView : Component
{
}
