/*
 * Fills the parts that item rows have in common; the panel injects the logger before it calls
 * UpdateView, and the battery and gun rows run this version first, then write their own fields.
 */
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.ItemWindows;

/// <summary>One row of an item window: icon, name, the in-use mark and the tap target.</summary>
public abstract class ItemRowView : Component
{
    public Image itemSprite = null!;
    public Text itemName = null!;
    public Button button = null!;
    public GameObject usedTrigger = null!;

    private Logger _logger = null!;

    public virtual void UpdateView(UIPrefabsData uiPrefabsData, Item item, bool used, Action? action)
    {
        usedTrigger.SetActive(used);
        itemSprite.Sprite = ItemReadout.IconOf(uiPrefabsData, item, msg => _logger.LogWarning<ItemRowView>(msg));
        itemName.Value = item.Name;
        if (action is not null)
        {
            // Listeners add up, so a second call with an action on the same row would make one tap
            // run both; the panel creates a new row for each item instead.
            button.OnClick.AddListener(action);
        }
    }
}
