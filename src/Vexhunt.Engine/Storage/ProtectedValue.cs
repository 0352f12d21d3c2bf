using System.Security.Cryptography;
using System.Text;

namespace Vexhunt.Engine.Storage;

/// <summary>
/// Seals a preference value with AES-GCM under the device key: a fresh 96-bit nonce per value, the key name as
/// associated data (a sealed value moved to another key does not open), stored as base64 of nonce, tag, ciphertext.
/// </summary>
internal static class ProtectedValue
{
    public const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    public static string Seal(byte[] key, string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var packed = new byte[NonceSize + TagSize + plain.Length];
        var nonce = packed.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, packed.AsSpan(NonceSize + TagSize), packed.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(name));
        return Convert.ToBase64String(packed);
    }

    /// <summary>False when the text is not a sealed value, or was sealed under another key or key name, or was altered.</summary>
    public static bool TryOpen(byte[] key, string name, string sealedText, out string value)
    {
        value = "";
        var packed = new byte[sealedText.Length];
        if (!Convert.TryFromBase64String(sealedText, packed, out var length) || length < NonceSize + TagSize)
        {
            return false;
        }
        var cipher = packed.AsSpan(NonceSize + TagSize, length - NonceSize - TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(packed.AsSpan(0, NonceSize), cipher, packed.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(name));
        }
        catch (CryptographicException)
        {
            return false;
        }
        value = Encoding.UTF8.GetString(plain);
        return true;
    }
}
