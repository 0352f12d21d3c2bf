/*
 * Compares SpeedReadout with a simulated walk whose true pace is known. Walk moves the clock and
 * position frame by frame, feeds in the last reported fix and passes each reading to an optional
 * callback. Clock and position carry over, so successive calls in a test form one continuous walk.
 */
using System.Numerics;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Tests.Gameplay;

/// <summary>A device walking north that reports a fix each metre, as 32-bit degrees, sampled at 45 frames per second.</summary>
public sealed class SpeedReadoutTests
{
    private const float Frame = 1f / 45f;
    private const double MetresPerDegree = 111_132.0;

    private readonly SpeedReadout _readout = new(new GameMechanicsTest().GeolocationToMeters);
    /// <summary>
    /// Kept as double: near 46 degrees one float step is about 0.4 m, far more than a frame's
    /// movement.
    /// </summary>
    private double _north = 46.4983;
    private double _reported = 46.4983;
    private float _now;

    private void Walk(float metresPerSecond, float seconds, Action<float>? each = null)
    {
        for (var end = _now + seconds; _now < end;)
        {
            _now += Frame;
            _north += metresPerSecond * Frame / MetresPerDegree;
            // At 1.4 m/s a frame covers about 0.031 m, so the fix changes roughly every 33 frames.
            if ((_north - _reported) * MetresPerDegree >= 1.0)
            {
                _reported = _north;
            }
            _readout.Sample(new Vector2((float)_reported, 11.3548f), _now);
            each?.Invoke(_readout.KilometresPerHour(_now));
        }
    }

    [Theory]
    [InlineData(1.4f, 5.04f)]
    [InlineData(3.5f, 12.6f)]
    public void The_shown_speed_is_the_real_pace_in_km_h_within_about_a_second(float metresPerSecond, float kmh)
    {
        Walk(0f, 5f);
        Assert.Equal(0f, _readout.KilometresPerHour(_now));

        // Only a fix or so has arrived by now, hence the wide 40 percent band.
        Walk(metresPerSecond, 1.2f);
        Assert.InRange(_readout.KilometresPerHour(_now), kmh * 0.6f, kmh * 1.4f);
        Walk(metresPerSecond, 2f);
        var shown = new List<float>();
        Walk(metresPerSecond, 10f, shown.Add);
        Assert.InRange(shown.Min(), kmh * 0.85f, kmh);
        Assert.InRange(shown.Max(), kmh, kmh * 1.15f);
        Assert.InRange(shown.Average(), kmh * 0.95f, kmh * 1.05f);

        Walk(0f, 1.9f);
        Assert.Equal(0f, _readout.KilometresPerHour(_now));
    }

    [Fact]
    public void Standing_still_or_a_single_fix_reads_zero()
    {
        Assert.Equal(0f, _readout.KilometresPerHour(0f));
        _readout.Sample(new Vector2(46.4983f, 11.3548f), 1f);
        Walk(0f, 3f);
        Assert.Equal(0f, _readout.KilometresPerHour(_now));
    }
}
