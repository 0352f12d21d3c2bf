/*
 * Mirrors the live player state as plain objects for JSON storage. SavedRecord.From calls the From
 * methods of the slots, the container, the items and the creature, and builds new objects
 * throughout, so later changes to live items do not reach a record. SavedItem.ToItem goes the
 * other way, while GameMechanicsTest.Restore rebuilds the container and slots. Property names are
 * the JSON keys: renaming a required one makes stored records unreadable, and renaming an optional
 * one silently drops its value.
 */
namespace Vexhunt.Game.Gameplay;

/// <summary>
/// The player record as it is kept on the device. Members carry the player record's own field names; the
/// access token and the scene references are never part of it.
/// </summary>
public sealed class SavedRecord
{
    /// <summary>
    /// The required members are the ones Restore reads. The serializer rejects text that lacks one,
    /// and the store then sets that text aside as damaged.
    /// </summary>
    public required float RemoteStorage { get; init; }
    public required float RootStorage { get; init; }
    public required float RootStorageMax { get; init; }
    public required float Capacitor { get; init; }
    public required float CapacitorMax { get; init; }
    /// <summary>
    /// An optional number missing from the text reads as 0 and still passes the check.
    /// </summary>
    public float Currency { get; init; }
    public float MaxShotDistance { get; init; }
    public float PlayerRotationAngle { get; init; }
    /// <summary>
    /// The store's options respect nullable annotations, so an explicit null is rejected here too,
    /// and SavedRecordCheck can use the slots and the container without null tests.
    /// </summary>
    public required SavedSlot InstrumentSlot { get; init; }
    public required SavedSlot BatterySlot { get; init; }
    public required SavedContainer PlayerContainer { get; init; }
    public float LeftBar { get; init; }
    public string? LeftBarText { get; init; }
    public float RightBar { get; init; }
    public float RightBarBack { get; init; }
    public string? RightBarText { get; init; }
    public SavedMob? SelectedMob { get; init; }

    /// <summary>
    /// The slots and the container must not be null; SaveData tests them before calling this.
    /// </summary>
    public static SavedRecord From(PlayerData data) => new()
    {
        RemoteStorage = data.RemoteStorage,
        RootStorage = data.RootStorage,
        RootStorageMax = data.RootStorageMax,
        Capacitor = data.Capacitor,
        CapacitorMax = data.CapacitorMax,
        Currency = data.Currency,
        MaxShotDistance = data.MaxShotDistance,
        PlayerRotationAngle = data.PlayerRotationAngle,
        InstrumentSlot = SavedSlot.From(data.InstrumentSlot!),
        BatterySlot = SavedSlot.From(data.BatterySlot!),
        PlayerContainer = SavedContainer.From(data.PlayerContainer!),
        LeftBar = data.LeftBar,
        LeftBarText = data.LeftBarText,
        RightBar = data.RightBar,
        RightBarBack = data.RightBarBack,
        RightBarText = data.RightBarText,
        SelectedMob = SavedMob.From(data.SelectedMob),
    };
}

public sealed class SavedContainer
{
    public required Guid ContainerGuid { get; init; }
    public string? Name { get; init; }
    /// <summary>
    /// Nullable annotations are not enforced for list elements, so a null entry can survive
    /// reading; SavedRecordCheck looks for it.
    /// </summary>
    public required List<SavedItem> ContainerItems { get; init; }

    public static SavedContainer From(ItemContainer container) => new()
    {
        ContainerGuid = container.ContainerGuid,
        Name = container.Name,
        ContainerItems = container.ContainerItems.Select(SavedItem.From).ToList(),
    };
}

/// <summary>A slot with its item; the container it came from is the player container and is not repeated.</summary>
public sealed class SavedSlot
{
    public required Guid ContainerGuid { get; init; }
    public string? Name { get; init; }
    /// <summary>
    /// Null means an empty slot, which is valid.
    /// </summary>
    public SavedItem? SelectedItem { get; init; }

    public static SavedSlot From(ItemSlot slot) => new()
    {
        ContainerGuid = slot.ContainerGuid,
        Name = slot.Name,
        SelectedItem = slot.SelectedItem is { } item ? SavedItem.From(item) : null,
    };
}

public sealed class SavedItem
{
    /// <summary>
    /// Kept across saves, because UseItem finds items by it and the check uses it to detect
    /// duplicates.
    /// </summary>
    public required Guid Guid { get; init; }
    public required ItemType ItemType { get; init; }
    public required int Icon { get; init; }
    public required string Name { get; init; }
    public required float Value { get; init; }
    public required float MaxValue { get; init; }
    public required float CapacitorTime { get; init; }

    public static SavedItem From(Item item) => new()
    {
        Guid = item.Guid,
        ItemType = item.ItemType,
        Icon = item.Icon,
        Name = item.Name,
        Value = item.Value,
        MaxValue = item.MaxValue,
        CapacitorTime = item.CapacitorTime,
    };

    /// <summary>A live item built as any new item is, then given the saved identity and values.</summary>
    public Item ToItem() => new(ItemType, Icon, Name)
    {
        Guid = Guid,
        Value = Value,
        MaxValue = MaxValue,
        CapacitorTime = CapacitorTime,
    };
}

/// <summary>The selected creature without its scene object.</summary>
public sealed class SavedMob
{
    public Guid Guid { get; init; }
    public string? Name { get; init; }
    public float Health { get; init; }
    public float MaxHealth { get; init; }
    public bool Selected { get; init; }
    public int MobType { get; init; }

    /// <summary>
    /// MobData is a struct, so there is always a value to copy; without a selection, Selected is
    /// simply stored as false.
    /// </summary>
    public static SavedMob From(MobData mob) => new()
    {
        Guid = mob.Guid,
        Name = mob.Name,
        Health = mob.Health,
        MaxHealth = mob.MaxHealth,
        Selected = mob.Selected,
        MobType = mob.MobType,
    };
}
