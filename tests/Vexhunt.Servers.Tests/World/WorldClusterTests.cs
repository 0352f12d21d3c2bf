/*
 * Starts two server processes on one data folder and one Redis, and checks that their players
 * share a single world, even after one process is killed. StartTwoAsync has to run first: it
 * starts the processes and creates the account client that the joining and scouting helpers use.
 * Accounts are made through the first server only, so players must have joined before it is
 * killed. Dispose stops whatever was started and then removes the data folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Vexhunt.Servers.Tests.Support;
using static Vexhunt.Servers.Tests.World.SharedWorldTests;

namespace Vexhunt.Servers.Tests.World;

/// <summary>
/// Game servers as separate processes, each a silo of one world meeting through a real Redis: the first runs the
/// account server too, the others only a game server over the same data folder (and so the same signing key).
/// </summary>
public sealed class WorldClusterTests : IDisposable
{
    /// <summary>
    /// Passed to both servers. The second test must finish its failover within this time less 5
    /// seconds, and allows 20 seconds beyond it for the new creature, so changing it moves both
    /// limits.
    /// </summary>
    private const int RespawnSeconds = 25;
    private readonly TestDataFolder _data = new();
    private readonly List<ServerProcess> _servers = [];
    /// <summary>
    /// The servers find each other by this shared name. Its random part keeps runs that use the
    /// same Redis from joining one world.
    /// </summary>
    private readonly string _cluster = "test-" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Stays null until both servers have started, which is why Dispose allows for null.
    /// </summary>
    private AccountClient? _accounts;

    [SkippableFact]
    public async Task Players_on_two_servers_share_the_creatures_each_destruction_and_the_players_nearby()
    {
        (ServerProcess first, ServerProcess second) = await StartTwoAsync();
        JsonElement target = await ScoutNilAsync(first);
        await using WorldPlayer alice = await JoinAsync(first, "alice");
        await using WorldPlayer bob = await JoinAsync(second, "bob");
        await alice.MoveAsync(Lat(target), Lon(target));
        await alice.WatchingAsync();
        await bob.MoveAsync(Lat(target) + 0.0002, Lon(target));
        await bob.WatchingAsync();

        Dictionary<string, JsonElement> seenByAlice = alice.Creatures();
        Dictionary<string, JsonElement> seenByBob = bob.Creatures();
        Assert.Equal(seenByAlice.Keys.Order(), seenByBob.Keys.Order());
        // Same ids are not enough: the two servers must also place each creature within 0.1 m of
        // each other.
        Assert.All(seenByAlice, pair => Assert.InRange(Metres(pair.Value, seenByBob[pair.Key]), 0, 0.1));

        string id = target.GetProperty("id").GetString()!;
        Assert.Equal("destroyed", (await alice.ShootDownAsync(id)).GetProperty("result").GetString());
        long destroyedAt = Stopwatch.GetTimestamp();
        (_, long goneAt) = await bob.NextAsync("gone", gone => gone.GetProperty("id").GetString() == id);
        Assert.True(Stopwatch.GetElapsedTime(destroyedAt, goneAt) < TimeSpan.FromSeconds(1));
        await bob.ShootAsync(id);
        Assert.Equal("gone", (await bob.ShotAnswerAsync(id)).GetProperty("result").GetString());

        // Each sees the other, 22 m away, across the two servers.
        await alice.NextAsync("near", near => near.GetProperty("players").GetArrayLength() == 1);
        await bob.NextAsync("near", near => near.GetProperty("players").GetArrayLength() == 1);
    }

    [SkippableFact]
    public async Task When_a_silo_is_killed_its_cells_come_back_on_another_with_their_destructions_and_respawn_times()
    {
        (ServerProcess first, ServerProcess second) = await StartTwoAsync();
        // Bob will stand on the first creature of the pair and shoot the second without moving, so
        // the two must be within 1.1 scene units. First throws if no such pair is near the start.
        JsonElement[] nils = await ScoutNilsAsync(first);
        (JsonElement target, JsonElement other) = nils
            .SelectMany(a => nils.Where(b => b.GetProperty("id").GetString() != a.GetProperty("id").GetString() && SceneUnits(a, b) < 1.1), (a, b) => (a, b))
            .First();
        string id = target.GetProperty("id").GetString()!;
        string otherId = other.GetProperty("id").GetString()!;
        await using WorldPlayer alice = await JoinAsync(first, "alice");
        await using WorldPlayer bob = await JoinAsync(second, "bob");
        // Alice's server watches first, so the cells come up on its silo.
        await alice.MoveAsync(Lat(target), Lon(target));
        await alice.WatchingAsync();
        await bob.MoveAsync(Lat(target), Lon(target));
        await bob.WatchingAsync();
        Assert.Equal("destroyed", (await alice.ShootDownAsync(id)).GetProperty("result").GetString());
        // Reckoned from when the answer arrived, slightly after the destruction itself; the check
        // at the end allows a second for that.
        DateTime returnsAt = DateTime.UtcNow + TimeSpan.FromSeconds(RespawnSeconds);
        (JsonElement gone, _) = await bob.NextAsync("gone", g => g.GetProperty("id").GetString() == id);
        string cell = gone.GetProperty("cell").GetString()!;

        first.KillHard();

        // Once the cell is up on the other silo, bob can destroy another of its creatures, once.
        var failover = Stopwatch.StartNew();
        string result = "";
        // Shots fired while the cell is moving may get other answers, and the loop simply tries
        // again. A Nil takes four hits at one shot every 1.05 seconds, so even an instant failover
        // needs over 3 seconds.
        while (result != "destroyed" && failover.Elapsed < TimeSpan.FromSeconds(RespawnSeconds - 5))
        {
            await bob.ShootAsync(otherId);
            result = (await bob.ShotAnswerAsync(otherId)).GetProperty("result").GetString()!;
            // Keeps bob's shots far enough apart not to be refused as early, including the one
            // after the loop.
            await Task.Delay(1_050);
        }
        Assert.Equal("destroyed", result);
        await bob.ShootAsync(otherId);
        Assert.Equal("gone", (await bob.ShotAnswerAsync(otherId)).GetProperty("result").GetString());

        // The destroyed creature stays destroyed on the new silo, and a new one takes its slot at its time, not before.
        (JsonElement born, _) = await bob.NextAsync("born", b => b.GetProperty("cell").GetString() == cell
            && Metres(b.GetProperty("mob"), target) < 0.1, TimeSpan.FromSeconds(RespawnSeconds + 20));
        Assert.True(DateTime.UtcNow >= returnsAt - TimeSpan.FromSeconds(1), $"back {(returnsAt - DateTime.UtcNow).TotalSeconds:0.0} s early");
        // The slot is filled again under a new id. The old id coming back would mean that the new
        // silo had lost the destruction.
        Assert.NotEqual(id, born.GetProperty("mob").GetProperty("id").GetString());
        Assert.DoesNotContain(bob.Received("born"), b => b.GetProperty("mob").GetProperty("id").GetString() == id);
        Assert.False(second.HasExited);
    }

    public void Dispose()
    {
        _accounts?.Dispose();
        foreach (ServerProcess server in _servers)
        {
            server.Dispose();
        }
        // Comes after the servers are disposed, because they work on files in this folder.
        _data.Dispose();
    }

    private async Task<(ServerProcess First, ServerProcess Second)> StartTwoAsync()
    {
        // Asked for before anything is started, so a run without Redis leaves no process behind.
        string redis = RealServices.RequireRedis();
        string[] world = ["--redis", redis, "--world-cluster", _cluster, "--respawn", RespawnSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        ServerProcess first = await ServerProcess.StartAsync(_data.Path, world);
        // Added as soon as it runs, so that Dispose stops it even if the second server fails to
        // start.
        _servers.Add(first);
        ServerProcess second = await ServerProcess.StartAsync(_data.Path, [.. world, "--only", "game"]);
        _servers.Add(second);
        _accounts = new AccountClient(new Uri(first.AccountUrl!).Port);
        return (first, second);
    }

    private async Task<WorldPlayer> JoinAsync(ServerProcess server, string name)
    {
        // Either server accepts this token, whichever the player joins, because both read the
        // signing key from the shared data folder.
        JsonElement signedIn = await _accounts!.SignUpAndInAsync($"{name}{Guid.NewGuid():N}@example.com", "secret1");
        WorldPlayer player = await WorldPlayer.JoinAsync(server.GamePort, signedIn.GetProperty("access_token").GetString()!);
        Assert.Equal(1, player.Answer.GetProperty("world").GetInt32());
        return player;
    }

    private async Task<JsonElement[]> ScoutNilsAsync(ServerProcess server)
    {
        await using WorldPlayer scout = await JoinAsync(server, "scout");
        await scout.MoveAsync(StartLatitude, StartLongitude);
        await scout.WatchingAsync();
        return [.. scout.Creatures().Values.Where(mob => mob.GetProperty("type").GetInt32() == 1)];
    }

    /// <summary>
    /// Throws if the scout saw no Nil.
    /// </summary>
    private async Task<JsonElement> ScoutNilAsync(ServerProcess server) => (await ScoutNilsAsync(server))[0];
}
