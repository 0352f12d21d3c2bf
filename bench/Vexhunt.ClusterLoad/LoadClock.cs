using System.Diagnostics;

namespace Vexhunt.ClusterLoad;

/// <summary>
/// The machine's monotonic clock, the same in every load process run side by side (a message one of them posts
/// is timed by the observers of all), and whether the measured window is open.
/// </summary>
internal sealed class LoadClock
{
    private volatile bool _recording;

    public long Now => Stopwatch.GetTimestamp();

    public bool Recording
    {
        get => _recording;
        set => _recording = value;
    }

    public double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
