using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Vexhunt.Servers.Accounts;

/// <summary>Refresh tokens: 256 random bits for the player, only their SHA-256 hash for the database.</summary>
internal static class RefreshTokens
{
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);

    /// <summary>Longer than any token this server hands out; anything longer is not worth hashing.</summary>
    public const int MaxLength = 128;

    public static string Create() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
