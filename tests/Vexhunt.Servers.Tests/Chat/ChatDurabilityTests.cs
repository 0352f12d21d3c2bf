/*
 * Starts a server process on a temporary data folder, lets ten players post a hundred messages,
 * kills the process and starts another on the same folder. The list a new player gets on joining
 * must then equal the one seen before the kill. The test loads the signing key from that folder
 * and issues its own access tokens, so no player has to sign up.
 */
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;
using Vexhunt.Servers.Tokens;
using Xunit.Abstractions;

namespace Vexhunt.Servers.Tests.Chat;

/// <summary>The chat outlives the server process, even one killed without warning.</summary>
public sealed class ChatDurabilityTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Every_message_a_player_saw_listed_is_back_after_the_server_is_killed_and_started_again()
    {
        using var data = new TestDataFolder();
        // A hundred is also as many messages as the chat list keeps, so none is pushed out before
        // the lists are compared.
        string[] sent = [.. Enumerable.Range(0, 100).Select(i => $"message {i} — ✓")];
        string[] listedBeforeKill;
        using (ServerProcess server = await ServerProcess.StartAsync(data.Path))
        {
            var tokens = new AccessTokens(SigningKeyFile.LoadOrCreate(data.Path), TimeProvider.System);
            var players = new List<GameClient>();
            try
            {
                // Ten players, ten messages each: within what each may post at once.
                for (int player = 1; player <= 10; player++)
                {
                    players.Add((await GameClient.JoinAsync(server.GamePort, tokens.Issue(player))).Client);
                }
                for (int i = 0; i < sent.Length; i++)
                {
                    // Integer division gives each player ten messages in a row: 0 to 9 go to
                    // players[0], 90 to 99 to players[9].
                    await players[i / 10].SendAsync(GameClient.ChatLine(sent[i]));
                }
                // The kill has to wait for this list, because only messages a player has seen
                // listed are expected back.
                listedBeforeKill = await ListHoldingAsync(players[0], sent.Length);
            }
            finally
            {
                players.ForEach(player => player.Dispose());
            }
            server.KillHard();
        }

        using ServerProcess restarted = await ServerProcess.StartAsync(data.Path);
        // Player 11 posted nothing and joins for the first time, so its list comes wholly from
        // what the restarted server loaded.
        var again = new AccessTokens(SigningKeyFile.LoadOrCreate(data.Path), TimeProvider.System);
        (GameClient reader, JsonElement list) = await GameClient.JoinAsync(restarted.GamePort, again.Issue(11));
        using (reader)
        {
            string[] listedAfterRestart = Messages(list);
            output.WriteLine($"{listedAfterRestart.Intersect(sent).Count()} of {sent.Length} messages back after SIGKILL and restart");
            // Ten connections post side by side, so the listed order may differ from the sending
            // order and both sides are sorted. The next check is strict: the restart must keep the
            // listed order.
            Assert.Equal(sent.Order(), listedBeforeKill.Order());
            Assert.Equal(listedBeforeKill, listedAfterRestart);
        }
    }

    /// <summary>The first list with the given number of messages, in list order.</summary>
    private static async Task<string[]> ListHoldingAsync(GameClient player, int count)
    {
        // Lists with fewer messages may come first while the posts are still being taken in, so
        // they are skipped, up to 200 of them.
        for (int lists = 0; lists < 200; lists++)
        {
            string[] messages = Messages(await player.NextChatListAsync());
            if (messages.Length == count)
            {
                return messages;
            }
        }
        throw new InvalidOperationException($"no list held {count} messages");
    }

    private static string[] Messages(JsonElement list) =>
        [.. list.GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("message").GetString()!)];
}
