using Vexhunt.Servers.Accounts;

namespace Vexhunt.Servers.Tests.Accounts;

public sealed class PasswordHashingQueueTests
{
    [Fact]
    public async Task A_network_that_fills_the_queue_gives_up_its_newest_place_and_takes_turns_with_the_others()
    {
        using var queue = new PasswordHashingQueue(threads: 1, queueLength: 4);
        using var hold = new ManualResetEventSlim();
        using var taken = new ManualResetEventSlim();
        var order = new List<string>();
        Task<(bool Ran, string Value)> Hash(string network, string name) => queue.RunAsync(network, () =>
        {
            taken.Set();
            hold.Wait();
            lock (order)
            {
                order.Add(name);
            }
            return name;
        });
        // The thread takes this one at once and waits in it, so the next ones stay queued.
        Task<(bool Ran, string Value)> first = Hash("flood", "flood 0");
        Assert.True(taken.Wait(TimeSpan.FromSeconds(10)));
        Task<(bool Ran, string Value)>[] flood = [.. Enumerable.Range(1, 5).Select(n => Hash("flood", $"flood {n}"))];
        Task<(bool Ran, string Value)> player = Hash("player", "player");
        Task<(bool Ran, string Value)> secondPlayer = Hash("other player", "other player");
        hold.Set();

        (bool Ran, string Value)[] flooded = await Task.WhenAll(flood);
        Assert.True((await first).Ran);
        Assert.True((await player).Ran);
        Assert.True((await secondPlayer).Ran);
        // Four places: the fifth flood hash found the queue full of its own network's, then two players pushed out the newest two.
        Assert.Equal([true, true, false, false, false], flooded.Select(result => result.Ran));
        Assert.Equal(["flood 0", "flood 1", "player", "other player", "flood 2"], order);
    }
}
