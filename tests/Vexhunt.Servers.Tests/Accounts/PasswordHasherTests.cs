/*
 * Checks the text form of a stored password hash, four fields joined by '$', and that verifying
 * goes by what that text says.
 */
using Vexhunt.Servers.Accounts;

namespace Vexhunt.Servers.Tests.Accounts;

public sealed class PasswordHasherTests
{
    private readonly PasswordHasher _hasher = new(1_000);

    [Fact]
    public void A_hash_carries_its_parameters_and_a_salt_of_its_own()
    {
        string first = _hasher.Hash("same password");
        string second = _hasher.Hash("same password");

        string[] parts = first.Split('$');
        Assert.Equal(["pbkdf2-sha256", "1000"], parts[..2]);
        // The third field is a 16-byte salt and the fourth a 32-byte key, both in Base64.
        Assert.Equal(16, Convert.FromBase64String(parts[2]).Length);
        Assert.Equal(32, Convert.FromBase64String(parts[3]).Length);
        Assert.NotEqual(first, second);
        Assert.True(_hasher.Verify("same password", first));
        Assert.True(_hasher.Verify("same password", second));
        Assert.False(_hasher.Verify("Same password", first));
    }

    [Fact]
    public void A_hash_made_with_another_work_factor_still_verifies()
    {
        string old = new PasswordHasher(2_000).Hash("old account");

        // The verifying hasher is set to 1000 and the text says 2000, so this holds only if Verify
        // takes the count from the text.
        Assert.True(_hasher.Verify("old account", old));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("pbkdf2-sha256$abc$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64!$AAAA")]
    [InlineData("md5$1000$AAAA$AAAA")]
    public void A_damaged_stored_hash_matches_nothing(string stored)
    {
        // An exception would fail this too: damaged text has to give a plain false.
        Assert.False(_hasher.Verify("anything", stored));
    }
}
