/*
 * Answers what the base panel asks while it draws: where rows go, which container items to list,
 * what heads the list and which template builds a row.
 */
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.ItemWindows;

/// <summary>The list of batteries, the one in the battery slot first.</summary>
public class PanelBatteryView : ItemPanelView<PanelBatteryView, ItemBatteryView>
{
    public ScrollRect scrollRect = null!;

    /// <summary>
    /// Null when the scroll view has no content, and then drawing and clearing both do nothing.
    /// </summary>
    protected override Transform? RowsArea => scrollRect.Content?.transform;

    protected override ItemType Kind => ItemType.Battery;

    protected override Item? EquippedItem(PlayerData playerData) => playerData.BatterySlot?.SelectedItem;

    protected override Template<ItemBatteryView>? RowTemplate(UIPrefabsData ui) => ui.ItemBatteryView;
}
