using Vexhunt.Servers.Accounts;

namespace Vexhunt.Servers.Tests.Accounts;

/// <summary>One hashing thread held in its first hash, so that the queue behind it fills as the test says.</summary>
public sealed class PasswordHashingQueueTests : IDisposable
{
    private readonly PasswordHashingQueue _queue = new(threads: 1, queueLength: 4);
    private readonly ManualResetEventSlim _hold = new();
    private readonly ManualResetEventSlim _taken = new();
    private readonly List<string> _order = [];

    public void Dispose()
    {
        _hold.Set();
        _queue.Dispose();
        _hold.Dispose();
        _taken.Dispose();
    }

    [Fact]
    public async Task A_network_that_fills_the_queue_gives_up_its_newest_place_and_takes_turns_with_the_others()
    {
        Task<(bool Ran, string Value)> first = await HoldTheThreadAsync("flood", "flood 0");
        Task<(bool Ran, string Value)>[] flood = [.. Enumerable.Range(1, 5).Select(n => Hash("flood", $"flood {n}"))];
        Task<(bool Ran, string Value)> player = Hash("player", "player");
        Task<(bool Ran, string Value)> secondPlayer = Hash("other player", "other player");
        _hold.Set();

        (bool Ran, string Value)[] flooded = await Task.WhenAll(flood);
        Assert.True((await first).Ran);
        Assert.True((await player).Ran);
        Assert.True((await secondPlayer).Ran);
        // Four places: the fifth flood hash found the queue full of its own network's, then two players pushed out the newest two.
        Assert.Equal([true, true, false, false, false], flooded.Select(result => result.Ran));
        Assert.Equal(["flood 0", "flood 1", "player", "other player", "flood 2"], _order);
    }

    [Fact]
    public async Task A_sign_in_from_a_known_address_takes_a_place_from_a_flood_spread_over_networks_and_goes_first()
    {
        Task<(bool Ran, string Value)> first = await HoldTheThreadAsync("guesser 0", "guess 0");
        Task<(bool Ran, string Value)>[] spread = [.. Enumerable.Range(1, 5).Select(n => Hash($"guesser {n}", $"guess {n}"))];
        Task<(bool Ran, string Value)> owner = Hash("guesser 6", "owner", known: true);
        _hold.Set();

        Assert.True((await first).Ran);
        Assert.True((await owner).Ran);
        // Each guess from a network of its own: the fifth found no network holding more than it would, the owner's took the fourth's place.
        Assert.Equal([true, true, true, false, false], (await Task.WhenAll(spread)).Select(result => result.Ran));
        Assert.Equal(["guess 0", "owner", "guess 1", "guess 2", "guess 3"], _order);
    }

    /// <summary>The thread takes this hash at once and waits in it, so the next ones stay queued.</summary>
    private async Task<Task<(bool Ran, string Value)>> HoldTheThreadAsync(string network, string name)
    {
        Task<(bool Ran, string Value)> first = Hash(network, name);
        Assert.True(await Task.Run(() => _taken.Wait(TimeSpan.FromSeconds(10))));
        return first;
    }

    private Task<(bool Ran, string Value)> Hash(string network, string name, bool known = false) => _queue.RunAsync(network, known, () =>
    {
        _taken.Set();
        _hold.Wait();
        lock (_order)
        {
            _order.Add(name);
        }
        return name;
    });
}
