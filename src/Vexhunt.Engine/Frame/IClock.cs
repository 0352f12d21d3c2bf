namespace Vexhunt.Engine.Frame;

/// <summary>Supplies the length of each frame: real time in the window, chosen steps in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the previous frame.</summary>
    float NextFrameSeconds();
}

public sealed class FixedStepClock(float seconds) : IClock
{
    public float Seconds { get; set; } = seconds;

    public float NextFrameSeconds() => Seconds;
}

public sealed class RealTimeClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last;

    /// <summary>Longest frame taken into account, so a stall does not teleport everything.</summary>
    public float MaxFrameSeconds { get; set; } = 0.25f;

    public float NextFrameSeconds()
    {
        var now = _watch.Elapsed.TotalSeconds;
        var dt = (float)(now - _last);
        _last = now;
        return Math.Clamp(dt, 0f, MaxFrameSeconds);
    }
}
