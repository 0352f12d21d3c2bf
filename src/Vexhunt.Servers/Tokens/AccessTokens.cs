/*
 * Turns a user id into a signed string and back, without storing anything. Issue encodes the
 * payload and signs the encoded text. Check recomputes that signature first and decodes the
 * payload only once it matches, then compares the expiry with the clock. The result travels as an
 * AccessTokenCheck, whose UserId means something only when Valid is true. Issuer and checker need
 * the same key and closely agreeing clocks.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vexhunt.Servers.Tokens;

/// <summary>
/// Short-lived access tokens: "payload.signature", both base64url, where the payload is
/// "userId.expiryUnixSeconds" and the signature is HMAC-SHA256 under the server secret. The game
/// server checks them with the key alone, without the account database.
/// </summary>
internal sealed class AccessTokens(byte[] key, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(15);
    private const int MaxTokenLength = 256;
    /// <summary>
    /// Signed in front of the payload, so an HMAC made with the same key for another purpose does
    /// not pass as a token. Changing it invalidates the tokens already issued.
    /// </summary>
    private static readonly byte[] Purpose = "vexhunt access token v1:"u8.ToArray();

    /// <summary>
    /// The id must not be negative, because TryReadPayload accepts digits only.
    /// </summary>
    public string Issue(int userId)
    {
        long expires = time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        string payload = Base64Url.EncodeToString(Encoding.ASCII.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"{userId}.{expires}")));
        return $"{payload}.{Base64Url.EncodeToString(Sign(payload))}";
    }

    public AccessTokenCheck Check(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            return AccessTokenCheck.Refused("access token missing or malformed");
        }
        string[] parts = token.Split('.');
        // A signature of the wrong length compares as unequal, and the comparison time does not
        // reveal how many bytes matched.
        if (parts.Length != 2 || !TryDecode(parts[1], out byte[] signature)
            || !CryptographicOperations.FixedTimeEquals(signature, Sign(parts[0])))
        {
            return AccessTokenCheck.Refused("access token invalid");
        }
        if (!TryDecode(parts[0], out byte[] payload) || !TryReadPayload(payload, out int userId, out long expires))
        {
            return AccessTokenCheck.Refused("access token invalid");
        }
        // The expiry second itself is already too late: issued at 1000, a token expires at 1900,
        // passes at 1899 and is refused at 1900.
        return expires <= time.GetUtcNow().ToUnixTimeSeconds()
            ? AccessTokenCheck.Refused("access token expired")
            : AccessTokenCheck.Accepted(userId);
    }

    private byte[] Sign(string payload)
    {
        byte[] message = [.. Purpose, .. Encoding.ASCII.GetBytes(payload)];
        return HMACSHA256.HashData(key, message);
    }

    private static bool TryDecode(string text, out byte[] bytes)
    {
        try
        {
            bytes = Base64Url.DecodeFromChars(text);
            return true;
        }
        catch (FormatException)
        {
            bytes = [];
            return false;
        }
    }

    private static bool TryReadPayload(byte[] payload, out int userId, out long expires)
    {
        string[] fields = Encoding.ASCII.GetString(payload).Split('.');
        // Set up front because && can skip either TryParse, and out parameters must be assigned.
        expires = 0;
        userId = 0;
        return fields.Length == 2
            && int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out userId)
            && long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out expires);
    }
}

internal readonly record struct AccessTokenCheck(bool Valid, int UserId, string Reason)
{
    public static AccessTokenCheck Accepted(int userId) => new(true, userId, "accepted");

    public static AccessTokenCheck Refused(string reason) => new(false, 0, reason);
}
