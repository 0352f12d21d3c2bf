using System.Diagnostics;

namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Puts the collector's pauses into the time a frame would spend waiting for the frame rate. While a map chunk is
/// drawn most of what is allocated survives, and the collector then stops a frame for 10–20 ms to move it: on top
/// of that frame's work, a frame of 30 ms or more. Once <see cref="YoungBytesPerCollection"/> have been allocated
/// since the collector last collected its younger generations, the host ends the frame without the window's wait,
/// and if the rest of the frame's time holds a pause as long as the last one, collects them itself before it waits
/// out the rest. A quiet game allocates far less than that between two of the collector's own collections.
/// </summary>
internal sealed class CollectionPacer
{
    public const long YoungBytesPerCollection = 8 * 1024 * 1024;

    private long _allocatedAtLastCollection = GC.GetTotalAllocatedBytes();
    private int _lastCollectionCount = GC.CollectionCount(1);
    private TimeSpan _expectedPause = TimeSpan.FromMilliseconds(12);

    /// <summary>Whether enough was allocated since the last collection of the younger generations to make another worth it.</summary>
    public bool WantsToCollect
    {
        get
        {
            var allocated = GC.GetTotalAllocatedBytes();
            var collections = GC.CollectionCount(1);
            if (collections != _lastCollectionCount)
            {
                // The collector did it on its own.
                _lastCollectionCount = collections;
                _allocatedAtLastCollection = allocated;
            }
            return allocated - _allocatedAtLastCollection >= YoungBytesPerCollection;
        }
    }

    /// <summary>Collects the younger generations when a pause as long as the last one fits into <paramref name="idle"/>.</summary>
    public void CollectIfItFits(TimeSpan idle)
    {
        if (idle < _expectedPause)
        {
            return;
        }
        var started = Stopwatch.GetTimestamp();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        _expectedPause = Stopwatch.GetElapsedTime(started);
        _lastCollectionCount = GC.CollectionCount(1);
        _allocatedAtLastCollection = GC.GetTotalAllocatedBytes();
    }
}
