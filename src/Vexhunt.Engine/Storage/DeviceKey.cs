using System.Security.Cryptography;
using Vexhunt.Engine.Diagnostics;

namespace Vexhunt.Engine.Storage;

/// <summary>
/// The key that protected preference values are sealed under: 32 random bytes in a file of the profile that only
/// its owner can read. A missing key is made only when a value needs it; a damaged one is kept aside then.
/// </summary>
internal sealed class DeviceKey(string path)
{
    private byte[]? _key;
    private bool _loaded;

    public string Path { get; } = path;

    /// <summary>Set when the key file exists but cannot be used.</summary>
    public string? Damage { get; private set; }

    /// <summary>The key, or null when there is none yet or it is damaged.</summary>
    public byte[]? Existing()
    {
        if (_loaded)
        {
            return _key;
        }
        _loaded = true;
        if (!File.Exists(Path))
        {
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(Path);
            if (bytes.Length == ProtectedValue.KeySize)
            {
                _key = bytes;
            }
            else
            {
                Damage = $"it holds {bytes.Length} bytes instead of {ProtectedValue.KeySize}";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Damage = ex.Message;
        }
        return _key;
    }

    /// <summary>The key, made now if there is none; a damaged key file is renamed aside first.</summary>
    public byte[] GetOrCreate()
    {
        if (Existing() is { } key)
        {
            return key;
        }
        if (Damage is not null && File.Exists(Path))
        {
            var aside = AtomicFile.MoveAside(Path);
            EngineConsole.Info($"Preferences: the damaged device key was kept as {aside}; a new key is made.");
        }
        var fresh = RandomNumberGenerator.GetBytes(ProtectedValue.KeySize);
        AtomicFile.Write(Path, fresh, overwrite: false);
        _key = fresh;
        Damage = null;
        return fresh;
    }
}
