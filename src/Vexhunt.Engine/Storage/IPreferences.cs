namespace Vexhunt.Engine.Storage;

/// <summary>
/// Key-value texts kept for the player between runs. Protected values (refresh tokens) are encrypted at rest;
/// they live under the same key names as plain ones. A key holds one value, plain or protected; each getter
/// reads only values stored its way (the plain getter never hands out a protected value).
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    string GetProtectedString(string key, string defaultValue = "");

    void SetProtectedString(string key, string value);

    void DeleteKey(string key);

    /// <summary>Writes pending changes to storage.</summary>
    void Save();
}
