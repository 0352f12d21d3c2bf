namespace Vexhunt.Engine.Storage;

/// <summary>
/// Preferences that live only as long as the process (tests, and runs without a profile). As in the file store,
/// a key holds one value, plain or protected, and each getter reads only values stored its way.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _plain = new();
    private readonly Dictionary<string, string> _protected = new();

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => _plain.ContainsKey(key) || _protected.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _plain.GetValueOrDefault(key, defaultValue);

    public void SetString(string key, string value)
    {
        _protected.Remove(key);
        _plain[key] = value;
    }

    public string GetProtectedString(string key, string defaultValue = "") => _protected.GetValueOrDefault(key, defaultValue);

    public void SetProtectedString(string key, string value)
    {
        _plain.Remove(key);
        _protected[key] = value;
    }

    public void DeleteKey(string key)
    {
        _plain.Remove(key);
        _protected.Remove(key);
    }

    public void Save() => SaveCount++;
}
