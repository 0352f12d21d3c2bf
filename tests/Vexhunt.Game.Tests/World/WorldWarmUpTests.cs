using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.World;

public class WorldWarmUpTests
{
    /// <summary>A sample that stops drawing (a way the renderer skips, a reply it cannot read) would warm up nothing, silently.</summary>
    [Fact]
    public void The_sample_map_draws_every_way_but_the_courtyard_it_cuts_out()
    {
        var drawn = 0;
        // Its own thread, as at the game's start: the sample's engine is the only one on that flow.
        var thread = new Thread(() => drawn = WorldWarmUp.DrawSample());
        thread.Start();
        thread.Join();

        Assert.Equal(10, drawn);
    }
}
