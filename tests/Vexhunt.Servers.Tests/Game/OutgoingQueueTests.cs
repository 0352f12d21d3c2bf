/*
 * Checks the queue between the game and the writer of one player's connection. Ordinary lines are
 * kept in a bounded queue, while a chat list only replaces the one still waiting. TakeAsync hands
 * out what is due next, or waits for a line, a list, or the end of the interval between lists.
 */
using Vexhunt.Servers.Game;

namespace Vexhunt.Servers.Tests.Game;

public sealed class OutgoingQueueTests
{
    [Fact]
    public void A_player_who_does_not_read_fills_the_queue_and_is_told_apart()
    {
        var queue = new OutgoingQueue();

        Assert.All(Enumerable.Range(0, GameLimits.MaxQueuedLines), _ => Assert.True(queue.TryEnqueue([1])));
        Assert.False(queue.TryEnqueue([1]));
    }

    [Fact]
    public async Task Only_the_newest_waiting_chat_list_is_sent()
    {
        var queue = new OutgoingQueue();
        for (byte list = 1; list <= 50; list++)
        {
            queue.ReplaceChatList([list]);
        }
        // Added after the lists but taken first: a waiting line goes ahead of a waiting list.
        queue.TryEnqueue([200]);

        Assert.Equal([200], await queue.TakeAsync(CancellationToken.None));
        Assert.Equal([50], await queue.TakeAsync(CancellationToken.None));
        // A further take must find nothing, which shows that the 49 earlier lists are gone and not
        // merely delayed.
        using var nothingMore = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => queue.TakeAsync(nothingMore.Token));
    }

    [Fact]
    public async Task A_list_after_a_list_waits_for_the_interval_while_lines_go_at_once()
    {
        var queue = new OutgoingQueue();
        queue.ReplaceChatList([1]);
        // Started before the first list leaves, so it can only overstate the time since.
        var sinceFirst = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal([1], await queue.TakeAsync(CancellationToken.None));

        queue.ReplaceChatList([2]);
        queue.ReplaceChatList([3]);
        // List 3 is waiting but not yet due, so this take stays open until the line below
        // completes it.
        Task<byte[]> nextList = queue.TakeAsync(CancellationToken.None);
        await Task.Delay(50);
        Assert.False(nextList.IsCompleted);
        queue.TryEnqueue([200]);
        Assert.Equal([200], await nextList);

        Assert.Equal([3], await queue.TakeAsync(CancellationToken.None));
        Assert.True(sinceFirst.Elapsed >= GameLimits.ChatListInterval, $"after {sinceFirst.Elapsed}");
    }

    [Fact]
    public async Task A_list_that_comes_while_the_writer_waits_for_anything_wakes_it()
    {
        var queue = new OutgoingQueue();
        queue.ReplaceChatList([1]);
        Assert.Equal([1], await queue.TakeAsync(CancellationToken.None));
        Task<byte[]> next = queue.TakeAsync(CancellationToken.None);
        // Lets the interval pass first, so the list is due on arrival and must wake the pending
        // take itself.
        await Task.Delay(GameLimits.ChatListInterval * 2);

        queue.ReplaceChatList([2]);
        Assert.Equal([2], await next.WaitAsync(TimeSpan.FromSeconds(5)));
    }
}
