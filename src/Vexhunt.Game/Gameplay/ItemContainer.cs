namespace Vexhunt.Game.Gameplay;

/// <summary>The items that are not equipped, in insertion order; items back from a slot go to the end.</summary>
public sealed class ItemContainer(string name)
{
    public Guid ContainerGuid = Guid.NewGuid();
    public string Name = name;
    public List<Item> ContainerItems = new();
}
