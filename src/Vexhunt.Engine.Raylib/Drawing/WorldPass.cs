using System.Diagnostics;
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Rendering.Batching;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>
/// Draws what one camera sees with the camera's own left-handed view and projection: the ground drawn under the
/// scene, lowest first, then solid meshes (back faces skipped; fronts wind clockwise), solid lines (both sides), then
/// everything see-through without writing depth, then the meshes drawn over the scene, then the labels. Merged tiles
/// outside the camera's view are skipped. Every raylib call goes through the <see cref="DrawRecorder"/>.
/// </summary>
internal sealed class WorldPass(SurfaceShader shader, DynamicShapes shapes, LabelDrawer labels, DrawRecorder calls) : IDisposable
{
    /// <summary>raylib's names for the two cull modes.</summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>The merged groups in view, then sorted out by how they are drawn.</summary>
    private readonly List<BatchGroup> _inView = new();
    private readonly List<BatchGroup> _underScene = new();
    private readonly List<BatchGroup> _solid = new();
    private readonly List<BatchGroup> _solidDoubleSided = new();
    private readonly List<BatchGroup> _translucent = new();
    private readonly List<BatchGroup> _translucentDoubleSided = new();
    private readonly List<TextMesh> _labels = new();

    public int DrawCalls { get; private set; }

    /// <summary>The draw calls of the ground under the scene, of <see cref="DrawCalls"/>.</summary>
    public int GroundDrawCalls { get; private set; }

    /// <summary>How long the last <see cref="Draw"/> spent on the ground under the scene and on the labels.</summary>
    public TimeSpan GroundTime { get; private set; }

    public TimeSpan LabelTime { get; private set; }

