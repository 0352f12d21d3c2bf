/*
 * Plugs guns into the base panel, which draws the equipped item first and then the container items
 * whose type matches Kind.
 */
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.ItemWindows;

/// <summary>The list of guns, the equipped gun first.</summary>
public class PanelGunView : ItemPanelView<PanelGunView, ItemGunView>
{
    public ScrollRect scrollRect = null!;

    protected override Transform? RowsArea => scrollRect.Content?.transform;

    protected override ItemType Kind => ItemType.Gun;

    /// <summary>
    /// Guns and tools share the instrument slot, so with a tool equipped this gives null and the
    /// list starts with the container's guns.
    /// </summary>
    protected override Item? EquippedItem(PlayerData playerData) =>
        playerData.InstrumentSlot?.SelectedItem is { ItemType: ItemType.Gun } gun ? gun : null;

    protected override Template<ItemGunView>? RowTemplate(UIPrefabsData ui) => ui.ItemGunView;
}
