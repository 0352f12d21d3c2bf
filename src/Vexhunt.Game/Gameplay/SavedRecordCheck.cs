/*
 * Finds the first broken rule in a SavedRecord and returns it as text for the log. Problem chains
 * the energy, creature and inventory checks with ??, so each runs only when those before it found
 * nothing. SavedRecordStore calls it before writing and again after parsing. Tightening a rule
 * therefore also affects records already stored: one that no longer passes is moved aside on the
 * next load.
 */
using System.Globalization;

namespace Vexhunt.Game.Gameplay;

/// <summary>
/// What a saved record must hold to be restored whole: numbers the energy economy can run on (finite, capacities
/// above zero, no negative charge or time), items of a known kind in slots that fit them, and every item in one
/// place only. The same rules guard a save, so that what is written always loads again.
/// </summary>
public static class SavedRecordCheck
{
    /// <summary>Why the record cannot be used, or null when it can.</summary>
    public static string? Problem(SavedRecord record) =>
        EnergyProblem(record) ?? MobProblem(record.SelectedMob) ?? InventoryProblem(record);

    /// <summary>
    /// The finite test must come first, because comparisons with NaN are false and NaN would slip
    /// through the range tests. Both ends of the storage range are allowed: with a maximum of 1000,
    /// 0 and 1000 pass, while 1200 gives "RootStorage 1200 is outside 0..1000".
    /// </summary>
    private static string? EnergyProblem(SavedRecord r) =>
        NotFinite(("RemoteStorage", r.RemoteStorage), ("RootStorage", r.RootStorage), ("RootStorageMax", r.RootStorageMax),
            ("Capacitor", r.Capacitor), ("CapacitorMax", r.CapacitorMax), ("Currency", r.Currency),
            ("MaxShotDistance", r.MaxShotDistance), ("PlayerRotationAngle", r.PlayerRotationAngle), ("LeftBar", r.LeftBar),
            ("RightBar", r.RightBar), ("RightBarBack", r.RightBarBack))
        ?? (r.RootStorageMax <= 0 ? Text("RootStorageMax is {0}, not above zero", r.RootStorageMax) : null)
        ?? (r.CapacitorMax <= 0 ? Text("CapacitorMax is {0}, not above zero", r.CapacitorMax) : null)
        ?? (r.RootStorage < 0 || r.RootStorage > r.RootStorageMax
            ? Text("RootStorage {0} is outside 0..{1}", r.RootStorage, r.RootStorageMax) : null)
        ?? (r.RemoteStorage < 0 ? Text("RemoteStorage is negative ({0})", r.RemoteStorage) : null)
        ?? (r.Capacitor < 0 ? Text("Capacitor is negative ({0})", r.Capacitor) : null);

    /// <summary>
    /// A missing creature is fine, and the health values only have to be finite.
    /// </summary>
    private static string? MobProblem(SavedMob? mob) =>
        mob is null ? null : NotFinite(("SelectedMob.Health", mob.Health), ("SelectedMob.MaxHealth", mob.MaxHealth));

    private static string? InventoryProblem(SavedRecord record)
    {
        // One set serves the container and both slots, so an item that is both equipped and still
        // in the container is caught.
        var seen = new HashSet<Guid>();
        var items = record.PlayerContainer.ContainerItems;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not { } item)
            {
                return Text("container item {0} is null", i);
            }
            if (ItemProblem(item, seen) is { } problem)
            {
                return problem;
            }
        }
        if (record.InstrumentSlot.SelectedItem is { } instrument)
        {
            // The kind is tested against the slot first, so a battery here is reported as
            // misplaced before its numbers are looked at.
            if (instrument.ItemType is not (ItemType.Tool or ItemType.Gun))
            {
                return $"item {instrument.Guid} cannot be in the instrument slot";
            }
            if (ItemProblem(instrument, seen) is { } problem)
            {
                return problem;
            }
        }
        if (record.BatterySlot.SelectedItem is { } battery)
        {
            if (battery.ItemType is not ItemType.Battery)
            {
                return $"item {battery.Guid} cannot be in the battery slot";
            }
            // This is the last check, so its result, null included, is the result for the whole
            // inventory.
            return ItemProblem(battery, seen);
        }
        return null;
    }

    /// <summary>
    /// Adds the item's Guid to the set as a side effect, so call it once per item; a second call
    /// would report a duplicate.
    /// </summary>
    private static string? ItemProblem(SavedItem item, HashSet<Guid> seen)
    {
        // The serializer accepts undefined enum numbers, so a stored kind of 7 gets this far and
        // is refused here, as is None.
        if (item.ItemType is not (ItemType.Tool or ItemType.Battery or ItemType.Gun))
        {
            return Text("item {0} has no known kind ({1})", item.Guid, (int)item.ItemType);
        }
        if (!seen.Add(item.Guid))
        {
            return $"item {item.Guid} is in more than one place";
        }
        var where = "item " + item.Guid.ToString() + " ";
        // Only batteries are held to their capacity: a Value of 1200 with a MaxValue of 1000 fails
        // for a battery but passes for a gun or tool. A Value of 0 passes for each kind.
        return NotFinite((where + "Value", item.Value), (where + "MaxValue", item.MaxValue), (where + "CapacitorTime", item.CapacitorTime))
            ?? (item.MaxValue <= 0 ? Text("{0}has MaxValue {1}, not above zero", where, item.MaxValue) : null)
            ?? (item.CapacitorTime <= 0 ? Text("{0}has CapacitorTime {1}, not above zero", where, item.CapacitorTime) : null)
            ?? (item.Value < 0 ? Text("{0}has a negative Value ({1})", where, item.Value) : null)
            ?? (item.ItemType == ItemType.Battery && item.Value > item.MaxValue
                ? Text("{0}holds {1}, more than its capacity {2}", where, item.Value, item.MaxValue) : null);
    }

    /// <summary>
    /// Reports the first NaN or infinity in argument order.
    /// </summary>
    private static string? NotFinite(params ReadOnlySpan<(string Name, float Value)> numbers)
    {
        foreach (var (name, value) in numbers)
        {
            if (!float.IsFinite(value))
            {
                return Text("{0} is {1}, not a finite number", name, value);
            }
        }
        return null;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in messages whatever the device's language.
    /// </summary>
    private static string Text(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
