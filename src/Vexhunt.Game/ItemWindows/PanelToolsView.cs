using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.ItemWindows;

/// <summary>The list of tools.</summary>
public class PanelToolsView : Component
{
}
