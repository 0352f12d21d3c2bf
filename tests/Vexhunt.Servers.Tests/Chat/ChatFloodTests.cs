/*
 * One client sends ten thousand long chat messages in a single write while a second client pings
 * and posts one message of its own. The test times the second client's pongs and how long its
 * message takes to be listed, then checks that the flooder is heard again after a pause. A third
 * client joins last, and its first list shows how many of the flooder's messages got through. A
 * background task reads the flooder's incoming lines from the start of the flood until that client
 * is disposed.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;
using Xunit.Abstractions;

namespace Vexhunt.Servers.Tests.Chat;

/// <summary>One player posting as fast as a socket allows: the others keep their pings and their chat.</summary>
public sealed class ChatFloodTests(ITestOutputHelper output)
{
    private const int FloodMessages = 10_000;

    [Fact]
    public async Task A_flood_from_one_player_is_cut_to_its_rate_and_leaves_the_others_pings_and_chat_on_time()
    {
        await using TestServers servers = await TestServers.StartAsync();
        (GameClient flooder, int flooderId, _) = await JoinAsync(servers, "flood@example.com");
        (GameClient other, _, _) = await JoinAsync(servers, "other@example.com");
        using (flooder)
        using (other)
        {
            // The flood is encoded beforehand, so building it does not slow the sending. The
            // letters alone take at least 1,800 bytes a message, 18 MB in all.
            byte[] flood = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, FloodMessages).Select(i => GameClient.ChatLine($"flood {i} " + new string('ж', 900)))));
            var clock = Stopwatch.StartNew();
            // Not awaited here, so that the pings below run while the flood is being sent.
            Task flooding = flooder.SendAsync(flood);
            Task draining = DrainAsync(flooder);

            var pongs = new List<double>();
            var sinceOwnMessage = new Stopwatch();
            // NaN stands for "not listed yet". It also fails the final check if the message never
            // shows up, since NaN < 3000 is false.
            double chatSeenAfter = double.NaN;
            for (int round = 0; round < 20; round++)
            {
                var ping = Stopwatch.StartNew();
                await other.SendAsync("ping\n");
                // Five rounds with a 100 ms pause each have passed by now, so the message is
                // posted at least half a second after the flood began.
                if (round == 5)
                {
                    sinceOwnMessage.Start();
                    await other.SendAsync(GameClient.ChatLine("still heard"));
                }
                // Chat lists arrive on the same connection as the pong, so they are read through
                // on the way to it, and the first one with the message stops its clock. Their
                // reading time counts towards the pong.
                while (await other.ReadLineAsync() is { } line && line != "pong")
                {
                    if (double.IsNaN(chatSeenAfter) && line.Contains("still heard", StringComparison.Ordinal))
                    {
                        chatSeenAfter = sinceOwnMessage.Elapsed.TotalMilliseconds;
                    }
                }
                pongs.Add(ping.Elapsed.TotalMilliseconds);
                await Task.Delay(100);
            }
            // The message may not have been listed during the ping rounds, so up to ten more lists
            // are read for it.
            for (int lists = 0; double.IsNaN(chatSeenAfter) && lists < 10; lists++)
            {
                if ((await other.NextChatListAsync()).GetRawText().Contains("still heard", StringComparison.Ordinal))
                {
                    chatSeenAfter = sinceOwnMessage.Elapsed.TotalMilliseconds;
                }
            }
            await flooding;
            // The clock also covers the twenty ping rounds, so this is at least about 2 seconds
            // even if the flood was written sooner.
            double floodSeconds = clock.Elapsed.TotalSeconds;
            // Once it slows down, the flooder is heard again.
            await Task.Delay(TimeSpan.FromSeconds(2));
            await flooder.SendAsync(GameClient.ChatLine("calm again"));
            bool heardAgain = false;
            // Lists that were sent before this post may still be waiting to be read, hence several
            // tries.
            for (int lists = 0; !heardAgain && lists < 10; lists++)
            {
                heardAgain = (await other.NextChatListAsync()).GetRawText().Contains("calm again", StringComparison.Ordinal);
            }
            (GameClient late, _, JsonElement lastList) = await JoinAsync(servers, "late@example.com");
            late.Dispose();
            JsonElement[] last = [.. lastList.GetProperty("messages").EnumerateArray()];

            // Sorting must come before the figures below: index 10 of the 20 values is then the
            // median and the last one the slowest.
            pongs.Sort();
            int flooderShown = last.Count(m => m.GetProperty("userid").GetInt32() == flooderId);
            output.WriteLine($"{FloodMessages} messages ({flood.Length / 1e6:0.0} MB) sent, all written within {floodSeconds:0.0} s; the other player's pongs: median {pongs[pongs.Count / 2]:0} ms, "
                + $"max {pongs[^1]:0} ms over {pongs.Count}; its own message listed {chatSeenAfter:0} ms after it was sent; {flooderShown} of the flooder's messages listed (its burst, then one after the flood)");
            Assert.True(pongs[^1] < 2_000, $"slowest pong {pongs[^1]} ms");
            Assert.True(chatSeenAfter < 3_000, $"own message listed after {chatSeenAfter} ms");
            // The upper bound grows with the time the flood took, at two messages a second: for
            // 2.5 seconds it is 10 + 5 + 2 + 1 = 18.
            Assert.InRange(flooderShown, 1, 10 + (int)(2 * floodSeconds) + 2 + 1);
            Assert.True(heardAgain, "the flooder's message after the flood was not listed");
            Assert.Contains(servers.Logs.GetSnapshot(), record => record.Message.Contains($"player {flooderId} posts faster than 2 chat messages a second"));
            // Disposing the client is what ends the reading loop in DrainAsync. Awaiting that task
            // first could wait forever.
            flooder.Dispose();
            await draining;
        }
    }

    /// <summary>The flooder reads what it is sent, so it is limited by its rate alone, not dropped as a player who never reads.</summary>
    private static async Task DrainAsync(GameClient client)
    {
        // These exceptions are accepted as ways for a pending read to end. Any other one surfaces
        // when the test awaits the task.
        try
        {
            while (await client.ReadLineAsync() is not null)
            {
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task<(GameClient Client, int Id, JsonElement List)> JoinAsync(TestServers servers, string mail)
    {
        JsonElement signedIn = await servers.Accounts.SignUpAndInAsync(mail, "secret1");
        (GameClient client, JsonElement list) = await GameClient.JoinAsync(servers.Servers.GamePort, signedIn.GetProperty("access_token").GetString()!);
        return (client, signedIn.GetProperty("id").GetInt32(), list);
    }
}
