
namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Keeps the collector's pauses short while much is being built. When most of what is allocated survives (a new map
/// chunk's objects), the collector widens its young generations and then stops a frame for 12–20 ms to move them
/// all at once. Between frames, once <see cref="YoungBytesPerCollection"/> have been allocated since the collector
/// last looked at its younger generations, this collects them itself: the same work, a few milliseconds at a time.
/// A quiet game allocates far less than that between two of the collector's own collections and is never touched.
/// </summary>
internal sealed class CollectionPacer
{
    public const long YoungBytesPerCollection = 8 * 1024 * 1024;

    private long _allocatedAtLastCollection = GC.GetTotalAllocatedBytes();
    private int _lastCollectionCount = GC.CollectionCount(1);

    public void AfterFrame()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        var collections = GC.CollectionCount(1);
        if (collections != _lastCollectionCount)
        {
            _lastCollectionCount = collections;
            _allocatedAtLastCollection = allocated;
            return;
        }
        if (allocated - _allocatedAtLastCollection < YoungBytesPerCollection)
        {
            return;
        }
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        _lastCollectionCount = GC.CollectionCount(1);
        _allocatedAtLastCollection = GC.GetTotalAllocatedBytes();
    }
}
