using System.Diagnostics;

namespace Vexhunt.ClusterLoad;

/// <summary>One monotonic clock for every simulated player, and whether the measured window is open.</summary>
internal sealed class LoadClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private volatile bool _recording;

    public long Now => _watch.ElapsedTicks;

    public bool Recording
    {
        get => _recording;
        set => _recording = value;
    }

    public double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
