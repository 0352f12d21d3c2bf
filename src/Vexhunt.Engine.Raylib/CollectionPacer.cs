namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Keeps the collector's pauses short and puts them where the frame would wait for the frame rate. Once
/// <see cref="YoungBytesPerCollection"/> have been allocated since the younger generations were last collected, the
/// host ends the frame without the window's wait, collects them, then waits out what is left of the frame (without
/// a frame rate of its own, it collects at the frame's end all the same). A pause
/// grows with what was allocated since the collection before (a share of it survives and is moved), so a collection
/// is never put off to a frame with more time to spare: the frames of a chunk switch seldom have any, and the
/// runtime's own collection comes in the middle of a frame after a budget that follows the processor's cache (16 MB
/// here), holding several times as much. A quiet game allocates far less than that between two of the collector's
/// own collections.
/// </summary>
internal sealed class CollectionPacer
{
    /// <summary>
    /// While a chunk is drawn about a third of what is allocated survives: collecting after a few megabytes keeps
    /// each pause to a few milliseconds.
    /// </summary>
    public const long YoungBytesPerCollection = 2 * 1024 * 1024;

    private long _allocatedAtLastCollection = GC.GetTotalAllocatedBytes();
    private bool _tearingDown;
    private int _collectionsSeen = GC.CollectionCount(1);

    /// <summary>Whether enough was allocated since the last collection of the younger generations to make another worth it.</summary>
    public bool WantsToCollect
    {
        get
        {
            CountFromLastCollection();
            return GC.GetTotalAllocatedBytes() - _allocatedAtLastCollection >= YoungBytesPerCollection;
        }
    }

    /// <summary>Collects the younger generations.</summary>
    public void Collect()
    {
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        CountFromLastCollection();
    }

    /// <summary>
    /// Starts a background collection of every generation once a tree handed to the scene's tear-down is gone: a
    /// replaced map chunk leaves tens of megabytes in the oldest generation, which the runtime would otherwise let
    /// pile up through several chunks. Such a collection works beside the frames, stopping them only briefly.
    /// </summary>
    public void AfterFrame(bool tearingDown)
    {
        if (tearingDown)
        {
            _tearingDown = true;
            return;
        }
        if (_tearingDown)
        {
            _tearingDown = false;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    /// <summary>
    /// Counts from the last collection of the younger generations, the runtime's own included. Generation 1's count
    /// also counts the full collections, which collect them too; collections of generation 0 alone move only what
    /// survived since the last one and leave the count alone.
    /// </summary>
    private void CountFromLastCollection()
    {
        var collections = GC.CollectionCount(1);
        if (collections != _collectionsSeen)
        {
            _collectionsSeen = collections;
            _allocatedAtLastCollection = GC.GetTotalAllocatedBytes();
        }
    }
}
