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

    /// <summary>
    /// Stores the record, the previous one becoming the backup; false, with nothing changed, when the record would
    /// not load again (<paramref name="problem"/> says why), so a good save is never replaced by one that cannot be read.
    /// </summary>
    public bool Save(SavedRecord record, out string? problem)
    {
        problem = SavedRecordCheck.Problem(record);
        if (problem is not null)
        {
            return false;
        }
        if (preferences.HasKey(Key))
        {
            preferences.SetString(BackupKey, preferences.GetString(Key));
        }
        preferences.SetString(Key, Write(record));
        preferences.Save();
        return true;
    }

    public static string Write(SavedRecord record) => JsonSerializer.Serialize(record, Options);

    public static SavedRecord? Read(string text, out string? problem)
    {
        SavedRecord? record;
        try
        {
            record = JsonSerializer.Deserialize<SavedRecord>(text, Options);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // InvalidOperationException: a text escape that is no valid character, such as a lone surrogate.
            problem = ex.Message;
            return null;
        }
        problem = record is null ? "the stored value is null" : SavedRecordCheck.Problem(record);
        return problem is null ? record : null;
    }
}
