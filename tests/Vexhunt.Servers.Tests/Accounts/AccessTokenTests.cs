/*
 * Checks that an access token carries its user's id, lapses by the clock it was given, and is
 * refused when altered, malformed or signed with another key. xUnit builds a new instance for each
 * test case, so each has its own random key and a fake clock that moves only when advanced.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Tests.Accounts;

public sealed class AccessTokenTests
{
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UtcNow);

    [Fact]
    public void A_token_names_its_user_until_it_expires_after_fifteen_minutes()
    {
        var tokens = new AccessTokens(_key, _clock);
        string token = tokens.Issue(42);

        Assert.Equal(AccessTokenCheck.Accepted(42), tokens.Check(token));
        // The clock stands at 14:58 after this step and at 15:01 after the next, on either side of
        // the limit.
        _clock.Advance(TimeSpan.FromMinutes(15) - TimeSpan.FromSeconds(2));
        Assert.True(tokens.Check(token).Valid);
        _clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(AccessTokenCheck.Refused("access token expired"), tokens.Check(token));
    }

    [Fact]
    public void A_token_signed_with_another_key_or_altered_is_refused()
    {
        var tokens = new AccessTokens(_key, _clock);
        string foreign = new AccessTokens(RandomNumberGenerator.GetBytes(32), _clock).Issue(7);
        string genuine = tokens.Issue(7);
        string otherUser = new AccessTokens(_key, _clock).Issue(8);
        // User 8's first part joined to user 7's second: both halves are genuine, so only the
        // match between them can fail.
        string forged = otherUser.Split('.')[0] + "." + genuine.Split('.')[1];

        Assert.False(tokens.Check(foreign).Valid);
        Assert.False(tokens.Check(forged).Valid);
        Assert.False(tokens.Check(genuine + "x").Valid);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("no-dot")]
    [InlineData("a.b.c")]
    [InlineData("!!!.???")]
    public void Malformed_tokens_are_refused(string? token)
    {
        Assert.False(new AccessTokens(_key, _clock).Check(token).Valid);
    }
}
