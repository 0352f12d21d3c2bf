namespace Vexhunt.Game.Gameplay;

/// <summary>One item of the inventory, shared by reference between lists, slots and views; found by its identifier.</summary>
public sealed class Item
{
    public Guid Guid = Guid.NewGuid();
    public ItemType ItemType;
    public int Icon;
    public string Name;
    public float Value;
    public float MaxValue = 1000;
    public float CapacitorTime = 1;

    public Item(ItemType itemType, int icon, string name)
    {
        ItemType = itemType;
        Icon = icon;
        Name = name;
    }
}
