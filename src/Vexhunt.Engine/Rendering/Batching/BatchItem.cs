using System.Numerics;
using Vexhunt.Engine.Rendering.Ribbons;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering.Batching;

/// <summary>Everything about a renderer that decides its merged geometry; a different value means rebuild.</summary>
internal readonly record struct ItemSignature(
    int TransformVersion, int ContentVersion, int ColorsVersion, object? Content, Material Material, MaterialStyle Style, int Layer,
    StaticBatchRoot? Root, float TileSize, bool DoubleSided);

/// <summary>
/// One static renderer as the batcher knows it: what it looked like and which groups hold its geometry. It watches
/// everything its signature reads (transform, renderer, gradient, material, mesh) and reports itself to the batcher
/// when any of them changes, so that only those renderers are checked again.
/// </summary>
internal sealed class BatchItem(Component source, Action<BatchItem> changed) : IChangeWatcher
{
    private Gradient? _watchedGradient;
    private Material? _watchedMaterial;
    private Mesh? _watchedMesh;

    private readonly Transform _transform = source.transform;
    private readonly GameObject _owner = source.gameObject;
    private readonly LineRenderer? _line = source as LineRenderer;
    private readonly MeshRenderer? _mesh = source as MeshRenderer;

    public Component Source { get; } = source;

    public ItemSignature Signature { get; set; }

    /// <summary>The groups that hold its geometry: at most two, one for its opaque part and one for its see-through part.</summary>
    public (BatchGroup? Opaque, BatchGroup? Translucent) Groups;

    public bool Moved => _transform.Version != Signature.TransformVersion;

    public void Changed() => changed(this);

    /// <summary>Watches the renderer's transform and settings and whatever gradient, material and mesh it uses now.</summary>
    public void Watch()
    {
        _transform.Changes.Add(this);
        if (_line is { } line)
        {
            line.Changes.Add(this);
            Swap(ref _watchedGradient, line.ColorGradient, g => ref g.Changes);
            Swap(ref _watchedMaterial, line.Material, m => ref m.Changes);
        }
        else
        {
            var mesh = _mesh!;
            mesh.Changes.Add(this);
            Swap(ref _watchedMesh, mesh.Mesh, m => ref m.Changes);
        }
    }

    public void Unwatch()
    {
        _transform.Changes.Remove(this);
        _line?.Changes.Remove(this);
        _mesh?.Changes.Remove(this);
        Swap(ref _watchedGradient, null, g => ref g.Changes);
        Swap(ref _watchedMaterial, null, m => ref m.Changes);
        Swap(ref _watchedMesh, null, m => ref m.Changes);
    }

    private delegate ref ChangeWatchers WatchersOf<in T>(T owner);

    private void Swap<T>(ref T? watched, T? now, WatchersOf<T> watchersOf) where T : class
    {
        if (ReferenceEquals(watched, now))
        {
            return;
        }
        if (watched is not null)
        {
            watchersOf(watched).Remove(this);
        }
        if (now is not null)
        {
            watchersOf(now).Add(this);
        }
        watched = now;
    }

    public bool Flagged => _line?.IsStatic ?? _mesh!.IsStatic;

    /// <summary>
    /// The signature compared field by field against the renderer, without building a new one: the check every
    /// merged renderer gets every frame, so it reads only what it must.
    /// </summary>
    public bool LooksUnchanged()
    {
        var s = Signature;
        if (_transform.Version != s.TransformVersion || _owner.Layer != s.Layer)
        {
            return false;
        }
        if (_line is { } line)
        {
            var material = line.Material ?? RenderDefaults.Material;
            return line.Version == s.ContentVersion && line.ColorGradient.Version == s.ColorsVersion
                && ReferenceEquals(material, s.Material) && (line.Material?.Style ?? MaterialStyle.Solid) == s.Style;
        }
        var mesh = _mesh!;
        return ReferenceEquals(mesh.Mesh, s.Content) && (mesh.Mesh?.Version ?? 0) == s.ContentVersion
            && ReferenceEquals(mesh.Material ?? RenderDefaults.Material, s.Material);
    }

    public static ItemSignature SignatureOf(Component source, StaticBatchRoot? root, float tileSize) => source switch
    {
        LineRenderer line => new(line.transform.Version, line.Version, line.ColorGradient.Version, null,
            line.Material ?? RenderDefaults.Material, line.Material?.Style ?? MaterialStyle.Solid, line.gameObject.Layer, root, tileSize, DoubleSided: true),
        MeshRenderer mesh => new(mesh.transform.Version, mesh.Mesh?.Version ?? 0, 0, mesh.Mesh,
            mesh.Material ?? RenderDefaults.Material, MaterialStyle.Solid, mesh.gameObject.Layer, root, tileSize, DoubleSided: false),
        _ => throw new ArgumentException($"{source.GetType().Name} cannot be batched.", nameof(source)),
    };

    /// <summary>Builds the renderer's geometry in its local space; returns the matrix that takes it to world space.</summary>
    public Matrix4x4 BuildLocal(GeometryBuffer opaque, GeometryBuffer translucent)
    {
        opaque.Clear();
        translucent.Clear();
        switch (Source)
        {
            case LineRenderer line:
                RibbonBuilder.Build(line, opaque, translucent);
                TintAsGroundLayer(line.Material, opaque, translucent);
                return line.UseWorldSpace ? Matrix4x4.Identity : line.transform.LocalToWorldMatrix;
            case MeshRenderer { Mesh: { } mesh } renderer:
                opaque.CopyFrom(mesh);
                TintAsGroundLayer(renderer.Material, opaque, translucent);
                return renderer.transform.LocalToWorldMatrix;
            default:
                return Matrix4x4.Identity;
        }
    }

    /// <summary>Merged ground layers share one material, so each keeps its own colour in its vertices.</summary>
    private static void TintAsGroundLayer(Material? material, GeometryBuffer opaque, GeometryBuffer translucent)
    {
        if (material is { MergedAsGroundLayer: true })
        {
            opaque.Tint(material.Color);
            translucent.Tint(material.Color);
        }
    }
}
