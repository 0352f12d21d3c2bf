namespace Vexhunt.Game.Net;

/// <summary>A boolean shared between threads: a read sees the latest write, and only one taker gets a set flag.</summary>
internal sealed class AtomicFlag
{
    private int _value;

    public bool Value
    {
        get => Volatile.Read(ref _value) != 0;
        set => Volatile.Write(ref _value, value ? 1 : 0);
    }

    /// <summary>Clears the flag; true for the one caller that found it set.</summary>
    public bool TryClear() => Interlocked.Exchange(ref _value, 0) != 0;
}
