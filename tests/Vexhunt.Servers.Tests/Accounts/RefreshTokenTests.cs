/*
 * Runs the servers and drives refresh tokens through the account client, from a password sign-in
 * through the refreshes that follow it. A password sign-in begins a family of tokens, and each
 * refresh swaps the presented token for a successor in the same family. The tests cover reuse of a
 * spent token, two families of one account side by side, and the age limit of a family, for which
 * a fake clock replaces the real one.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Accounts;

public sealed class RefreshTokenTests
{
    [Fact]
    public async Task Each_refresh_retires_its_token_and_reusing_one_revokes_the_family()
    {
        await using TestServers servers = await TestServers.StartAsync();
        AccountClient api = servers.Accounts;
        string first = (await api.SignUpAndInAsync("family@example.com", "secret1")).GetProperty("refresh_token").GetString()!;
        string second = RefreshToken(await api.RefreshAsync(first));

        // The first token was spent in getting the second, so this is a reuse. The refusal still
        // has a refresh_token field, but an empty one.
        JsonElement reused = await api.RefreshAsync(first);
        Assert.False(reused.GetProperty("verify").GetBoolean());
        Assert.Equal("", reused.GetProperty("refresh_token").GetString());

        // The thief's successor is dead too: the whole family was revoked.
        JsonElement successor = await api.RefreshAsync(second);
        Assert.False(successor.GetProperty("verify").GetBoolean());
        Assert.Contains(servers.Logs.GetSnapshot(), record => record.Message.Contains("presented again"));

        // A password sign-in starts a new family that works.
        string fresh = RefreshToken(await api.LoginAsync("family@example.com", "secret1"));
        Assert.True((await api.RefreshAsync(fresh)).GetProperty("verify").GetBoolean());
    }

    [Fact]
    public async Task Another_sign_in_leaves_the_first_family_alone()
    {
        await using TestServers servers = await TestServers.StartAsync();
        AccountClient api = servers.Accounts;
        string phone = RefreshToken(await api.SignUpAndInAsync("two@example.com", "secret1"));
        string tablet = RefreshToken(await api.LoginAsync("two@example.com", "secret1"));

        Assert.True((await api.RefreshAsync(tablet)).GetProperty("verify").GetBoolean());
        Assert.True((await api.RefreshAsync(phone)).GetProperty("verify").GetBoolean());
    }

    [Fact]
    public async Task A_family_ends_thirty_days_after_the_password_sign_in_however_often_it_rotated()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServers servers = await TestServers.StartAsync(options => options with { TimeProvider = clock });
        AccountClient api = servers.Accounts;
        string token = RefreshToken(await api.SignUpAndInAsync("old@example.com", "secret1"));

        // This refresh comes 29 days and 23 hours after the sign-in and works. Two hours later the
        // family is 30 days and 1 hour old while the rotated token is only 2 hours old, so the
        // refusal shows that age counts from the sign-in.
        clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromHours(1));
        string rotated = RefreshToken(await api.RefreshAsync(token));
        clock.Advance(TimeSpan.FromHours(2));
        JsonElement expired = await api.RefreshAsync(rotated);

        Assert.False(expired.GetProperty("verify").GetBoolean());
        Assert.Equal("Session expired, please sign in with your password", expired.GetProperty("description").GetString());
    }

    private static string RefreshToken(JsonElement reply)
    {
        // The server's description becomes the failure text, so an unexpected refusal explains
        // itself.
        Assert.True(reply.GetProperty("verify").GetBoolean(), reply.GetProperty("description").GetString());
        return reply.GetProperty("refresh_token").GetString()!;
    }
}
