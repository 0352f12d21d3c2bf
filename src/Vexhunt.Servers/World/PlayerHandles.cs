using System.Security.Cryptography;
using System.Text;

namespace Vexhunt.Servers.World;

/// <summary>
/// The short name other players see, made from the account id with a keyed hash (never from the e-mail): the same
/// on every server that shares the signing key, and telling nothing about the account to whoever sees it.
/// </summary>
internal sealed class PlayerHandles
{
    private static readonly string[] Adjectives =
    [
        "amber", "azure", "brave", "brisk", "calm", "coral", "dusky", "eager", "fleet", "frosty", "gentle", "golden",
        "hazel", "ivory", "jolly", "keen", "lively", "lunar", "mellow", "misty", "noble", "olive", "proud", "quiet",
        "rapid", "rusty", "silver", "sly", "sunny", "swift", "tawny", "wild",
    ];

    private static readonly string[] Animals =
    [
        "badger", "bison", "crane", "eagle", "ferret", "finch", "fox", "gecko", "heron", "ibex", "jackal", "koala",
        "lynx", "marten", "moose", "newt", "ocelot", "otter", "owl", "panda", "puffin", "quail", "raven", "seal",
        "stoat", "swan", "tapir", "trout", "vole", "walrus", "wolf", "yak",
    ];

    private readonly byte[] _key;

    /// <summary>A key of its own, derived from the signing key, so the handles never reveal anything about it.</summary>
    public PlayerHandles(byte[] signingKey) => _key = HMACSHA256.HashData(signingKey, "vexhunt player handles"u8);

    public string For(int userId)
    {
        byte[] hash = HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(userId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return $"{Adjectives[hash[0] % Adjectives.Length]}-{Animals[hash[1] % Animals.Length]}-{BitConverter.ToUInt16(hash, 2) % 100}";
    }
}
