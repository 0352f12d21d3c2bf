using System.Text.Json;
using Vexhunt.Engine.Diagnostics;

namespace Vexhunt.Engine.Storage;

/// <summary>
/// Preferences in one JSON file of the profile folder ("prefs.json"), one member per key:
/// {"Email": {"v": "…"}, "RefreshToken": {"v": "sealed base64", "p": true}}. A key holds one value, plain or
/// protected; each getter reads only values stored its way. Protected values are sealed under the device key
/// ("device.key") and never written in clear. Changes reach the disk on <see cref="Save"/>, atomically.
/// A file that cannot be read is kept aside and the store starts empty; nothing here throws on bad files.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    public const string FileName = "prefs.json";
    public const string KeyFileName = "device.key";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly DeviceKey _key;
    private bool _unreadFileInPlace;

    public JsonFilePreferences(string profileDirectory)
    {
        FilePath = Path.Combine(profileDirectory, FileName);
        _key = new DeviceKey(Path.Combine(profileDirectory, KeyFileName));
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _entries.TryGetValue(key, out var e) && e.Value is not null;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && !e.Protected && e.Value is not null ? e.Value : defaultValue;

    public void SetString(string key, string value) => _entries[key] = new Entry(value, null, Protected: false);

    public string GetProtectedString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Protected && e.Value is not null ? e.Value : defaultValue;

    public void SetProtectedString(string key, string value)
    {
        string? sealedText = null;
        try
        {
            sealedText = ProtectedValue.Seal(_key.GetOrCreate(), key, value);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Info($"Preferences: the device key {_key.Path} could not be made ({ex.Message}); \"{key}\" is kept for this run only.");
        }
        _entries[key] = new Entry(value, sealedText, Protected: true);
    }

    public void DeleteKey(string key) => _entries.Remove(key);

    public void Save()
    {
        if (_unreadFileInPlace)
        {
            EngineConsole.Info($"Preferences: not saved, so as not to overwrite {FilePath}, which could not be read or moved aside.");
            return;
        }
        try
        {
            AtomicFile.Write(FilePath, Serialize());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Info($"Preferences: could not save {FilePath}: {ex.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (name, entry) in _entries)
            {
                if (entry.Protected && entry.Sealed is null)
                {
                    continue;
                }
                json.WriteStartObject(name);
                json.WriteString("v", entry.Protected ? entry.Sealed : entry.Value);
                if (entry.Protected)
                {
                    json.WriteBoolean("p", true);
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        RemoveLeftovers();
        if (!File.Exists(FilePath))
        {
            EngineConsole.Info($"Preferences: no file at {FilePath} yet, starting empty.");
            return;
        }
        try
        {
            ReadEntries(File.ReadAllBytes(FilePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException
            // Text that is not valid UTF-8 (in a name or a value) only shows when it is turned into a string.
            or InvalidOperationException)
        {
            _entries.Clear();
            EngineConsole.Info($"Preferences: {FilePath} could not be read ({ex.Message}); {KeepAside()}, starting empty.");
            return;
        }
        OpenProtectedValues();
    }

    private void ReadEntries(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file does not hold one JSON object");
        }
        foreach (var member in document.RootElement.EnumerateObject())
        {
            var value = member.Value;
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("v", out var v) || v.ValueKind != JsonValueKind.String)
            {
                throw new FormatException($"the entry \"{member.Name}\" has no text \"v\"");
            }
            var isProtected = value.TryGetProperty("p", out var p) && p.ValueKind == JsonValueKind.True;
            var text = v.GetString()!;
            _entries[member.Name] = isProtected ? new Entry(null, text, Protected: true) : new Entry(text, null, Protected: false);
        }
    }

    /// <summary>Opens the sealed values; those that do not open stay in the file as they are but read as absent.</summary>
    private void OpenProtectedValues()
    {
        var sealedNames = _entries.Where(p => p.Value.Protected).Select(p => p.Key).ToList();
        var key = _key.Existing();
        if (_key.Damage is not null)
        {
            EngineConsole.Info($"Preferences: the device key {_key.Path} cannot be used ({_key.Damage}); " +
                $"{sealedNames.Count} protected value(s) are treated as absent, and a new key will be made when one is stored.");
            return;
        }
        if (key is null)
        {
            if (sealedNames.Count > 0)
            {
                EngineConsole.Info($"Preferences: the device key {_key.Path} is missing; {sealedNames.Count} protected value(s) are treated as absent.");
            }
            return;
        }
        var unreadable = 0;
        foreach (var name in sealedNames)
        {
            var entry = _entries[name];
            if (ProtectedValue.TryOpen(key, name, entry.Sealed!, out var value))
            {
                _entries[name] = entry with { Value = value };
            }
            else
            {
                unreadable++;
            }
        }
        if (unreadable > 0)
        {
            EngineConsole.Info($"Preferences: {unreadable} protected value(s) do not open with the device key and are treated as absent.");
        }
    }

    /// <summary>Temporary files of saves that a kill cut short; the file they were to replace is still whole.</summary>
    private void RemoveLeftovers()
    {
        foreach (var path in new[] { FilePath, _key.Path })
        {
            var removed = AtomicFile.RemoveLeftovers(path);
            if (removed > 0)
            {
                EngineConsole.Info($"Preferences: removed {removed} temporary file(s) of unfinished saves beside {path}.");
            }
        }
    }

    private string KeepAside()
    {
        try
        {
            return $"kept as {AtomicFile.MoveAside(FilePath)}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _unreadFileInPlace = true;
            return $"it could not be moved aside ({ex.Message})";
        }
    }

    /// <summary>
    /// A stored value. Value: the text as read by the getters (null when a sealed value does not open).
    /// Sealed: the protected form written to the file (null for plain values and for values kept for this run only).
    /// </summary>
    private sealed record Entry(string? Value, string? Sealed, bool Protected);
}