    public void Draw(Camera camera, RenderScan scan, int width, int height, long frame)
    {
        DrawCalls = 0;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix((float)width / Math.Max(1, height));
        var frustum = new Frustum(view * projection);
        calls.Call(static () => Rlgl.DrawRenderBatchActive());
        var saved = (Projection: Rlgl.GetMatrixProjection(), View: Rlgl.GetMatrixModelview());
        calls.Call((Projection: RaylibConvert.ProjectionForOpenGl(projection), View: view.ToRaylib()), SetMatrices);
        SortGroupsInView(camera, scan.Batcher, frustum);
        var groundStarted = Stopwatch.GetTimestamp();
        DrawUnderScene();
        GroundTime = Stopwatch.GetElapsedTime(groundStarted);
        GroundDrawCalls = DrawCalls;
        calls.Call(static () => Rlgl.EnableDepthTest());
        calls.Call(static () => Rlgl.EnableDepthMask());

        DrawGroups(_solid, doubleSided: false);
        DrawMeshes(camera, scan, frustum, frame, translucent: false);
        DrawGroups(_solidDoubleSided, doubleSided: true);
        DrawLines(camera, scan, frustum, frame, translucent: false);

        calls.Call(static () => Rlgl.DisableDepthMask());
        DrawGroups(_translucent, doubleSided: false);
        DrawGroups(_translucentDoubleSided, doubleSided: true);
        DrawMeshes(camera, scan, frustum, frame, translucent: true);
        DrawLines(camera, scan, frustum, frame, translucent: true);
        calls.Call(static () =>
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
        });
        DrawMeshes(camera, scan, frustum, frame, translucent: null);
        calls.Call(static () =>
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        });
        Faces(doubleSided: true);
        var labelsStarted = Stopwatch.GetTimestamp();
        scan.LabelsNear(camera, _labels);
        // A recording keeps its own copy: the list is filled again for the next camera.
        IReadOnlyList<TextMesh> near = calls.Recording ? _labels.ToArray() : _labels;
        calls.Call((labels, near, camera, frustum), static s => s.labels.Draw(s.near, s.camera, s.frustum));
        calls.Call(static () => Rlgl.DrawRenderBatchActive());
        LabelTime = Stopwatch.GetElapsedTime(labelsStarted);
        calls.Call(saved, static saved =>
        {
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            SetMatrices(saved);
        });
    }

    public void Sweep(long frame) => shapes.Sweep(frame);

    public void Dispose() => shapes.Dispose();

    private void SortGroupsInView(Camera camera, StaticBatcher batcher, in Frustum frustum)
    {
        _underScene.Clear();
        _solid.Clear();
        _solidDoubleSided.Clear();
        _translucent.Clear();
        _translucentDoubleSided.Clear();
        _inView.Clear();
        batcher.GroupsInView(frustum, _inView);
        foreach (var group in _inView)
        {
            var key = group.Key;
            if (!camera.Draws(key.Layer))
            {
                continue;
            }
            var translucent = key.Translucent || key.Material.Color.a < 1f;
            var list = key.Material.DrawnUnderScene ? _underScene
                : translucent ? (key.DoubleSided ? _translucentDoubleSided : _translucent)
                : key.DoubleSided ? _solidDoubleSided : _solid;
            list.Add(group);
        }
    }

    private void DrawGroups(List<BatchGroup> groups, bool doubleSided)
    {
        if (groups.Count == 0)
        {
            return;
        }
        Faces(doubleSided);
        foreach (var group in groups)
        {
            DrawGroup(group, group.Key.Material);
        }
    }

    /// <summary>
    /// The ground under the scene: first the layers told apart by depth (<see cref="Material.LayeredByDepth"/>), then
    /// the rest as a painter would lay it, lowest first, neither testing nor writing depth, since everything drawn
    /// after it lies above it. An opaque layer replaces what is under it without blending.
    /// </summary>
    private void DrawUnderScene()
    {
        if (_underScene.Count == 0)
        {
            return;
        }
        _underScene.Sort(static (a, b) => a.Key.Material.LayeredByDepth != b.Key.Material.LayeredByDepth
            ? (a.Key.Material.LayeredByDepth ? -1 : 1)
            : a.Bounds.Center.Y.CompareTo(b.Bounds.Center.Y));
        foreach (var group in _underScene)
        {
            var opaque = !group.Key.Translucent && group.Key.Material.Color.a >= 1f;
            calls.Call((opaque, group.Key.Material.LayeredByDepth), static s =>
            {
                if (s.opaque)
                {
                    Rlgl.DisableColorBlend();
                }
                else
                {
                    Rlgl.EnableColorBlend();
                }
                if (s.LayeredByDepth)
                {
                    Rlgl.EnableDepthTest();
                    Rlgl.EnableDepthMask();
                }
                else
                {
                    Rlgl.DisableDepthTest();
                    Rlgl.DisableDepthMask();
                }
            });
            Faces(group.Key.DoubleSided);
            DrawGroup(group, group.Key.Material);
        }
        calls.Call(static () => Rlgl.EnableColorBlend());
    }

    private void DrawGroup(BatchGroup group, Material material)
    {
        var prepared = Prepare(material);
        var pages = group.Pages;
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (page.GpuHandle is GpuGeometry gpu)
            {
                gpu.Sync(page.Geometry);
            }
            else
            {
                gpu = new GpuGeometry(page.Geometry, roomToGrow: true);
                page.GpuHandle = gpu;
            }
            calls.Call((gpu, prepared), static s => s.gpu.Draw(s.prepared, Matrix4x4.Identity));
            DrawCalls++;
        }
    }

    /// <summary>Opaque or see-through meshes of the scene; with null, the meshes drawn over the scene.</summary>
    private void DrawMeshes(Camera camera, RenderScan scan, in Frustum frustum, long frame, bool? translucent)
    {
        Faces(doubleSided: false);
        foreach (var renderer in scan.Meshes)
        {
            var material = renderer.Material ?? RenderDefaults.Material;
            var pass = material.DrawnOverScene ? (bool?)null : material.Color.a < 1f;
            if (renderer.Mesh is not { } mesh || pass != translucent || !camera.Draws(renderer.gameObject.Layer))
            {
                continue;
            }
            var shape = shapes.For(mesh, frame);
            var world = renderer.transform.LocalToWorldMatrix;
            if (!frustum.Intersects(shape.LocalBounds.Transformed(world)))
            {
                continue;
            }
            Draw(shape.Pieces, Prepare(material), world.ToRaylib());
            DrawCalls++;
        }
    }

    private void DrawLines(Camera camera, RenderScan scan, in Frustum frustum, long frame, bool translucent)
    {
        Faces(doubleSided: true);
        foreach (var line in scan.Lines)
        {
            if (!camera.Draws(line.gameObject.Layer))
            {
                continue;
            }
            var material = line.Material ?? RenderDefaults.Material;
            var shape = shapes.For(line, frame);
            var world = line.UseWorldSpace ? Matrix4x4.Identity : line.transform.LocalToWorldMatrix;
            if (!frustum.Intersects(shape.LocalBounds.Transformed(world)))
            {
                continue;
            }
            var prepared = Prepare(material);
            var model = world.ToRaylib();
            var seeThrough = material.Color.a < 1f;
            if (translucent)
            {
                if (seeThrough)
                {
                    Draw(shape.Opaque, prepared, model);
                }
                Draw(shape.Translucent, prepared, model);
            }
            else if (!seeThrough)
            {
                Draw(shape.Opaque, prepared, model);
            }
            DrawCalls++;
        }
    }

    /// <summary>The shader's one raylib material set up for <paramref name="material"/> (the setting up is a call too).</summary>
    private Raylib_cs.Material Prepare(Material material)
    {
        calls.Call((shader, material), static s => s.shader.Prepare(s.material));
        return shader.Prepared;
    }

    private void Draw(GpuPieces pieces, Raylib_cs.Material material, Matrix4x4 model) =>
        calls.Call((pieces, material, model), static s => s.pieces.Draw(s.material, s.model));

    private static void SetMatrices((Matrix4x4 Projection, Matrix4x4 View) matrices)
    {
        Rlgl.SetMatrixProjection(matrices.Projection);
        Rlgl.SetMatrixModelView(matrices.View);
    }

    private void Faces(bool doubleSided) => calls.Call(doubleSided, FacesNow);

    private static void FacesNow(bool doubleSided)
    {
        if (doubleSided)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        // Fronts wind clockwise on screen, which OpenGL calls back faces: so it is its "front" that is culled.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }
}
