/*
 * Checks when WarningPace lets a warning out, first step by step on a fake clock and then with
 * many threads competing on the real one.
 */
using Microsoft.Extensions.Time.Testing;
using Vexhunt.Servers.Operations;

namespace Vexhunt.Servers.Tests.Operations;

/// <summary>A warning about lasting trouble goes out once an interval, to one caller of many at once.</summary>
public sealed class WarningPaceTests
{
    [Fact]
    public void The_first_warning_goes_out_then_one_an_interval()
    {
        var time = new FakeTimeProvider();
        var pace = new WarningPace(TimeSpan.FromSeconds(10), time);

        Assert.True(pace.Due());
        Assert.False(pace.Due());
        time.Advance(TimeSpan.FromSeconds(9.9));
        Assert.False(pace.Due());
        // 9.9 and 0.1 seconds make exactly 10, so a warning is due at the full interval, not only
        // after it.
        time.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(pace.Due());
        Assert.False(pace.Due());
    }

    [Fact]
    public void Of_many_threads_at_once_one_is_let_out()
    {
        // The hour keeps a second warning from falling due during the loop.
        var pace = new WarningPace(TimeSpan.FromHours(1), TimeProvider.System);
        int due = 0;
        Parallel.For(0, 10_000, _ =>
        {
            if (pace.Due())
            {
                Interlocked.Increment(ref due);
            }
        });
        Assert.Equal(1, due);
    }
}
