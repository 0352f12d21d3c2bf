namespace Vexhunt.Game.ItemWindows;

/// <summary>A row of the tool list.</summary>
public class ItemToolView : ItemRowView
{
}
