/*
 * Drives ChatLog with clocks under the tests' control to pin down its dates and its size. Dates
 * are Windows file times, in steps of 100 nanoseconds, and must keep rising even while the clock
 * stands still or goes back.
 */
using Microsoft.Extensions.Time.Testing;
using Vexhunt.Servers.Game;

namespace Vexhunt.Servers.Tests.Game;

public sealed class ChatLogTests
{
    [Fact]
    public void Messages_in_the_same_tick_get_dates_one_tick_apart()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero));
        var log = new ChatLog(clock);

        ChatEntry first = log.Add(1, "a");
        ChatEntry second = log.Add(1, "b");
        clock.Advance(TimeSpan.FromSeconds(1));
        ChatEntry third = log.Add(1, "c");

        // The clock has moved on one second since the first message, so that second is taken off
        // again.
        Assert.Equal(clock.GetUtcNow().AddSeconds(-1).UtcDateTime.ToFileTimeUtc(), first.Date);
        Assert.Equal(first.Date + 1, second.Date);
        Assert.Equal(clock.GetUtcNow().UtcDateTime.ToFileTimeUtc(), third.Date);
    }

    [Fact]
    public void A_clock_that_steps_back_cannot_repeat_a_date()
    {
        var clock = new SettableClock { Now = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero) };
        var log = new ChatLog(clock);
        ChatEntry before = log.Add(1, "a");

        clock.Now -= TimeSpan.FromMinutes(5);

        // The clock now reads five minutes earlier, yet the new date follows the last one given.
        Assert.Equal(before.Date + 1, log.Add(1, "b").Date);
    }

    [Fact]
    public void Only_the_last_hundred_are_kept()
    {
        var log = new ChatLog(new FakeTimeProvider());
        for (int i = 0; i < 130; i++)
        {
            log.Add(i, $"m{i}");
        }

        // Of m0 to m129 the first thirty are gone, leaving m30 to m129, oldest first.
        Assert.Equal(Enumerable.Range(30, 100).Select(i => $"m{i}"), log.Messages.Select(m => m.Message));
    }

    /// <summary>A wall clock that can be set back, as a time adjustment does.</summary>
    private sealed class SettableClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; }

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
