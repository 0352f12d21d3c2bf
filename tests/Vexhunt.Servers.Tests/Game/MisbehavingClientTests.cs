/*
 * Sends the game server input that breaks its limits and checks that only the offending link
 * suffers. Each test starts its own set of servers, in some cases with a lower player limit, and
 * joins players through JoinNewPlayerAsync. A well-behaved link is often kept beside the bad one
 * and pinged afterwards to show that the server still works. The captured log then tells why a
 * link was closed, which the closing alone does not.
 */
using System.Text;
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Game;

public sealed class MisbehavingClientTests
{
    [Fact]
    public async Task A_line_over_64_KiB_drops_only_its_sender()
    {
        await using TestServers servers = await TestServers.StartAsync();
        using GameClient good = await JoinNewPlayerAsync(servers, "good@example.com");
        using GameClient flooder = await JoinNewPlayerAsync(servers, "flood@example.com");

        // That makes 4 + 65,546 = 65,550 bytes with no newline, so the server has to act on the
        // length before the line ends.
        await flooder.SendAsync(Encoding.ASCII.GetBytes("chat" + new string('x', 64 * 1024 + 10)));

        Assert.True(await flooder.IsClosedByServerAsync());
        await good.SendAsync("ping\n");
        Assert.Equal("pong", await good.ReadLineAsync());
        Assert.Contains(servers.Logs.GetSnapshot(), record => record.Message.Contains("a line longer than 65536 bytes"));
    }

    [Fact]
    public async Task A_first_line_over_1_KiB_closes_the_link_unanswered()
    {
        await using TestServers servers = await TestServers.StartAsync();
        using GameClient stranger = await GameClient.ConnectAsync(servers.Servers.GamePort);

        // The opening text is 21 bytes, so 1,121 bytes go out without a newline. Before sign-in
        // the limit is 1,024, far below the one for players.
        await stranger.SendAsync("auth{\"access_token\":\"" + new string('a', 1100));

        Assert.True(await stranger.IsClosedByServerAsync());
        Assert.Contains(servers.Logs.GetSnapshot(), record => record.Message.Contains("a line longer than 1024 bytes"));
    }

