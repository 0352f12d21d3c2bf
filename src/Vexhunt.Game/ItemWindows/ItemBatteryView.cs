using Vexhunt.Engine.UI;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.ItemWindows;

/// <summary>A row of the battery list, with its charge as numbers and as a coloured fill.</summary>
public class ItemBatteryView : ItemRowView
{
    public Text itemStat = null!;
    public Image fullField = null!;

    public override void UpdateView(UIPrefabsData uiPrefabsData, Item item, bool used, Action? action)
    {
        base.UpdateView(uiPrefabsData, item, used, action);
        var charge = ItemReadout.ChargeFraction(item);
        var color = uiPrefabsData.ItemBatteryFillGradient.Evaluate(charge);
        fullField.FillAmount = charge;
        fullField.Color = color;
        itemStat.Value = ItemReadout.Pair(item.Value, item.MaxValue);
        itemStat.Color = color;
    }
}
