using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering.Batching;

/// <summary>
/// Keeps static renderers merged into <see cref="BatchGroup"/>s. Each frame a renderer reports every static renderer
/// it found between <see cref="BeginScan"/> and <see cref="EndScan"/>; what changed is rebuilt, what was not
/// reported is dropped, and new renderers are appended to their groups without touching the rest.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>The most vertices one merged mesh holds (16-bit indices).</summary>
    public const int MaxVerticesPerPage = 65535;

    public const float DefaultTileSize = 2f;

    private readonly Dictionary<Component, BatchItem> _items = new();
    private readonly Dictionary<BatchKey, BatchGroup> _groups = new();
    private readonly HashSet<BatchGroup> _dirty = new();
    private readonly List<BatchItem> _stale = new();
    private readonly GeometryBuffer _opaque = new();
    private readonly GeometryBuffer _translucent = new();
    private long _scan;

    /// <summary>Raised for each merged mesh that is thrown away, so that its copy on the graphics card can go too.</summary>
    public event Action<BatchPage>? PageRetired;

    public IReadOnlyCollection<BatchGroup> Groups => _groups.Values;

    public int ItemCount => _items.Count;

    public void BeginScan() => _scan++;

    /// <summary>Reports a static line or mesh renderer that is active this frame.</summary>
    public void Track(Component renderer, StaticBatchRoot? root)
    {
        var tileSize = root?.TileSize ?? DefaultTileSize;
        var signature = BatchItem.SignatureOf(renderer, root, tileSize > 0 ? tileSize : DefaultTileSize);
        if (_items.TryGetValue(renderer, out var item))
        {
            item.SeenInScan = _scan;
            if (item.Signature == signature)
            {
                return;
            }
            Detach(item);
        }
        else
        {
            item = new BatchItem(renderer);
            _items.Add(renderer, item);
        }
        item.Signature = signature;
        item.SeenInScan = _scan;
        Attach(item);
    }

    /// <summary>Drops the renderers that were not reported since <see cref="BeginScan"/> and rebuilds changed groups.</summary>
    public void EndScan()
    {
        foreach (var item in _items.Values)
        {
            if (item.SeenInScan != _scan)
            {
                _stale.Add(item);
            }
        }
        foreach (var item in _stale)
        {
            Detach(item);
            _items.Remove(item.Source);
        }
        _stale.Clear();
        foreach (var group in _dirty)
        {
            Rebuild(group);
        }
        _dirty.Clear();
    }

    private void Attach(BatchItem item)
    {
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
        }
        group.Members.Add(item);
        item.Groups.Add(group);
        if (!group.NeedsRebuild)
        {
            group.Append(local, toWorld);
        }
    }

    private void Detach(BatchItem item)
    {
        foreach (var group in item.Groups)
        {
            group.Members.Remove(item);
            group.NeedsRebuild = true;
            _dirty.Add(group);
        }
        item.Groups.Clear();
    }

    private void Rebuild(BatchGroup group)
    {
        group.Clear(Retire);
        group.NeedsRebuild = false;
        if (group.Members.Count == 0)
        {
            _groups.Remove(group.Key);
            return;
        }
        foreach (var member in group.Members)
        {
            var toWorld = member.BuildLocal(_opaque, _translucent);
            group.Append(group.Key.Translucent ? _translucent : _opaque, toWorld);
        }
    }

    private void Retire(BatchPage page) => PageRetired?.Invoke(page);

    private static BatchKey KeyFor(in ItemSignature signature, Vector3 center, bool translucent) => new(
        signature.Root,
        signature.Layer,
        signature.Material,
        (int)MathF.Floor(center.X / signature.TileSize),
        (int)MathF.Floor(center.Z / signature.TileSize),
        translucent,
        signature.DoubleSided);
}
