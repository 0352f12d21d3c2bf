/*
 * Looks up the graphics-card copy of a mesh or line by the object itself, building it on the first
 * request and rebuilding it when the version stored with it no longer matches. Both For methods
 * stamp the copy with the caller's frame number, and Sweep compares those stamps with its own
 * frame argument, so both numbers must come from the same counter. The copies belong to this
 * cache: callers draw from them but leave disposal to Sweep and Dispose.
 */
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Rendering.Ribbons;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>
/// Graphics-card copies of the meshes and lines that are drawn one by one: uploaded again only when their version
/// changes, and let go when they have not been drawn for a while.
/// </summary>
internal sealed class DynamicShapes : IDisposable
{
    private const long UnusedFramesBeforeRelease = 300;

    private readonly Dictionary<Mesh, MeshShape> _meshes = new();
    private readonly Dictionary<LineRenderer, LineShape> _lines = new();
    /// <summary>
    /// Scratch shared by both For methods and refilled at each rebuild, so its contents mean
    /// nothing once a shape has been set.
    /// </summary>
    private readonly GeometryBuffer _opaque = new();
    private readonly GeometryBuffer _translucent = new();

    public sealed class MeshShape : IDisposable
    {
        public int Version { get; set; } = -1;

        public long LastUsed { get; set; }

        public Bounds LocalBounds { get; set; } = Bounds.Empty;

        public GpuPieces Pieces { get; } = new();

        public void Dispose() => Pieces.Dispose();
    }

    public sealed class LineShape : IDisposable
    {
        /// <summary>
        /// The null style cannot equal a requested version, whose style falls back to Solid, so a
        /// new shape is built on its first request.
        /// </summary>
        public (int Line, int Colors, MaterialStyle? Style) Version { get; set; } = (-1, -1, null);

        public long LastUsed { get; set; }

        public Bounds LocalBounds { get; set; } = Bounds.Empty;

        public GpuPieces Opaque { get; } = new();
        public GpuPieces Translucent { get; } = new();

        public void Dispose()
        {
            Opaque.Dispose();
            Translucent.Dispose();
        }
    }

    public MeshShape For(Mesh mesh, long frame)
    {
        if (!_meshes.TryGetValue(mesh, out var shape))
        {
            shape = new MeshShape();
            _meshes.Add(mesh, shape);
        }
        shape.LastUsed = frame;
        if (shape.Version != mesh.Version)
        {
            _opaque.CopyFrom(mesh);
            shape.Pieces.Set(_opaque);
            shape.LocalBounds = _opaque.Bounds;
            // Stored last: if the upload throws, the old version stays and the next request tries
            // again.
            shape.Version = mesh.Version;
        }
        return shape;
    }

    public LineShape For(LineRenderer line, long frame)
    {
        if (!_lines.TryGetValue(line, out var shape))
        {
            shape = new LineShape();
            _lines.Add(line, shape);
        }
        shape.LastUsed = frame;
        // A material's style shapes the ribbon (dashes, rails, halo), and materials carry no version of their own.
        (int, int, MaterialStyle?) version = (line.Version, line.ColorGradient.Version, line.Material?.Style ?? MaterialStyle.Solid);
        if (shape.Version != version)
        {
            _opaque.Clear();
            _translucent.Clear();
            RibbonBuilder.Build(line, _opaque, _translucent);
            shape.Opaque.Set(_opaque);
            shape.Translucent.Set(_translucent);
            shape.LocalBounds = _opaque.Bounds.Encapsulate(_translucent.Bounds);
            shape.Version = version;
        }
        return shape;
    }

    /// <summary>Frees the copies that have not been drawn for a while.</summary>
    public void Sweep(long frame)
    {
        Sweep(_meshes, frame, s => s.LastUsed);
        Sweep(_lines, frame, s => s.LastUsed);
    }

    public void Dispose()
    {
        foreach (var shape in _meshes.Values)
        {
            shape.Dispose();
        }
        foreach (var shape in _lines.Values)
        {
            shape.Dispose();
        }
        // Emptied so that a second Dispose does not free the same shapes again.
        _meshes.Clear();
        _lines.Clear();
    }

    private static void Sweep<TKey, TShape>(Dictionary<TKey, TShape> shapes, long frame, Func<TShape, long> lastUsed)
        where TKey : notnull where TShape : IDisposable
    {
        // A shape last drawn in frame 100 survives a sweep at frame 400 and goes at 401. The
        // matches are copied to an array first, so that entries are not removed while the
        // dictionary is being enumerated.
        foreach (var (key, shape) in shapes.Where(p => frame - lastUsed(p.Value) > UnusedFramesBeforeRelease).ToArray())
        {
            shape.Dispose();
            shapes.Remove(key);
        }
    }
}
