using System.Security.Cryptography;
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Tokens;

/// <summary>
/// The secret that signs access tokens. It is made on first run and kept in the data folder, so the
/// account server and the game server, in one process or two, share it.
/// </summary>
internal static class SigningKeyFile
{
    public const int KeyBytes = 32;

    public static byte[] LoadOrCreate(string dataDirectory)
    {
        string path = Path.Combine(DataFolder.Ensure(dataDirectory), DataFolder.SigningKeyFileName);
        try
        {
            if (!File.Exists(path))
            {
                TryCreate(path);
            }
            OwnerOnlyFile.Tighten(path);
            return Read(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"cannot read or create the signing key {path}: {ex.Message}", ex);
        }
    }

    /// <exception cref="ServerStartException">The file holds no key.</exception>
    public static byte[] Read(string path)
    {
        byte[]? key = null;
        try
        {
            key = Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        catch (FormatException)
        {
        }
        if (key is not { Length: KeyBytes })
        {
            throw new ServerStartException(
                $"the signing key {path} is damaged; delete it to make a new one (every player must then sign in again)");
        }
        return key;
    }

    /// <summary>Writes a new key beside the final name and moves it in place, so a reader never sees half a key.</summary>
    private static void TryCreate(string path)
    {
        string temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        using (var writer = new StreamWriter(OwnerOnlyFile.CreateNew(temporary)))
        {
            writer.Write(Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes)));
            writer.Flush();
            // On disk before the rename: after a power cut the name must not point at an empty file.
            ((FileStream)writer.BaseStream).Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another server process made the key first; use that one.
            File.Delete(temporary);
        }
    }
}
