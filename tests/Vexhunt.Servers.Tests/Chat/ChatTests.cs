/*
 * Plays chat through real game connections to a test server: players sign up, join, post lines and
 * read the lists sent back. A list carries the messages so far rather than only the new one, so
 * the tests read lists in turn and check the contents of the one they need. The server is started
 * before each test and disposed after it, so a test begins with an empty chat.
 */
using System.Text;
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Chat;

public sealed class ChatTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit runs before the test body. Each test case has its own
    /// instance of the class and so its own server.
    /// </summary>
    private TestServers _servers = null!;

    // The burst below posts far faster than a player may.
    public async Task InitializeAsync() => _servers = await TestServers.StartAsync(options => options with { ChatBurst = 1_000 });

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    [Fact]
    public async Task A_message_reaches_every_player_with_its_sender_and_date()
    {
        (GameClient alice, int aliceId, _) = await JoinAsync("alice@example.com");
        (GameClient bob, int bobId, _) = await JoinAsync("bob@example.com");
        using (alice)
        using (bob)
        {
            // Dates are Windows file times in UTC. Taking one before sending and another after the
            // list arrives brackets the date the server gave.
            long before = DateTime.UtcNow.ToFileTimeUtc();
            await alice.SendAsync(GameClient.ChatLine("hello \"bob\" ✓"));

            // The sender gets the list as well, so both players are checked in the same way.
            foreach (GameClient player in new[] { alice, bob })
            {
                JsonElement message = Assert.Single((await player.NextChatListAsync()).GetProperty("messages").EnumerateArray());
                Assert.Equal(aliceId, message.GetProperty("userid").GetInt32());
                Assert.Equal("hello \"bob\" ✓", message.GetProperty("message").GetString());
                Assert.InRange(message.GetProperty("date").GetInt64(), before, DateTime.UtcNow.ToFileTimeUtc());
            }

            // An empty text is a message like any other: it is listed, not dropped.
            await bob.SendAsync(GameClient.ChatLine(""));
            // Alice has already read the list with her own message, so her next one holds Bob's
            // too.
            JsonElement[] both = [.. (await alice.NextChatListAsync()).GetProperty("messages").EnumerateArray()];
            Assert.Equal([aliceId, bobId], both.Select(m => m.GetProperty("userid").GetInt32()));
            Assert.Equal(["hello \"bob\" ✓", ""], both.Select(m => m.GetProperty("message").GetString()));
        }
    }

    [Fact]
    public async Task After_a_burst_every_player_ends_with_the_last_hundred_messages_oldest_first()
    {
        (GameClient sender, _, _) = await JoinAsync("burst@example.com");
        (GameClient reader, _, _) = await JoinAsync("reader@example.com");
        using (sender)
        using (reader)
        {
            // All 120 lines go out in one write, so the server has to split them itself. With a
            // hundred kept, messages 20 to 119 remain.
            string burst = string.Concat(Enumerable.Range(0, 120).Select(i => GameClient.ChatLine($"message {i}")));
            await sender.SendAsync(Encoding.UTF8.GetBytes(burst));

            foreach (GameClient player in new[] { sender, reader })
            {
                // Lists sent during the burst may show only part of it, so reading goes on until
                // the last message ends one.
                JsonElement[] last = await ListEndingWithAsync(player, "message 119");
                Assert.Equal(Enumerable.Range(20, 100).Select(i => $"message {i}"), last.Select(m => m.GetProperty("message").GetString()));
                long[] dates = [.. last.Select(m => m.GetProperty("date").GetInt64())];
                Assert.Equal(dates.Order(), dates);
                // Sorted and without repeats, the dates rise strictly even for messages posted in
                // one go.
                Assert.Equal(dates.Length, dates.Distinct().Count());
            }
        }
    }

    [Fact]
    public async Task A_player_who_joins_later_gets_the_list_so_far_and_long_texts_are_cut()
    {
        (GameClient first, _, _) = await JoinAsync("first@example.com");
        using (first)
        {
            await first.SendAsync(GameClient.ChatLine(new string('x', 5_000)));
            // Waiting for this list makes sure the message is stored before the late player joins.
            // Otherwise the join list could still be empty.
            await first.NextChatListAsync();
        }

        (GameClient late, _, JsonElement joinList) = await JoinAsync("late@example.com");
        using (late)
        {
            JsonElement message = Assert.Single(joinList.GetProperty("messages").EnumerateArray());
            // Each x is a single byte, so the limit of 1000 letters applies before the one on
            // bytes.
            Assert.Equal(1000, message.GetProperty("message").GetString()!.Length);
        }
    }

    /// <summary>
    /// The cases are broken JSON, a number in place of the text, an unknown command and a line that
    /// is no chat line.
    /// </summary>
    [Theory]
    [InlineData("chat{not json\n")]
    [InlineData("chat{\"command\":\"new\",\"Settings\":{\"message\":5}}\n")]
    [InlineData("chat{\"command\":\"delete\",\"Settings\":{\"message\":\"x\"}}\n")]
    [InlineData("hello server\n")]
    public async Task Unreadable_lines_after_sign_in_are_ignored_and_the_player_stays(string line)
    {
        (GameClient player, _, _) = await JoinAsync("odd@example.com");
        using (player)
        {
            await player.SendAsync(line);
            await player.SendAsync(GameClient.ChatLine("still here"));

            // The odd line went first on the same connection. A single entry shows both that it
            // added nothing and that the player was not dropped.
            JsonElement message = Assert.Single((await player.NextChatListAsync()).GetProperty("messages").EnumerateArray());
            Assert.Equal("still here", message.GetProperty("message").GetString());
        }
    }

    private static async Task<JsonElement[]> ListEndingWithAsync(GameClient player, string lastMessage)
    {
        // The number of lists a burst produces is not fixed, so up to 200 are read. The length
        // check keeps messages[^1] from failing on an empty list.
        for (int lists = 0; lists < 200; lists++)
        {
            JsonElement[] messages = [.. (await player.NextChatListAsync()).GetProperty("messages").EnumerateArray()];
            if (messages.Length > 0 && messages[^1].GetProperty("message").GetString() == lastMessage)
            {
                return messages;
            }
        }
        throw new InvalidOperationException($"no list ended with '{lastMessage}'");
    }

    /// <summary>Signs a new player up and in and joins the game: the client, the user number and the first chat list.</summary>
    private async Task<(GameClient Client, int Id, JsonElement List)> JoinAsync(string mail)
    {
        JsonElement signedIn = await _servers.Accounts.SignUpAndInAsync(mail, "secret1");
        (GameClient client, JsonElement list) = await GameClient.JoinAsync(_servers.Servers.GamePort, signedIn.GetProperty("access_token").GetString()!);
        // The number comes from the sign-in answer, so tests can compare it with the userid in the
        // lists.
        return (client, signedIn.GetProperty("id").GetInt32(), list);
    }
}
