namespace Vexhunt.Servers.Operations;

/// <summary>
/// Lets a warning about lasting trouble out at most once an interval, from any thread: a service that stays away
/// (a silo, Redis) would otherwise write a line a round or a batch.
/// </summary>
internal sealed class WarningPace(TimeSpan every, TimeProvider time)
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(10);

    /// <summary>When the last warning went out; 0 before the first.</summary>
    private long _last;

    public WarningPace()
        : this(Default, TimeProvider.System)
    {
    }

    /// <summary>True for the one caller whose warning may go out now.</summary>
    public bool Due()
    {
        long now = time.GetTimestamp();
        long last = Interlocked.Read(ref _last);
        return (last == 0 || time.GetElapsedTime(last, now) >= every)
            && Interlocked.CompareExchange(ref _last, now, last) == last;
    }
}
