namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Puts the collector's pauses into the time a frame would spend waiting for the frame rate. Once
/// <see cref="YoungBytesPerCollection"/> have been allocated since the younger generations were last collected, the
/// host ends the frame without the window's wait, and if the rest of the frame's time holds the pause it expects,
/// collects them itself before it waits out the rest. A pause grows with what was allocated since the collection
/// before (a share of it survives and is moved), so the pacer expects the last collection's pause per byte, its own
/// or one the runtime made on its own in the middle of a frame, times the bytes allocated since: after a long
/// pause it tries again as soon as little enough has been allocated, instead of waiting for a pause as long as
/// that one to fit. A quiet game allocates far less than that between two of the collector's own collections.
/// </summary>
internal sealed class CollectionPacer
{
    /// <summary>
    /// While a chunk is drawn about a third of what is allocated survives: collecting after a few megabytes keeps
    /// each pause to a few milliseconds.
    /// </summary>
    public const long YoungBytesPerCollection = 2 * 1024 * 1024;

    /// <summary>Below this a pause is mostly the collection's fixed cost; it says little per byte.</summary>
    private const long FewestBytesToLearnFrom = 256 * 1024;

    private long _allocatedAtLastCollection = GC.GetTotalAllocatedBytes();
    private bool _tearingDown;
    private int _collectionsSeen = GC.CollectionCount(1);
    private long _lastCollectionIndex;

    /// <summary>A first guess, until the first collection of the younger generations: 12 ms per 8 MB.</summary>
    private double _pauseMsPerByte = 12.0 / (8 * 1024 * 1024);

    /// <summary>The pause a collection of the younger generations is expected to take now.</summary>
    public TimeSpan ExpectedPause => TimeSpan.FromMilliseconds(_pauseMsPerByte * AllocatedSinceLastCollection);

    private long AllocatedSinceLastCollection => GC.GetTotalAllocatedBytes() - _allocatedAtLastCollection;

    /// <summary>Whether enough was allocated since the last collection of the younger generations to make another worth it.</summary>
    public bool WantsToCollect
    {
        get
        {
            Learn();
            return AllocatedSinceLastCollection >= YoungBytesPerCollection;
        }
    }

    /// <summary>Collects the younger generations when the pause expected fits into <paramref name="idle"/>.</summary>
    public void CollectIfItFits(TimeSpan idle)
    {
        if (idle < ExpectedPause)
        {
            return;
        }
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        Learn();
    }

    /// <summary>
    /// Starts a background collection of every generation once a tree handed to the scene's tear-down is gone: a
    /// replaced map chunk leaves tens of megabytes in the oldest generation, which the runtime would otherwise let
    /// pile up through several chunks. Such a collection works beside the frames, stopping them only briefly.
    /// </summary>
    public void AfterFrame(int pendingTearDown)
    {
        if (pendingTearDown > 0)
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
    /// Takes in the collections of the younger generations made since it last looked. Generation 1's count also
    /// counts the full collections, which collect them too: a cheap check before the collector's figures are read.
    /// Collections of generation 0 alone move only what survived since the last one; they leave the count alone.
    /// </summary>
    private void Learn()
    {
        var collections = GC.CollectionCount(1);
        if (collections == _collectionsSeen)
        {
            return;
        }
        _collectionsSeen = collections;
        var allocated = GC.GetTotalAllocatedBytes();
        var last = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        var between = allocated - _allocatedAtLastCollection;
        if (last.Index != _lastCollectionIndex && last.Generation == 1 && last.PauseDurations.Length > 0 && between >= FewestBytesToLearnFrom)
        {
            _lastCollectionIndex = last.Index;
            _pauseMsPerByte = last.PauseDurations[0].TotalMilliseconds / between;
        }
        _allocatedAtLastCollection = allocated;
    }
}
