/*
 * Tests the first exchange on a game connection, where the client must send an auth line before
 * anything else. A good token is answered with verify set to true and the link then serves pings
 * and chat; other first lines go through AssertRefusedAsync, which expects a reason and then a
 * closed link. Access tokens come from the account server or are made here with the server's own
 * signing key.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Vexhunt.Servers.Tests.Support;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Tests.Game;

public sealed class GameAuthTests : IAsyncLifetime
{
    private TestServers _servers = null!;

    /// <summary>
    /// Can be read only after InitializeAsync has started the servers.
    /// </summary>
    private int GamePort => _servers.Servers.GamePort;

    public async Task InitializeAsync() => _servers = await TestServers.StartAsync();

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    [Fact]
    public async Task A_valid_token_is_answered_in_one_receive_and_the_link_stays_up()
    {
        string token = (await _servers.Accounts.SignUpAndInAsync("auth@example.com", "secret1")).GetProperty("access_token").GetString()!;
        using GameClient client = await GameClient.ConnectAsync(GamePort);

        await client.SendAsync(GameClient.AuthLine(token));
        JsonElement answer = await client.ReceiveAnswerAsync();

        Assert.True(answer.GetProperty("verify").GetBoolean());
        // The first line after the answer brings its pong and the chat list, in either order.
        await client.SendAsync("ping\n");
        // Sorting makes the check independent of arrival order. The chat list is empty, as nobody
        // has posted on this test's server.
        string?[] replies = [await client.ReadLineAsync(), await client.ReadLineAsync()];
        Assert.Equal(["chat{\"messages\":[]}", "pong"], replies.Order());
    }

    [Fact]
    public async Task An_expired_token_is_refused_and_the_link_closed()
    {
        await _servers.Accounts.SignUpAndInAsync("late@example.com", "secret1");
        // A clock set 16 minutes back yields a token whose lifetime is already over by the
        // server's real clock.
        var past = new FakeTimeProvider(DateTimeOffset.UtcNow - TimeSpan.FromMinutes(16));
        // Signing with the server's own key leaves age as the ground for refusal, so the reason
        // must be "expired" and not "invalid".
        string expired = new AccessTokens(SigningKeyFile.LoadOrCreate(_servers.Data.Path), past).Issue(1);

        await AssertRefusedAsync(GameClient.AuthLine(expired), "access token expired");
    }

    /// <summary>
    /// Each row pairs a first line with the exact reason sent back. Even a ping, which is fine
    /// after sign-in, is refused here.
    /// </summary>
    [Theory]
    [InlineData("auth{\"access_token\":\"MS0vDbf8PAe9CMYz.pAS4KmnuFgVu-ItV17Vj-Q7zjtA3oIlBk8M2BQoz1Y4\"}\n", "access token invalid")]
    [InlineData("auth{\"access_token\":null}\n", "access token missing or malformed")]
    [InlineData("auth{\"access_token\":\n", "unreadable auth line")]
    [InlineData("auth[1,2,3]\n", "access token missing or malformed")]
    [InlineData("GET / HTTP/1.1\r\n", "expected an auth line")]
    [InlineData("ping\n", "expected an auth line")]
    public async Task Anything_but_a_valid_auth_line_is_refused_and_the_link_closed(string firstLine, string reason)
    {
        await AssertRefusedAsync(firstLine, reason);
    }

    private async Task AssertRefusedAsync(string firstLine, string reason)
    {
        using GameClient client = await GameClient.ConnectAsync(GamePort);

        // The order matters: the refusal has to be read before the check for a closed link.
        await client.SendAsync(firstLine);
        JsonElement answer = await client.ReceiveAnswerAsync();

        Assert.False(answer.GetProperty("verify").GetBoolean());
        Assert.Equal(reason, answer.GetProperty("description").GetString());
        Assert.True(await client.IsClosedByServerAsync());
    }
}
