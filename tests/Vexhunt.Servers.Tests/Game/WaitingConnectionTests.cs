/*
 * Holds many sockets open against the game server without signing in, and checks what that costs.
 * Two tests run the servers inside the test process and let real players join beside the silent
 * sockets. The third starts the server as its own process, because its resident memory and open
 * handles must be measured apart from the test's. SocketsHeld connects a fixed set once and later
 * counts those the server closed; it must be connected before it can count. Conditions without an
 * event to await are polled.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Vexhunt.Servers.Tests.Support;
using Vexhunt.Servers.Tokens;
using Xunit.Abstractions;

namespace Vexhunt.Servers.Tests.Game;

/// <summary>Sockets that connect and do not sign in: they may cost the server little and keep no player out.</summary>
public sealed class WaitingConnectionTests(ITestOutputHelper output)
{
    /// <summary>
    /// The players join one after another while the silent sockets are kept up, so each sign-in has
    /// to get through a full waiting room. The time of each join goes to the test output and is not
    /// asserted.
    /// </summary>
    [Fact]
    public async Task While_210_sockets_connect_and_never_sign_in_all_15_players_sign_in_and_join()
    {
        await using TestServers servers = await TestServers.StartAsync();
        int port = servers.Servers.GamePort;
        var clock = Stopwatch.StartNew();
        await using SilentSockets attack = SilentSockets.Start(port, 210, halfLineEvery: 3, TimeSpan.FromSeconds(60));
        // Without this wait the first players could join before the waiting places are taken, and
        // the test would pass without any pressure.
        await WaitUntilAsync(() => attack.Connected >= 210);

        var joined = new List<(bool Ok, TimeSpan Took, string Detail)>();
        foreach (int player in Enumerable.Range(0, 15))
        {
            var took = Stopwatch.StartNew();
            // A failed join is recorded instead of thrown, so the remaining players still try and
            // the summary is written before the assertion fails with the recorded message.
            try
            {
                string token = (await servers.Accounts.SignUpAndInAsync($"player{player}@example.com", "secret1"))
                    .GetProperty("access_token").GetString()!;
                (GameClient client, _) = await GameClient.JoinAsync(port, token);
                client.Dispose();
                joined.Add((true, took.Elapsed, ""));
            }
            catch (Exception ex)
            {
                joined.Add((false, took.Elapsed, ex.Message));
            }
        }

        output.WriteLine($"{joined.Count(j => j.Ok)} of 15 joined in {clock.Elapsed.TotalSeconds:0.0} s while the attack made {attack.Connected} connections "
            + $"and the server closed {attack.ClosedByServer}; slowest sign-in and join {joined.Max(j => j.Took).TotalMilliseconds:0} ms");
        Assert.All(joined, j => Assert.True(j.Ok, j.Detail));
        // The attack was real: the server kept closing its sockets to make room.
        Assert.True(attack.ClosedByServer >= 15, $"closed {attack.ClosedByServer}");
        Assert.Contains(servers.Logs.GetSnapshot(), record => record.Message.Contains("connections that had not signed in, to make room"));
    }

    [Fact]
    public async Task Sockets_that_never_sign_in_are_closed_at_the_auth_deadline_and_never_take_a_player_place()
    {
        // With room for one player, a single idle socket counted as a player would keep the real
        // one out. The five idle sockets connect first for that reason.
        await using TestServers servers = await TestServers.StartAsync(options => options with { MaxGameClients = 1 });
        using var idle = new SocketsHeld(servers.Servers.GamePort, 5);
        await idle.ConnectAsync();

        string token = (await servers.Accounts.SignUpAndInAsync("only@example.com", "secret1")).GetProperty("access_token").GetString()!;
        (GameClient player, _) = await GameClient.JoinAsync(servers.Servers.GamePort, token);
        using (player)
        {
            var waited = Stopwatch.StartNew();
            // All five must be closed by the server within 15 seconds. The ping afterwards shows
            // that the signed-in player's connection outlived the same deadline.
            Assert.Equal(5, await idle.CountClosedByServerAsync(TimeSpan.FromSeconds(15)));
            output.WriteLine($"idle sockets closed after {waited.Elapsed.TotalSeconds:0.0} s more");
            await player.SendAsync("ping\n");
            Assert.Equal("pong", await player.ReadLineAsync());
        }
    }

    /// <summary>
    /// Two server processes are used: one with the default budget, to see the surplus closed, and
    /// one allowed to hold 500 from one address, to measure what a held socket costs.
    /// </summary>
    [Fact]
    public async Task Of_500_idle_sockets_the_server_holds_only_its_budget_and_little_memory_for_each()
    {
        using var data = new TestDataFolder();
        using ServerProcess budgeted = await ServerProcess.StartAsync(data.Path);
        using (var idle = new SocketsHeld(budgeted.GamePort, 500))
        {
            await idle.ConnectAsync();
            int closedAtOnce = await idle.CountClosedByServerAsync(TimeSpan.FromSeconds(2));
            output.WriteLine($"default budget: the server closed {closedAtOnce} of 500 idle sockets at once");
            // All sockets come from the loopback address, so the per-address budget applies. With
            // a budget of B, at least 500 - B must be closed within two seconds; the upper bound
            // is simply the number of sockets.
            Assert.InRange(closedAtOnce, 500 - ServerOptions.DefaultMaxWaitingGameConnectionsPerAddress, 500);
        }

        using var roomy = new TestDataFolder();
        using ServerProcess holdsAll = await ServerProcess.StartAsync(roomy.Path, "--max-waiting", "500", "--max-waiting-per-address", "500");
        // The baseline is taken only after this, because the first connections make the runtime
        // load code and set up pools that would otherwise be counted as the cost of the 500.
        await WarmUpAsync(holdsAll.GamePort);
        long before = holdsAll.ResidentBytes;
        int handlesBefore = holdsAll.OpenHandles;
        using (var idle = new SocketsHeld(holdsAll.GamePort, 500))
        {
            await idle.ConnectAsync();
            // Silent sockets reach the server a second or so late; measure once it holds them all, before the deadline.
            await WaitUntilAsync(() => holdsAll.OpenHandles >= handlesBefore + 500);
            long grown = holdsAll.ResidentBytes - before;
            output.WriteLine($"500 idle sockets held: resident memory {before / 1e6:0.0} MB before, grew by {grown / 1e6:0.00} MB ({grown / 500 / 1024.0:0.0} KiB a socket)");
            // None may be closed yet, otherwise the growth would have been measured over fewer
            // than 500 sockets and look too small.
            Assert.Equal(0, await idle.CountClosedByServerAsync(TimeSpan.FromMilliseconds(500)));
            // A 64 KiB buffer a socket would cost 32 MB.
            Assert.InRange(grown, long.MinValue, 16_000_000);
        }
    }

    /// <summary>
    /// A few idle connections first, held to the auth deadline, so the growth measured after is the sockets',
    /// not what the first ones set up.
    /// </summary>
    private static async Task WarmUpAsync(int port)
    {
        // Returns only once the server has closed all 20, so they are no longer held when the
        // caller takes its baseline.
        using var warm = new SocketsHeld(port, 20);
        await warm.ConnectAsync();
        Assert.Equal(20, await warm.CountClosedByServerAsync(TimeSpan.FromSeconds(15)));
    }

    /// <summary>
    /// Checks the condition at once and then every 20 ms. After 20 seconds the delay is cancelled
    /// and the exception fails the test, so a condition that never comes true cannot hang the run.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!condition())
        {
            await Task.Delay(20, timeout.Token);
        }
    }

    /// <summary>Sockets that connect once and stay silent.</summary>
    private sealed class SocketsHeld(int port, int count) : IDisposable
    {
        /// <summary>
        /// Built into an array straight away, so that connecting, counting and disposing work on
        /// the same sockets; a lazy sequence would create new ones at each pass.
        /// </summary>
        private readonly Socket[] _sockets = [.. Enumerable.Range(0, count).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))];

        public Task ConnectAsync() =>
            Task.WhenAll(_sockets.Select(socket => socket.ConnectAsync(System.Net.IPAddress.Loopback, port)));

        /// <summary>How many the server closes within the time.</summary>
        public async Task<int> CountClosedByServerAsync(TimeSpan within)
        {
            using var deadline = new CancellationTokenSource(within);
            // The receives run side by side under one shared deadline, so the whole count takes
            // about the given time at most, not that time per socket.
            bool[] closed = await Task.WhenAll(_sockets.Select(async socket =>
            {
                try
                {
                    // A receive of zero bytes means the server closed its end in order. Any
                    // received data would count as still open.
                    return await socket.ReceiveAsync(new byte[16], deadline.Token) == 0;
                }
                catch (SocketException)
                {
                    // A reset connection was ended by the other side too, so it counts as closed.
                    return true;
                }
                catch (OperationCanceledException)
                {
                    // Nothing happened before the deadline: the socket is still held.
                    return false;
                }
            }));
            return closed.Count(c => c);
        }

        public void Dispose()
        {
            foreach (Socket socket in _sockets)
            {
                socket.Dispose();
            }
        }
    }
}
