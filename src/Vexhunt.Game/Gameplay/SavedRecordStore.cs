using System.Text.Json;
using Vexhunt.Engine.Storage;

namespace Vexhunt.Game.Gameplay;

/// <summary>
/// Keeps the saved player record in the preferences store. The previous record survives one save as a backup,
/// and a record that cannot be read is moved aside rather than lost under the next save.
/// </summary>
public sealed class SavedRecordStore(IPreferences preferences)
{
    public const string Key = "DebugSave";
    public const string BackupKey = "DebugSave.backup";
    public const string DamagedKey = "DebugSave.damaged";

    private static readonly JsonSerializerOptions Options = new() { RespectNullableAnnotations = true };

    /// <summary>The stored record; none when nothing is stored or the text cannot be read (then <paramref name="problem"/> says why).</summary>
    public SavedRecord? Load(out string? problem)
    {
        problem = null;
        if (!preferences.HasKey(Key))
        {
            return null;
        }
        var text = preferences.GetString(Key);
        var record = Read(text, out problem);
        if (record is null)
        {
            preferences.SetString(DamagedKey, text);
            preferences.DeleteKey(Key);
            preferences.Save();
        }
        return record;
    }

    public void Save(SavedRecord record)
    {
        if (preferences.HasKey(Key))
        {
            preferences.SetString(BackupKey, preferences.GetString(Key));
        }
        preferences.SetString(Key, Write(record));
        preferences.Save();
    }

    public static string Write(SavedRecord record) => JsonSerializer.Serialize(record, Options);

    public static SavedRecord? Read(string text, out string? problem)
    {
        SavedRecord? record;
        try
        {
            record = JsonSerializer.Deserialize<SavedRecord>(text, Options);
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return null;
        }
        problem = record is null ? "the stored value is null" : KindProblem(record);
        return problem is null ? record : null;
    }

    /// <summary>Items of no known kind, or in a slot their kind does not belong to, would break the inventory's rules.</summary>
    private static string? KindProblem(SavedRecord record)
    {
        foreach (var item in record.PlayerContainer.ContainerItems)
        {
            if (!IsKnownKind(item.ItemType))
            {
                return $"item {item.Guid} has no known kind ({(int)item.ItemType})";
            }
        }
        if (record.InstrumentSlot.SelectedItem is { ItemType: not (ItemType.Tool or ItemType.Gun) } instrument)
        {
            return $"item {instrument.Guid} cannot be in the instrument slot";
        }
        if (record.BatterySlot.SelectedItem is { ItemType: not ItemType.Battery } battery)
        {
            return $"item {battery.Guid} cannot be in the battery slot";
        }
        return null;
    }

    private static bool IsKnownKind(ItemType type) => type is ItemType.Tool or ItemType.Battery or ItemType.Gun;
}
