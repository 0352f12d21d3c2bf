namespace Vexhunt.Game.Gameplay;

/// <summary>An equipment slot holding at most one item, and the container that item came from.</summary>
public sealed class ItemSlot(string slotName)
{
    public Guid ContainerGuid = Guid.NewGuid();
    public string Name = slotName;
    public ItemContainer? FromContainerRef;
    public Item? SelectedItem;
}
