/*
 * Checks the retry wait and the notice text of `MapDataOutage`, which needs neither a scene nor a
 * clock.
 */
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.World;

public sealed class MapDataOutageTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(5, 32)]
    [InlineData(6, 60)]
    [InlineData(7, 60)]
    [InlineData(1000, 60)]
    public void The_wait_doubles_from_two_seconds_up_to_a_minute(int failures, int seconds)
    {
        // The wait is 2 to the power of the failures, at most 60: five give 32, six would give 64
        // and are capped. The row with 1000 shows that a huge count does not overflow.
        Assert.Equal(seconds, MapDataOutage.DelaySeconds(failures));
    }

    [Fact]
    public void A_success_ends_the_outage_and_the_next_failure_waits_two_seconds_again()
    {
        var outage = new MapDataOutage();
        outage.Failed("a");
        outage.Failed("b");

        outage.Ended();

        Assert.False(outage.Ongoing);
        // `Failed` returns the wait; without `Ended` this third failure would give 8.
        Assert.Equal(2, outage.Failed("c"));
    }

    [Fact]
    public void A_long_error_is_cut_so_that_the_notice_stays_short()
    {
        var outage = new MapDataOutage();
        outage.Failed(new string('x', 300));

        var lines = outage.Notice(5).Split('\n');

        Assert.Equal(new string('x', 48) + "...", lines[0]);
        Assert.Equal("Trying again in 5 s", lines[1]);
    }
}
