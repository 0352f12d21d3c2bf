using Vexhunt.Engine.UI;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.ItemWindows;

/// <summary>A row of the gun list, with the share of the capacitor one shot needs.</summary>
public class ItemGunView : ItemRowView
{
    public Text maxUseCapacitor = null!;

    public override void UpdateView(UIPrefabsData uiPrefabsData, Item item, bool used, Action? action)
    {
        base.UpdateView(uiPrefabsData, item, used, action);
        maxUseCapacitor.Value = ItemReadout.Whole(item.MaxValue) + " %";
    }
}
