using Vexhunt.Engine.Rendering.Batching;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>
/// Merged meshes the batcher threw away, waiting to leave the graphics card. A dropped chunk retires thousands at
/// once; they are let go a few hundred a frame, so that the frame the map changes is not spent freeing buffers.
/// </summary>
internal sealed class RetiredPages
{
    private const int ReleasedPerFrame = 256;

    private readonly Queue<BatchPage> _waiting = new();

    public int Waiting => _waiting.Count;

    public void Retire(BatchPage page)
    {
        if (page.GpuHandle is not null)
        {
            _waiting.Enqueue(page);
        }
    }

    /// <summary>Frees up to a frame's share of the waiting meshes; all of them when <paramref name="all"/> is set.</summary>
    public void Release(bool all = false)
    {
        for (var n = 0; _waiting.Count > 0 && (all || n < ReleasedPerFrame); n++)
        {
            var page = _waiting.Dequeue();
            (page.GpuHandle as GpuGeometry)?.Dispose();
            page.GpuHandle = null;
        }
    }
}
