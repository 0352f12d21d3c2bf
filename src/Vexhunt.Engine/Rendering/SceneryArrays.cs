namespace Vexhunt.Engine.Rendering;

/// <summary>
/// Arrays of geometry made once and kept as long as their scenery (a map chunk's blocks, areas and lines): made
/// where the collector keeps what it never moves (the pinned object heap, collected with the oldest generation
/// only), so the collections of the younger generations while a chunk is drawn neither copy nor mark them. A chunk's
/// tens of thousands of them were half of what each of those collections moved. What is dropped there waits for a
/// full collection, so nothing remade every frame belongs here.
/// </summary>
internal static class SceneryArrays
{
    public static T[] New<T>(int length) where T : unmanaged => length == 0 ? [] : GC.AllocateArray<T>(length, pinned: true);

    public static T[] Copy<T>(ReadOnlySpan<T> source) where T : unmanaged
    {
        var copy = New<T>(source.Length);
        source.CopyTo(copy);
        return copy;
    }
}
