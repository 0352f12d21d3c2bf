using System.Globalization;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Gameplay;

/// <summary>The only code that moves items between a container and an equipment slot.</summary>
public sealed class ItemsController
{
    private Logger _logger = null!;

    public void Init(object[] values) => _logger.LogInitializeService<ItemsController>();

    /// <summary>Equips the item with identifier <paramref name="item"/> from <paramref name="from"/>; a held item goes back first.</summary>
    public void UseItem(ItemContainer from, ItemSlot slot, Guid item)
    {
        var found = from.ContainerItems.Find(i => i.Guid == item);
        if (found is null)
        {
            _logger.LogWarning<ItemsController>(string.Format(CultureInfo.InvariantCulture, "Not find item: {0}", item.ToString("D")));
            return;
        }
        if (slot.SelectedItem is not null)
        {
            ReturnToContainer(slot);
        }
        from.ContainerItems.Remove(found);
        slot.FromContainerRef = from;
        slot.SelectedItem = found;
        _logger.Log<ItemsController>("Used: " + found.Name);
    }

    /// <summary>Returns the slot's item to the end of the container it came from.</summary>
    public void UnuseItem(ItemSlot slot)
    {
        if (slot.SelectedItem is null)
        {
            _logger.LogWarning<ItemsController>("Item already unused");
            return;
        }
        ReturnToContainer(slot);
    }

    public void AddItemsToContainer(ItemContainer container, IEnumerable<Item> items)
    {
        container.ContainerItems.AddRange(items);
        _logger.Log<ItemsController>("Added items to container: " + container.Name);
    }

    private void ReturnToContainer(ItemSlot slot)
    {
        var item = slot.SelectedItem!;
        slot.FromContainerRef!.ContainerItems.Add(item);
        _logger.Log<ItemsController>("Unused: " + item.Name);
        slot.SelectedItem = null;
    }
}
