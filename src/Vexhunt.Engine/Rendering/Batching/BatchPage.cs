namespace Vexhunt.Engine.Rendering.Batching;

/// <summary>
/// One merged mesh of at most <see cref="StaticBatcher.MaxVerticesPerPage"/> vertices, in world space. Geometry is
/// only ever appended to a page; a page that must lose geometry is retired and replaced, so a renderer can upload
/// whatever was appended since it last looked and free the pages that were retired.
/// </summary>
public sealed class BatchPage
{
    internal BatchPage(BatchGroup group) => Group = group;

    public BatchGroup Group { get; }

    public GeometryBuffer Geometry { get; } = new(pooled: true);

    /// <summary>Set by a renderer: its copy of this page on the graphics card.</summary>
    public object? GpuHandle { get; set; }
}
