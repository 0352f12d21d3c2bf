using System.Globalization;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.ItemWindows;

/// <summary>How items and stores are shown: icons from the icon list, whole numbers, charge fractions.</summary>
public static class ItemReadout
{
    /// <summary>The float with its fraction dropped (toward zero), as text.</summary>
    public static string Whole(float value) => ((int)value).ToString(CultureInfo.InvariantCulture);

    /// <summary>"{0}/{1}" of two whole numbers.</summary>
    public static string Pair(float value, float max) => Whole(value) + "/" + Whole(max);

    /// <summary>Value over capacity; an item without capacity counts as empty rather than dividing by zero.</summary>
    public static float ChargeFraction(Item item) => item.MaxValue > 0 ? item.Value / item.MaxValue : 0f;

    /// <summary>
    /// The icon of <paramref name="item"/>, or the empty-slot picture when there is no item. An icon number outside
    /// the list also gives the empty-slot picture, after a warning through <paramref name="warn"/>.
    /// </summary>
    public static Sprite? IconOf(UIPrefabsData ui, Item? item, Action<string> warn)
    {
        if (item is null)
        {
            return ui.NoneSelectedRect;
        }
        var list = ui.ItemIconList;
        if (item.Icon < 0 || item.Icon >= list.Length || list[item.Icon] is null)
        {
            warn(string.Format(CultureInfo.InvariantCulture, "Item icon {0} of {1} is not in the icon list", item.Icon, item.Name));
            return ui.NoneSelectedRect;
        }
        return list[item.Icon].Sprite;
    }
}
