/*
 * Runs one scripted session against real test servers and checks that the metrics endpoint counts
 * each event in it. The test scrapes before anyone joins, drives two players through moves and
 * shots, scrapes again while both stand still, and once more after both have left. Counters only
 * grow, so they are judged by their difference from the first scrape, while the gauge of watched
 * cells is compared directly. The order of steps matters, because each expected number is the sum
 * of what the script has caused up to that scrape.
 */
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.World;

/// <summary>What the game server's side port tells a host about the shared world, read before and after each event.</summary>
public sealed class WorldMetricsTests : IAsyncLifetime
{
    private const string CellsWatched = "vexhunt_world_cells_watched";
    private const string NearLines = "vexhunt_world_near_lines_total";
    /// <summary>
    /// Number of timed rounds; divided into the matching _sum sample at the end, it gives the mean
    /// round time.
    /// </summary>
    private const string NearRounds = "vexhunt_world_near_round_seconds_count";

    /// <summary>Long enough for any line the last event causes to be written and counted.</summary>
    private static readonly TimeSpan TwoNearRounds = TimeSpan.FromMilliseconds(600);

    private TestServers _servers = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the test must read the real address from
    /// GameHealthUrl.
    /// </summary>
    public async Task InitializeAsync() => _servers = await TestServers.StartAsync(options => options with { GameHealthPort = 0 });

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    [Fact]
    public async Task Cells_watched_lists_sent_moves_and_shots_are_counted()
    {
        using var http = new HttpClient();
        string url = _servers.Servers.GameHealthUrl!;
        MetricsScrape start = await MetricsScrape.ReadAsync(http, url);
        Assert.Equal(0, start[CellsWatched]);

        WorldPlayer alice = await JoinAsync("alice.counted@example.com");
        WorldPlayer bob = await JoinAsync("bob.counted@example.com");
        await alice.MoveAsync(SharedWorldTests.StartLatitude, SharedWorldTests.StartLongitude);
        await alice.WatchingAsync();
        // Bob in the same cell: the server watches each cell once for both.
        await bob.MoveAsync(SharedWorldTests.StartLatitude + 0.0005, SharedWorldTests.StartLongitude);
        await bob.WatchingAsync();
        await alice.NextAsync("near");
        await bob.NextAsync("near");
        // 0.002 degree of latitude is 2 scene units: out of reach.
        JsonElement far = alice.Creatures().Values.First(mob => Math.Abs(SharedWorldTests.Lat(mob) - SharedWorldTests.StartLatitude) > 0.002);
        // Waiting for the answer to each shot keeps the two shots apart and ensures the server has
        // handled them before the later scrapes.
        await alice.ShootAsync(far.GetProperty("id").GetString()!);
        await alice.ShotAnswerAsync(far.GetProperty("id").GetString()!);
        await alice.ShootAsync("00000000-0000-0000-0000-000000000000");
        await alice.ShotAnswerAsync("00000000-0000-0000-0000-000000000000");
        // The latitude is text instead of a number, which adds one to the unreadable moves.
        await bob.SendAsync("move{\"lat\":\"north\"}\n");
        // A jump of 10 km, the same again at once (a flood), and once more later (still too fast).
        await Task.Delay(600);
        await bob.MoveAsync(SharedWorldTests.StartLatitude + 0.09, SharedWorldTests.StartLongitude);
        await bob.MoveAsync(SharedWorldTests.StartLatitude + 0.09, SharedWorldTests.StartLongitude);
        await Task.Delay(600);
        await bob.MoveAsync(SharedWorldTests.StartLatitude + 0.09, SharedWorldTests.StartLongitude);
        // Moves are sent without awaiting a reply, so this polls until the first and third jumps
        // are both counted; the flooded one between them counts as dropped instead.
        MetricsScrape together = await MetricsScrape.PollAsync(http, url, scrape => scrape[Moves("not_believed")] - start[Moves("not_believed")] >= 2);
        await Task.Delay(TwoNearRounds);
        MetricsScrape settled = await MetricsScrape.ReadAsync(http, url);

        await alice.DisposeAsync();
        await bob.DisposeAsync();
        // The server may notice the closed connections a little later, so the gauge is polled down
        // to 0.
        MetricsScrape after = await MetricsScrape.PollAsync(http, url, scrape => scrape[CellsWatched] == 0);

        (string Sample, double Expected, double Read)[] counts =
        [
            ("cells watched by two players in one cell", 9, together[CellsWatched]),
            ("near lines: one each when the other came, none while both stand", 2, settled[NearLines] - start[NearLines]),
            ("moves believed", 2, after[Moves("believed")] - start[Moves("believed")]),
            ("moves dropped as a flood", 1, after[Moves("dropped")] - start[Moves("dropped")]),
            ("moves not believed", 2, after[Moves("not_believed")] - start[Moves("not_believed")]),
            ("moves unreadable", 1, after[Moves("unreadable")] - start[Moves("unreadable")]),
            ("shots refused as far", 1, after[Shots("far")] - start[Shots("far")]),
            ("shots at a creature no cell holds", 1, after[Shots("gone")] - start[Shots("gone")]),
            ("cells watched once everyone left", 0, after[CellsWatched]),
        ];
        // Assert.All reports every failing row, not just the first. Exact comparison of doubles
        // works because these are small whole numbers.
        Assert.All(counts, count => Assert.True(count.Expected == count.Read, $"{count.Sample}: {count.Expected} expected, {count.Read} read"));
        Assert.True(settled[NearRounds] > together[NearRounds], "the near rounds are timed");
        // The assertion above proves at least one round was counted, so this mean, in seconds,
        // never divides by zero.
        Assert.InRange(after["vexhunt_world_near_round_seconds_sum"] / after[NearRounds], 0, 0.25);
    }

    /// <summary>
    /// The result is the lookup key into a scrape, so label name, quotes and braces must match the
    /// exposed sample exactly.
    /// </summary>
    private static string Moves(string outcome) => $"vexhunt_world_moves_total{{outcome=\"{outcome}\"}}";

    private static string Shots(string result) => $"vexhunt_world_shots_total{{result=\"{result}\"}}";

    private async Task<WorldPlayer> JoinAsync(string mail)
    {
        JsonElement signedIn = await _servers.Accounts.SignUpAndInAsync(mail, "secret1");
        return await WorldPlayer.JoinAsync(_servers.Servers.GamePort, signedIn.GetProperty("access_token").GetString()!);
    }
}
