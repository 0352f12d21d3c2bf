/*
 * Runs the server as a separate process and checks what SIGTERM and SIGINT do to work in progress:
 * open player links, chat messages on their way to the database, and a sign-up not yet answered.
 * The tests watch from outside, through the game link, the metrics page, the exit code and the
 * program's output, and read the database file once the process has been given time to exit.
 * Tokens for players are issued in the test itself, with the signing key from the server's data
 * folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vexhunt.Servers.Tests.Support;
using Vexhunt.Servers.Tokens;
using Xunit.Abstractions;

namespace Vexhunt.Servers.Tests.Operations;

/// <summary>A game server in its own process, stopped by signals as a service manager stops it.</summary>
public sealed class DrainTests(ITestOutputHelper output)
{
    private const int Players = 200;
    /// <summary>
    /// Passed to the server as its drain timeout and also used as the limit the measured exit time
    /// must stay under.
    /// </summary>
    private static readonly TimeSpan DrainBound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task SIGTERM_ends_every_players_link_cleanly_keeps_every_stored_message_and_exits_within_the_drain_time()
    {
        using var data = new TestDataFolder();
        // Must run before the server starts: it puts the signing key in the data folder, so the
        // server accepts tokens issued here and 200 players can join without signing up.
        var tokens = new AccessTokens(SigningKeyFile.LoadOrCreate(data.Path), TimeProvider.System);
        using ServerProcess server = await ServerProcess.StartAsync(data.Path,
            "--health-port", "0", "--drain-timeout", DrainBound.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        var players = new List<GameClient>();
        try
        {
            foreach (int userId in Enumerable.Range(1, Players))
            {
                (GameClient player, _) = await GameClient.JoinAsync(server.GamePort, tokens.Issue(userId));
                players.Add(player);
            }
            using var http = new HttpClient();
            // Every player must be counted as connected before the signal, or the test would cover
            // fewer links than it claims.
            Assert.Equal(Players, (await MetricsScrape.ReadAsync(http, server.HealthUrl!))["vexhunt_game_players_connected"]);
            // The first messages are stored before the signal (the server counts a message once stored) ...
            await Task.WhenAll(players.Select((player, i) => player.SendAsync(GameClient.ChatLine($"before {i}"))));
            // Waits on the server's own counter, because a finished send only means that the bytes
            // have left the client.
            Assert.True(await PostedAsync(http, server.HealthUrl!, Players), "the first messages were not all stored");

            // ... the second ones race it: each is stored whole or was never read.
            await Task.WhenAll(players.Select((player, i) => player.SendAsync(GameClient.ChatLine($"racing {i}"))));
            var clock = Stopwatch.StartNew();
            server.Signal("TERM");
            // Players keep pinging as the real client does, so the server reads and drops what comes in while it closes.
            string[] endings = await Task.WhenAll(players.Select(HowTheLinkEndsAsync));
            TimeSpan linksEnded = clock.Elapsed;
            // Waits 5 seconds beyond the bound, so that a late exit is still measured and fails
            // below with its actual time.
            bool exited = await server.WaitForExitAsync(DrainBound + TimeSpan.FromSeconds(5));
            TimeSpan exitTime = clock.Elapsed;

            string[] stored = StoredMessages(data.Path);
            int before = stored.Count(message => message.StartsWith("before ", StringComparison.Ordinal));
            int racing = stored.Count(message => message.StartsWith("racing ", StringComparison.Ordinal));
            output.WriteLine($"{Players} players; endings: {string.Join(", ", endings.CountBy(e => e).Select(e => $"{e.Key} {e.Value}"))}; " +
                $"every link ended after {linksEnded.TotalMilliseconds:0} ms, exit after {exitTime.TotalMilliseconds:0} ms; stored before the signal {before} of {Players}, racing it {racing} of {Players}");
            Assert.True(exited, server.Output);
            Assert.Equal(0, server.ExitCode);
            Assert.All(endings, ending => Assert.Equal("closed", ending));
            Assert.True(exitTime < DrainBound, $"exit after {exitTime}");
            // Only the first messages have a required count. How many racing ones are stored
            // depends on timing, so that number is just written to the output.
            Assert.Equal(Players, before);
            // Each text carries its player's number and is sent once, so a repeated text means
            // that a message was stored twice.
            Assert.Equal(stored.Length, stored.Distinct().Count());
            Assert.DoesNotContain("was not stored", server.Output);
            Assert.Contains("stopped", server.Output);
        }
        finally
        {
            players.ForEach(player => player.Dispose());
        }
    }

    [Fact]
    public async Task A_sign_up_in_flight_when_SIGTERM_comes_is_still_answered()
    {
        using var data = new TestDataFolder();
        using ServerProcess server = await ServerProcess.StartAsync(data.Path);
        using var api = new AccountClient(new Uri(server.AccountUrl!).Port);

        // The full password work factor keeps the request busy well past the signal.
        Task<JsonElement> signUp = api.RegisterAsync("in-flight@example.com", "in-flight-pass1");
        // The request is started but not awaited; the pause gives it time to reach the server
        // before the signal.
        await Task.Delay(50);
        server.Signal("TERM");
        var sinceSignal = Stopwatch.StartNew();
        JsonElement reply = await signUp;
        TimeSpan answeredAfter = sinceSignal.Elapsed;

        // The signal must not turn the sign-up into an error or a broken connection, and the
        // process must still exit with 0 afterwards.
        Assert.Equal("success", reply.GetProperty("description").GetString());
        Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        Assert.Equal(0, server.ExitCode);
        output.WriteLine($"answered {answeredAfter.TotalMilliseconds:0} ms after the signal");
    }

    [Fact]
    public async Task A_second_Ctrl_C_stops_at_once()
    {
        using var data = new TestDataFolder();
        // The drain time of 60 seconds is far longer than the 5 second wait below, so an exit
        // within that wait comes from the second signal and not from the drain running out.
        var tokens = new AccessTokens(SigningKeyFile.LoadOrCreate(data.Path), TimeProvider.System);
        using ServerProcess server = await ServerProcess.StartAsync(data.Path, "--drain-timeout", "60");
        // A player that never closes its side keeps the drain waiting.
        (GameClient stubborn, _) = await GameClient.JoinAsync(server.GamePort, tokens.Issue(1));
        using (stubborn)
        {
            server.Signal("INT");
            await Task.Delay(300);
            // Shows that the first signal alone leaves the process waiting for the open link.
            Assert.False(server.HasExited);
            server.Signal("INT");

            Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(5)));
            // 130 is 128 plus 2, the number of SIGINT, the usual exit code for a program ended by
            // Ctrl+C.
            Assert.Equal(130, server.ExitCode);
            Assert.Contains("stopping at once", server.Output);
        }
    }

    /// <summary>
    /// Polls the counter every 50 ms until it reaches the count. After about 20 seconds it returns
    /// false instead of throwing, so the caller can fail with its own message.
    /// </summary>
    private static async Task<bool> PostedAsync(HttpClient http, string healthUrl, int count)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if ((await MetricsScrape.ReadAsync(http, healthUrl))["vexhunt_chat_messages_posted_total"] >= count)
            {
                return true;
            }
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>
    /// Returns every row, repeats included, because the caller compares the total with the distinct
    /// count to find messages stored twice.
    /// </summary>
    private static string[] StoredMessages(string dataDirectory)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDirectory, "accounts.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand query = connection.CreateCommand();
        query.CommandText = "SELECT message FROM chat_messages";
        using SqliteDataReader rows = query.ExecuteReader();
        var messages = new List<string>();
        while (rows.Read())
        {
            messages.Add(rows.GetString(0));
        }
        return [.. messages];
    }

    /// <summary>"closed" when the server ended the stream, "reset" when the link was torn, "open" when nothing came.</summary>
    private static async Task<string> HowTheLinkEndsAsync(GameClient player)
    {
        try
        {
            await player.SendAsync("ping\n");
            // Lines still on their way are read and dropped; null marks the end of the stream.
            // Only then does the player close its own side, which the server's drain waits for.
            while (await player.ReadLineAsync() is not null)
            {
            }
            // As the game client does when its link fails.
            player.Dispose();
            return "closed";
        }
        catch (SocketException)
        {
            return "reset";
        }
        catch (OperationCanceledException)
        {
            return "open";
        }
    }
}
