using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering.Batching;

/// <summary>
/// Keeps static renderers merged into <see cref="BatchGroup"/>s. Renderers are tracked as they turn up and forgotten
/// as they are hidden or destroyed; once a frame <see cref="Refresh"/> rebuilds what changed. New renderers are
/// appended to their groups without touching the rest, and a group whose renderers are all gone is dropped whole.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>The most vertices one merged mesh holds (16-bit indices).</summary>
    public const int MaxVerticesPerPage = 65535;

    public const float DefaultTileSize = 2f;

    /// <summary>Dropped groups whose pages are given back a frame: a chunk drops thousands at once.</summary>
    private const int GroupsRetiredPerFrame = 256;

    private readonly Dictionary<Component, BatchItem> _items = new();
    private readonly HashSet<BatchItem> _suspects = new();
    private readonly Action<BatchItem> _suspect;
    private readonly Dictionary<BatchKey, BatchGroup> _groups = new();
    private readonly GroupCells _cells = new();

    /// <summary>The groups of each merge root: a leaving chunk finds its thousands without a look at every group.</summary>
    private readonly Dictionary<StaticBatchRoot, HashSet<BatchGroup>> _groupsOfRoot = new();
    private readonly List<StaticBatchRoot> _rootsLeaving = new();
    private readonly HashSet<BatchGroup> _dirty = new();
    private readonly List<BatchItem> _stale = new();
    private readonly HashSet<StaticBatchRoot> _droppedRoots = new();
    private readonly List<BatchGroup> _dropping = new();
    private readonly Queue<BatchGroup> _retiring = new();
    private readonly GeometryBuffer _opaque = new();
    private readonly GeometryBuffer _translucent = new();

    public StaticBatcher() => _suspect = item => _suspects.Add(item);

    /// <summary>Raised for each merged mesh that is thrown away, so that its copy on the graphics card can go too.</summary>
    public event Action<BatchPage>? PageRetired;

    public IReadOnlyCollection<BatchGroup> Groups => _groups.Values;

    public int ItemCount => _items.Count;

    /// <summary>Adds to <paramref name="into"/> the groups whose boxes meet <paramref name="frustum"/>, looking at each square of them first.</summary>
    public void GroupsInView(in Frustum frustum, List<BatchGroup> into) => _cells.InView(frustum, into);

    /// <summary>Whether a renderer is merged: flagged static, or under a <see cref="StaticBatchRoot"/> (the nearest is its root).</summary>
    public static bool IsStatic(Component renderer, out StaticBatchRoot? root)
    {
        root = renderer.gameObject.GetComponentInParent<StaticBatchRoot>();
        return root is not null || renderer is LineRenderer { IsStatic: true } or MeshRenderer { IsStatic: true };
    }

    /// <summary>Merges a static line or mesh renderer, or rebuilds it when it changed since it was merged.</summary>
    public void Track(Component renderer, StaticBatchRoot? root)
    {
        var signature = SignatureOf(renderer, root);
        if (_items.TryGetValue(renderer, out var item))
        {
            if (item.Signature == signature)
            {
                return;
            }
            Detach(item);
        }
        else
        {
            item = new BatchItem(renderer, _suspect);
            _items.Add(renderer, item);
        }
        item.Signature = signature;
        item.Watch();
        Attach(item);
    }

    /// <summary>Takes a renderer out of its groups (hidden or destroyed); the groups are rebuilt or dropped on <see cref="Refresh"/>.</summary>
    public void Forget(Component renderer)
    {
        if (_items.Remove(renderer, out var item))
        {
            item.Unwatch();
            _suspects.Remove(item);
            Detach(item);
        }
    }

    /// <summary>
    /// Drops at once the groups of the merge roots in a tree that is leaving the scene; their pages are retired over
    /// the next refreshes. Its renderers are forgotten one by one as they are destroyed, which then rebuilds nothing.
    /// </summary>
    public void DropRootsUnder(GameObject tree)
    {
        foreach (var (root, groups) in _groupsOfRoot)
        {
            if (IsWithin(root.transform, tree))
            {
                _droppedRoots.Add(root);
                _rootsLeaving.Add(root);
                _dropping.AddRange(groups);
            }
        }
        foreach (var root in _rootsLeaving)
        {
            _groupsOfRoot.Remove(root);
        }
        _rootsLeaving.Clear();
        foreach (var group in _dropping)
        {
            _groups.Remove(group.Key);
            _cells.Remove(group);
            _dirty.Remove(group);
            group.Dropped = true;
            _retiring.Enqueue(group);
        }
        _dropping.Clear();
    }

    /// <summary>Retires the pages of every dropped group still waiting (the renderer going away).</summary>
    public void RetireDropped() => RetireDropped(int.MaxValue);

    private void RetireDropped(int most)
    {
        for (var i = 0; i < most && _retiring.TryDequeue(out var group); i++)
        {
            group.Members.Clear();
            group.Clear(Retire);
        }
    }

    /// <summary>
    /// Once a frame: rebuilds the renderers that changed since they were merged and the groups that lost one.
    /// Renderers that are no longer static leave and are added to <paramref name="leaving"/>. Only renderers that
    /// reported a change are looked at, so a frame in which nothing merged changed costs nothing here.
    /// </summary>
    public void Refresh(List<Component> leaving)
    {
        foreach (var item in _suspects)
        {
            if (item.LooksUnchanged() && (item.Signature.Root is not null || item.Flagged))
            {
                continue;
            }
            var renderer = item.Source;
            var root = item.Signature.Root;
            var stillStatic = item.Moved ? IsStatic(renderer, out root) : root is not null || item.Flagged;
            if (!stillStatic)
            {
                _stale.Add(item);
                continue;
            }
            var signature = SignatureOf(renderer, root);
            if (signature != item.Signature)
            {
                Detach(item);
                item.Signature = signature;
                item.Watch();
                Attach(item);
            }
        }
        _suspects.Clear();
        _droppedRoots.RemoveWhere(root => root.IsDestroyed);
        foreach (var item in _stale)
        {
            Forget(item.Source);
            leaving.Add(item.Source);
        }
        _stale.Clear();
        foreach (var group in _dirty)
        {
            Rebuild(group);
        }
        _dirty.Clear();
        RetireDropped(GroupsRetiredPerFrame);
    }

    private static bool IsWithin(Transform node, GameObject tree)
    {
        for (var t = node; t is not null; t = t.parent)
        {
            if (t.gameObject == tree)
            {
                return true;
            }
        }
        return false;
    }

    private static ItemSignature SignatureOf(Component renderer, StaticBatchRoot? root)
    {
        var tileSize = root?.TileSize ?? DefaultTileSize;
        return BatchItem.SignatureOf(renderer, root, tileSize > 0 ? tileSize : DefaultTileSize);
    }

    private void Attach(BatchItem item)
    {
        if (item.Signature.Root is { } root && _droppedRoots.Contains(root))
        {
            return;
        }
        var toWorld = item.BuildLocal(_opaque, _translucent);
        AttachPart(item, _opaque, toWorld, translucent: false);
        AttachPart(item, _translucent, toWorld, translucent: true);
    }

    private void AttachPart(BatchItem item, GeometryBuffer local, in Matrix4x4 toWorld, bool translucent)
    {
        if (local.TriangleCount == 0)
        {
            return;
        }
        var key = KeyFor(item.Signature, local.Bounds.Transformed(toWorld).Center, translucent);
        if (!_groups.TryGetValue(key, out var group))
        {
            group = new BatchGroup(key);
            _groups.Add(key, group);
            if (key.Root is { } root)
            {
                if (!_groupsOfRoot.TryGetValue(root, out var groups))
                {
                    groups = new HashSet<BatchGroup>();
                    _groupsOfRoot.Add(root, groups);
                }
                groups.Add(group);
            }
        }
        group.Members.Add(item);
        if (translucent)
        {
            item.Groups.Translucent = group;
        }
        else
        {
            item.Groups.Opaque = group;
        }
        if (!group.NeedsRebuild)
        {
            group.Append(local, toWorld);
            _cells.Place(group);
        }
    }

    private void Detach(BatchItem item)
    {
        Leave(item, item.Groups.Opaque);
        Leave(item, item.Groups.Translucent);
        item.Groups = default;
    }

    private void Leave(BatchItem item, BatchGroup? group)
    {
        if (group is null || group.Dropped)
        {
            return;
        }
        group.Members.Remove(item);
        group.NeedsRebuild = true;
        _dirty.Add(group);
    }

    private void Rebuild(BatchGroup group)
    {
        group.Clear(Retire);
        group.NeedsRebuild = false;
        if (group.Members.Count == 0)
        {
            _groups.Remove(group.Key);
            _cells.Remove(group);
            if (group.Key.Root is { } root && _groupsOfRoot.TryGetValue(root, out var groups))
            {
                groups.Remove(group);
                if (groups.Count == 0)
                {
                    _groupsOfRoot.Remove(root);
                }
            }
            return;
        }
        foreach (var member in group.Members)
        {
            var toWorld = member.BuildLocal(_opaque, _translucent);
            group.Append(group.Key.Translucent ? _translucent : _opaque, toWorld);
        }
        _cells.Place(group);
    }

    private void Retire(BatchPage page) => PageRetired?.Invoke(page);

    /// <summary>
    /// The group a renderer's part goes to. The ground layers are flat and seen from above, so lines and areas of them
    /// share a tile's mesh drawn from both sides.
    /// </summary>
    private static BatchKey KeyFor(in ItemSignature signature, Vector3 center, bool translucent)
    {
        var groundLayer = signature.Material.MergedAsGroundLayer;
        return new BatchKey(
            signature.Root,
            signature.Layer,
            groundLayer ? RenderDefaults.GroundLayers : signature.Material,
            (int)MathF.Floor(center.X / signature.TileSize),
            (int)MathF.Floor(center.Z / signature.TileSize),
            translucent,
            groundLayer || signature.DoubleSided);
    }
}
