/*
 * Puts two account servers, two map servers and three game server processes behind HAProxy, lets
 * six players chat, then kills one game server. StillLinkedAsync sorts the players into those who
 * lost their link and those who kept it. The first group signs in again with refresh tokens and
 * must be given the full chat history, after which a message from one group must reach the other.
 * The servers share one database and one data folder, so any of them can serve any player.
 */
using System.Net.Sockets;
using System.Text.Json;
using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Maps;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Cluster;

/// <summary>The whole cluster behind HAProxy: players know only its three ports.</summary>
public sealed class ProxiedClusterTests
{
    private const int Players = 6;

    [SkippableFact]
    public async Task A_game_server_killed_mid_chat_loses_no_stored_message_and_its_players_sign_in_again_on_a_live_one()
    {
        string haproxy = RealServices.RequireProgram("haproxy");
        string database = await RealServices.CreatePostgresDatabaseAsync();
        using var data = new TestDataFolder();
        await using AccountServer account1 = await new AccountServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        await using AccountServer account2 = await new AccountServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        await using MapServer map1 = await new MapServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        await using MapServer map2 = await new MapServer(ClusterNodes.Options(data.Path, database)).StartedAsync();
        // The game servers run as processes of their own, so that one can be killed outright while
        // the test and the other servers go on.
        ServerProcess[] games = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ =>
            // Behind the proxy every player comes from its address.
            ServerProcess.StartAsync(data.Path, "--only", "game", "--db", database, "--max-waiting-per-address", "128", "--health-port", "0")));
        var players = new List<Player>();
        try
        {
            using HaproxyProcess proxy = await HaproxyProcess.StartAsync(haproxy,
                [map1.Ports(), map2.Ports()], [account1.Ports(), account2.Ports()],
                [.. games.Select(game => (game.GamePort, new Uri(game.HealthUrl!).Port))]);
            using var api = new AccountClient(proxy.AccountPort);
            using var maps = new HttpClient();
            Assert.Contains("generated city",
                await maps.GetStringAsync($"http://127.0.0.1:{proxy.MapPort}/location/?lat=46.4983&lon=11.3548&zoom=4&type=way"));
            for (int i = 0; i < Players; i++)
            {
                players.Add(await Player.SignUpAndJoinAsync(api, proxy.GamePort, $"p{i}@example.com"));
            }
            // Player i % 6 writes and the next one reads, so "before 5" goes from p5 to p0.
            // Waiting until each message is shown before sending the next fixes their order, which
            // the history check below relies on. Where the two are linked to different game
            // servers, it also shows that chat crosses between them.
            for (int i = 0; i < 10; i++)
            {
                await players[i % Players].Link.SendAsync(GameClient.ChatLine($"before {i}"));
                await players[(i + 1) % Players].Link.UntilShownAsync($"before {i}");
            }

            games[0].KillHard();

            // Both outcomes must occur. Without a lost link the history check would be skipped for
            // everyone, and without a kept one there would be no player to receive the last
            // message.
            bool[] linked = await Task.WhenAll(players.Select(player => player.StillLinkedAsync()));
            Assert.Contains(false, linked);
            Assert.Contains(true, linked);
            for (int i = 0; i < Players; i++)
            {
                if (!linked[i])
                {
                    JsonElement chat = await players[i].SignInAgainAsync(api, proxy.GamePort);
                    // The list sent on joining must hold all ten messages, in order and with none
                    // doubled, though the server that took some of them in may be the dead one.
                    Assert.Equal(Enumerable.Range(0, 10).Select(n => $"before {n}"), ChatLists.Texts(chat));
                }
            }
            // IndexOf cannot give -1 here, because the assertions above found both values.
            int moved = Array.IndexOf(linked, false);
            int stayed = Array.IndexOf(linked, true);
            // By now this player's Link is the new one, so the message starts on a surviving
            // server and must reach a player whose link never broke.
            await players[moved].Link.SendAsync(GameClient.ChatLine("after the failure"));
            await players[stayed].Link.UntilShownAsync("after the failure");
        }
        finally
        {
            foreach (Player player in players)
            {
                player.Link.Dispose();
            }
            foreach (ServerProcess game in games)
            {
                game.Dispose();
            }
        }
    }

    /// <summary>A player with its refresh token and its current game link.</summary>
    private sealed class Player
    {
        private string _refreshToken = "";

        /// <summary>
        /// Set by JoinAsync before SignUpAndJoinAsync returns the player, so callers never see it
        /// null. A player whose join fails is not added to the list that is disposed at the end.
        /// </summary>
        public GameClient Link { get; private set; } = null!;

        public static async Task<Player> SignUpAndJoinAsync(AccountClient api, int gamePort, string mail)
        {
            var player = new Player();
            await player.JoinAsync(api.SignUpAndInAsync(mail, "secret1"), gamePort);
            return player;
        }

        /// <summary>As the game does after a dropped link: a refresh sign-in, then a new link; the chat list it gets.</summary>
        public async Task<JsonElement> SignInAgainAsync(AccountClient api, int gamePort)
        {
            Link.Dispose();
            return await JoinAsync(api.RefreshAsync(_refreshToken), gamePort);
        }

        /// <summary>A ping answered means the link is up; an end of stream means its server went away.</summary>
        public async Task<bool> StillLinkedAsync()
        {
            // A reset connection shows up as a SocketException and counts as a lost link, just
            // like an end of stream; other exceptions fail the test.
            try
            {
                await Link.SendAsync("ping\n");
                while (await Link.ReadLineAsync() is { } line)
                {
                    if (line == "pong")
                    {
                        return true;
                    }
                }
                return false;
            }
            catch (SocketException)
            {
                return false;
            }
        }

        /// <summary>
        /// Takes a sign-in already under way, so that a sign-up and a refresh share the same steps:
        /// check the reply, keep its tokens, open the link.
        /// </summary>
        private async Task<JsonElement> JoinAsync(Task<JsonElement> signIn, int gamePort)
        {
            JsonElement reply = await signIn;
            // The description is read even when the sign-in succeeds, so every reply must carry
            // one.
            Assert.True(reply.GetProperty("verify").GetBoolean(), reply.GetProperty("description").GetString());
            // Replaced at each sign-in, so the next refresh uses the token handed out last.
            _refreshToken = reply.GetProperty("refresh_token").GetString()!;
            (GameClient link, JsonElement chat) = await GameClient.JoinAsync(gamePort, reply.GetProperty("access_token").GetString()!);
            Link = link;
            return chat;
        }
    }
}
