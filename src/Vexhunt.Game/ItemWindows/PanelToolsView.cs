/*
 * Plugs tools into the base panel, with rows placed directly under a content rectangle instead of
 * being looked up through a scroll view.
 */
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.ItemWindows;

/// <summary>The list of tools, the equipped tool first.</summary>
public class PanelToolsView : ItemPanelView<PanelToolsView, ItemToolView>
{
    public RectTransform content = null!;

    protected override Transform? RowsArea => content.transform;

    protected override ItemType Kind => ItemType.Tool;

    /// <summary>
    /// The mirror of the gun list's check: a gun in the shared instrument slot gives null, so it
    /// never heads the tool list.
    /// </summary>
    protected override Item? EquippedItem(PlayerData playerData) =>
        playerData.InstrumentSlot?.SelectedItem is { ItemType: ItemType.Tool } tool ? tool : null;

    protected override Template<ItemToolView>? RowTemplate(UIPrefabsData ui) => ui.ItemToolView;
}
