using Vexhunt.Engine.Rendering.Batching;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Rendering;

/// <summary>
/// One pass over the scene per frame that sorts out what a renderer draws: the cameras (the main one first), the
/// moving meshes and lines, the text meshes and the canvases (by sort order). Static renderers (flagged, or under a
/// <see cref="StaticBatchRoot"/>) go to <see cref="Batcher"/> instead of the lists.
/// </summary>
public sealed class RenderScan
{
    public StaticBatcher Batcher { get; } = new();

    public List<Camera> Cameras { get; } = new();

    public List<MeshRenderer> Meshes { get; } = new();

    public List<LineRenderer> Lines { get; } = new();

    public List<TextMesh> Labels { get; } = new();

    /// <summary>Canvases that are not inside another canvas, lowest sort order first.</summary>
    public List<Canvas> Canvases { get; } = new();

    public void Run(SceneGraph scene)
    {
        Cameras.Clear();
        Meshes.Clear();
        Lines.Clear();
        Labels.Clear();
        Canvases.Clear();
        Batcher.BeginScan();
        foreach (var component in scene.FindAll<Component>())
        {
            switch (component)
            {
                case LineRenderer line:
                    Sort(line, line.IsStatic, Lines);
                    break;
                case MeshRenderer mesh:
                    Sort(mesh, mesh.IsStatic, Meshes);
                    break;
                case TextMesh label when label.gameObject.activeInHierarchy:
                    Labels.Add(label);
                    break;
                case Camera camera when camera.gameObject.activeInHierarchy:
                    Cameras.Add(camera);
                    break;
                case Canvas canvas when canvas.gameObject.activeInHierarchy && UIDrawList.IsRoot(canvas):
                    Canvases.Add(canvas);
                    break;
            }
        }
        Batcher.EndScan();
        var main = Cameras.FindIndex(c => c.IsMain);
        if (main > 0)
        {
            var camera = Cameras[main];
            Cameras.RemoveAt(main);
            Cameras.Insert(0, camera);
        }
        var ordered = UIDrawList.SortRoots(Canvases);
        Canvases.Clear();
        Canvases.AddRange(ordered);
    }

    private void Sort<T>(T renderer, bool flaggedStatic, List<T> dynamic) where T : Component
    {
        StaticBatchRoot? root = null;
        for (var t = renderer.transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!go.activeSelf)
            {
                return;
            }
            root ??= go.GetComponent<StaticBatchRoot>();
        }
        if (flaggedStatic || root is not null)
        {
            Batcher.Track(renderer, root);
        }
        else
        {
            dynamic.Add(renderer);
        }
    }
}
