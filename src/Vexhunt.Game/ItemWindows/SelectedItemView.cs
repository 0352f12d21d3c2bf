using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.ItemWindows;

/// <summary>Detail window of one item with its use button.</summary>
public class SelectedItemView : Component
{
}
