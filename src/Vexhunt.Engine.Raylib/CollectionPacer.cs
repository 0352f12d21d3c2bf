namespace Vexhunt.Engine.Raylib;

/// <summary>
/// Puts the collector's pauses into the time a frame would spend waiting for the frame rate. Once
/// <see cref="YoungBytesPerCollection"/> have been allocated since the younger generations were last collected, the
/// host ends the frame without the window's wait, and if the rest of the frame's time holds a pause as long as the
/// one it expects, collects them itself before it waits out the rest. It expects the pause of the last collection of
/// the younger generations, its own or one the runtime made on its own in the middle of a frame, so an expectation
/// that did not fit once is revised by the next collection and the pacer tries again once pauses shrink. A quiet game
/// allocates far less than that between two of the collector's own collections.
/// </summary>
internal sealed class CollectionPacer
{
    /// <summary>
    /// While a chunk is drawn about a third of what is allocated survives, and a pause grows with what survived
    /// since the collection before: collecting after a few megabytes keeps each pause to a few milliseconds.
    /// </summary>
    public const long YoungBytesPerCollection = 2 * 1024 * 1024;

    private long _allocatedAtLastCollection = GC.GetTotalAllocatedBytes();
    private int _collectionsSeen = GC.CollectionCount(1);
    private long _lastCollectionIndex;

    /// <summary>The pause the next collection of the younger generations is expected to take.</summary>
    public TimeSpan ExpectedPause { get; private set; } = TimeSpan.FromMilliseconds(12);

    /// <summary>Whether enough was allocated since the last collection of the younger generations to make another worth it.</summary>
    public bool WantsToCollect
    {
        get
        {
            Learn();
            return GC.GetTotalAllocatedBytes() - _allocatedAtLastCollection >= YoungBytesPerCollection;
        }
    }

    /// <summary>Collects the younger generations when a pause as long as the expected one fits into <paramref name="idle"/>.</summary>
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
    /// Takes in the collections of the younger generations made since it last looked. Generation 1's count also
    /// counts the full collections, which collect them too: a cheap check before the collector's figures are read.
    /// Collections of generation 0 alone are quick and move little; they say nothing of the pause to expect.
    /// </summary>
    private void Learn()
    {
        var collections = GC.CollectionCount(1);
        if (collections == _collectionsSeen)
        {
            return;
        }
        _collectionsSeen = collections;
        _allocatedAtLastCollection = GC.GetTotalAllocatedBytes();
        var last = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        if (last.Index != _lastCollectionIndex && last.Generation == 1 && last.PauseDurations.Length > 0)
        {
            _lastCollectionIndex = last.Index;
            ExpectedPause = last.PauseDurations[0];
        }
    }
}
