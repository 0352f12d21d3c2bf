/*
 * Checks when a position report is due after the first one, by distance, elapsed time and a change
 * of the hidden flag.
 */
using System.Numerics;
using Vexhunt.Engine.Location;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Tests.Gameplay;

public sealed class PositionReportsTests
{
    private static readonly Vector2 Start = new(46.4983f, 11.3548f);

    [Theory]
    [InlineData(6, 1.0f, false, true)]
    [InlineData(6, 0.9f, false, false)]
    [InlineData(4, 30f, false, false)]
    [InlineData(0, 0f, true, true)]
    [InlineData(0, 0.1f, true, true)]
    public void After_the_first_fix_a_report_waits_for_a_second_and_five_metres_unless_hidden_changes(
        double northMeters, float seconds, bool hiddenChanged, bool due)
    {
        var reports = new PositionReports();
        Assert.True(reports.Due(Start, hidden: false, now: 5f));
        reports.Reported(Start, hidden: false, now: 5f);

        // Six and four metres stay clear of the five-metre limit because a float latitude near
        // 46.5 moves in steps of about 0.4 m, so an exact five could round either way.
        var (lat, lon) = GeoMath.Offset(Start.X, Start.Y, northMeters, 0);
        Assert.Equal(due, reports.Due(new Vector2((float)lat, (float)lon), hiddenChanged, 5f + seconds));
    }
}
