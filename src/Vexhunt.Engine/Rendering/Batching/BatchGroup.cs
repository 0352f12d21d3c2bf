using System.Numerics;

namespace Vexhunt.Engine.Rendering.Batching;

/// <summary>The merged geometry of one <see cref="BatchKey"/>: its pages and the box around them.</summary>
public sealed class BatchGroup
{
    private readonly List<BatchPage> _pages = new();

    internal BatchGroup(BatchKey key) => Key = key;

    public BatchKey Key { get; }

    public IReadOnlyList<BatchPage> Pages => _pages;

    public Bounds Bounds { get; private set; } = Bounds.Empty;

    internal HashSet<BatchItem> Members { get; } = new();

    internal bool NeedsRebuild { get; set; }

    /// <summary>Its merge root left the scene: the group is gone, its members leave without rebuilding it.</summary>
    internal bool Dropped { get; set; }

    /// <summary>The square of <see cref="GroupCells"/> it is found in, and its place there.</summary>
    internal GroupCells.Cell? Cell { get; set; }

    internal int IndexInCell { get; set; }

    /// <summary>Adds geometry given in local space, moved to world space by <paramref name="toWorld"/>.</summary>
    internal void Append(GeometryBuffer local, in Matrix4x4 toWorld)
    {
        if (local.TriangleCount == 0)
        {
            return;
        }
        var last = _pages.Count > 0 ? _pages[^1] : NewPage();
        last.Geometry.AppendTransformed(local, toWorld, StaticBatcher.MaxVerticesPerPage, () => NewPage().Geometry);
        Bounds = Bounds.Encapsulate(local.Bounds.Transformed(toWorld));
    }

    /// <summary>
    /// Drops every page (reporting each as retired, then giving its arrays back for other pages) so that the members
    /// can be appended afresh.
    /// </summary>
    internal void Clear(Action<BatchPage> retired)
    {
        foreach (var page in _pages)
        {
            retired(page);
            page.Geometry.Release();
        }
        _pages.Clear();
        Bounds = Bounds.Empty;
    }

    private BatchPage NewPage()
    {
        var page = new BatchPage(this);
        _pages.Add(page);
        return page;
    }
}