    [Fact]
    public async Task A_line_of_just_64_KiB_is_still_read()
    {
        await using TestServers servers = await TestServers.StartAsync();
        using GameClient player = await JoinNewPlayerAsync(servers, "long@example.com");
        string chat = GameClient.ChatLine("long");
        // The closing brace and the newline are cut off and put back behind spaces, which JSON
        // allows there. With L the length of the chat line, the total is (L - 2) + (65,536 - L +
        // 1) + 2 = 65,537, which is exactly 65,536 bytes before the newline.
        string padded = chat[..^2] + new string(' ', 64 * 1024 - chat.Length + 1) + "}\n";

        await player.SendAsync(padded);

        Assert.Equal("long", (await player.NextChatListAsync()).GetProperty("messages")[0].GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_player_who_sends_but_never_reads_is_dropped_and_the_others_stay()
    {
        await using TestServers servers = await TestServers.StartAsync();
        using GameClient good = await JoinNewPlayerAsync(servers, "reads@example.com");
        using GameClient deaf = await JoinNewPlayerAsync(servers, "deaf@example.com");
        // Each send carries 20,000 pings of 5 bytes, 100,000 bytes in all. The pongs are never
        // read, so they pile up until the server gives up on the link.
        byte[] pings = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("ping\n", 20_000)));

        // One limit for all rounds together: if the server merely stalled and kept the link, a
        // blocked send would be cancelled and the exception would fail the test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        bool dropped = false;
        for (int round = 0; round < 2_000 && !dropped; round++)
        {
            try
            {
                await deaf.SendAsync(pings, patience.Token);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Sending on a link the server has closed ends in this exception, though some
                // sends may still succeed before it.
                dropped = true;
            }
        }

        Assert.True(dropped);
        Assert.Contains(servers.Logs.GetSnapshot(), record => record.Message.Contains("not reading its replies"));
        await good.SendAsync(GameClient.ChatLine("still fine"));
        Assert.Equal("still fine", (await good.NextChatListAsync()).GetProperty("messages")[0].GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_player_beyond_the_maximum_is_told_the_game_is_full_and_a_freed_place_can_be_taken()
    {
        await using TestServers servers = await TestServers.StartAsync(options => options with { MaxGameClients = 2 });
        using GameClient first = await JoinNewPlayerAsync(servers, "one@example.com");
        // Not a using declaration, because this link is closed halfway through to free its place.
        GameClient second = await JoinNewPlayerAsync(servers, "two@example.com");
        // Signed in but not yet joined; the same token is refused first and accepted later, so
        // only the free place makes the difference.
        string third = (await servers.Accounts.SignUpAndInAsync("three@example.com", "secret1")).GetProperty("access_token").GetString()!;

        using (GameClient refused = await GameClient.ConnectAsync(servers.Servers.GamePort))
        {
            await refused.SendAsync(GameClient.AuthLine(third));
            JsonElement answer = await refused.ReceiveAnswerAsync();
            Assert.False(answer.GetProperty("verify").GetBoolean());
            Assert.Equal("the game is full, try again later", answer.GetProperty("description").GetString());
            Assert.True(await refused.IsClosedByServerAsync());
        }
        await first.SendAsync("ping\n");
        Assert.Equal("pong", await first.ReadLineAsync());

        second.Dispose();
        // The place is free only once the server has noticed the closed link, so joining at once
        // could still find the game full.
        await WaitUntilAsync(() => servers.Logs.GetSnapshot().Any(record => record.Message.EndsWith("disconnected", StringComparison.Ordinal)));
        using GameClient fourth = (await GameClient.JoinAsync(servers.Servers.GamePort, third)).Client;
    }

    [Fact]
    public async Task One_account_opening_many_links_keeps_only_its_two_newest_and_never_fills_the_server()
    {
        // Six links from one account would exceed four places if the old ones stayed. With only
        // two kept, two places remain and the other player below can join.
        await using TestServers servers = await TestServers.StartAsync(options => options with { MaxGameClients = 4 });
        string token = (await servers.Accounts.SignUpAndInAsync("greedy@example.com", "secret1")).GetProperty("access_token").GetString()!;
        var links = new List<GameClient>();
        try
        {
            foreach (int _ in Enumerable.Range(0, 6))
            {
                links.Add((await GameClient.JoinAsync(servers.Servers.GamePort, token)).Client);
            }

            // Links 0 to 3 were each pushed out by a later one; 4 and 5 are the newest and must
            // still answer.
            foreach (GameClient replaced in links[..4])
            {
                Assert.True(await replaced.IsClosedByServerAsync());
            }
            foreach (GameClient kept in links[4..])
            {
                await kept.SendAsync("ping\n");
                Assert.Equal("pong", await kept.ReadLineAsync());
            }
            using GameClient other = await JoinNewPlayerAsync(servers, "next@example.com");
            Assert.Contains(servers.Logs.GetSnapshot(), record => record.Message.Contains("its oldest is closed"));
        }
        finally
        {
            links.ForEach(link => link.Dispose());
        }
    }

    [Fact]
    public async Task Stopping_the_game_server_drops_every_link_and_leaves_the_web_servers_up()
    {
        await using TestServers servers = await TestServers.StartAsync();
        using GameClient player = await JoinNewPlayerAsync(servers, "stop@example.com");

        await servers.Servers.StopGameServerAsync();

        Assert.True(await player.IsClosedByServerAsync());
        // A sign-up that succeeds now shows that the account server outlives the game server.
        await servers.Accounts.SignUpAndInAsync("after-stop@example.com", "secret1");
    }

    /// <summary>
    /// Signs up a new account for each call, so players within one test need different addresses.
    /// </summary>
    private static async Task<GameClient> JoinNewPlayerAsync(TestServers servers, string mail)
    {
        string token = (await servers.Accounts.SignUpAndInAsync(mail, "secret1")).GetProperty("access_token").GetString()!;
        return (await GameClient.JoinAsync(servers.Servers.GamePort, token)).Client;
    }

    /// <summary>
    /// Checks every 20 ms. After ten seconds the delay is cancelled and throws, so a condition that
    /// never comes true fails the test instead of hanging it.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition())
        {
            await Task.Delay(20, timeout.Token);
        }
    }
}
