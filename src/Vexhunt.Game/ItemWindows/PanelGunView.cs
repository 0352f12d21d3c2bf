using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.ItemWindows;

/// <summary>The list of guns.</summary>
public class PanelGunView : Component
{
}
