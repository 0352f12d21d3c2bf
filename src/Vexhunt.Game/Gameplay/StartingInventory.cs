namespace Vexhunt.Game.Gameplay;

/// <summary>The items a player starts with when no record is stored, in the order they are listed.</summary>
public static class StartingInventory
{
    public static Item[] Create() =>
    [
        new(ItemType.Battery, 3, "Battery X01") { Value = 10 },
        new(ItemType.Battery, 3, "Battery X02") { Value = 767 },
        new(ItemType.Gun, 0, "ELTROD TX") { MaxValue = 25 },
        new(ItemType.Gun, 1, "TURBULENT A270") { MaxValue = 50, CapacitorTime = 6 },
        new(ItemType.Gun, 2, "ROTOR KVM4 MOD") { MaxValue = 75, CapacitorTime = 6 },
        new(ItemType.Tool, 4, "Energy Harvester MODEL B"),
    ];
}
