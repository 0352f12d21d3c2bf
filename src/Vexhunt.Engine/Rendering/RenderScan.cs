using Vexhunt.Engine.Rendering.Batching;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Rendering;

/// <summary>
/// Sorts out what a renderer draws each frame: the cameras (the main one first), the moving meshes and lines, the
/// text meshes near a camera (<see cref="LabelsNear"/>) and the canvases (by sort order), leaving out trees on their
/// way out. Static renderers (flagged, or
/// under a <see cref="StaticBatchRoot"/>) go to <see cref="Batcher"/> instead of the lists. Nothing here walks the scene: the scan reads registries that
/// follow components as they are enabled and disabled, so a frame costs what moves, not what the scene holds.
/// </summary>
public sealed class RenderScan
{
    private readonly CreationOrderedSet<Component> _moving = new();
    private readonly List<Component> _leftBatcher = new();
    private readonly LabelCells _labels = new();
    private SceneGraph? _scene;

    public StaticBatcher Batcher { get; } = new();

    public List<Camera> Cameras { get; } = new();

    public List<MeshRenderer> Meshes { get; } = new();

    public List<LineRenderer> Lines { get; } = new();

    /// <summary>Canvases that are not inside another canvas, lowest sort order first.</summary>
    public List<Canvas> Canvases { get; } = new();

    public void Run(SceneGraph scene)
    {
        Follow(scene);
        Cameras.Clear();
        Meshes.Clear();
        Lines.Clear();
        Canvases.Clear();
        Batcher.Refresh(_leftBatcher);
        foreach (var renderer in _leftBatcher)
        {
            _moving.Add(renderer);
        }
        _leftBatcher.Clear();
        foreach (var renderer in _moving.Pass())
        {
            Sort(renderer);
        }
        foreach (var camera in scene.Enabled<Camera>())
        {
            Cameras.Add(camera);
        }
        var main = Cameras.FindIndex(c => c.IsMain);
        if (main > 0)
        {
            var camera = Cameras[main];
            Cameras.RemoveAt(main);
            Cameras.Insert(0, camera);
        }
        UIDrawList.RootCanvases(scene, Canvases);
        Canvases.RemoveAll(static c => c.gameObject.InLeavingTree);
    }

    /// <summary>
    /// The labels that may be within their draw distance of <paramref name="camera"/> (and those that reach far),
    /// leaving out trees on their way out; the drawing checks the distance itself.
    /// </summary>
    public void LabelsNear(Camera camera, List<TextMesh> into)
    {
        into.Clear();
        _labels.Near(camera.transform.position, into);
        into.RemoveAll(static label => label.gameObject.InLeavingTree);
    }

    /// <summary>Starts following a scene's renderers: those enabled now are registered once, the rest as they change.</summary>
    private void Follow(SceneGraph scene)
    {
        if (ReferenceEquals(scene, _scene))
        {
            return;
        }
        if (_scene is not null)
        {
            _scene.ComponentEnabled -= Register;
            _scene.ComponentDisabled -= Unregister;
            _scene.TreeLeaving -= Batcher.DropRootsUnder;
            foreach (var component in _scene.FindAll<Component>())
            {
                Unregister(component);
            }
        }
        _scene = scene;
        scene.ComponentEnabled += Register;
        scene.ComponentDisabled += Unregister;
        scene.TreeLeaving += Batcher.DropRootsUnder;
        foreach (var component in scene.FindAll<Component>())
        {
            if (component.Enabled)
            {
                Register(component);
            }
        }
    }

    private void Register(Component component)
    {
        if (component is LineRenderer or MeshRenderer)
        {
            _moving.Add(component);
        }
        else if (component is TextMesh label)
        {
            _labels.Add(label);
        }
    }

    private void Unregister(Component component)
    {
        if (component is LineRenderer or MeshRenderer)
        {
            _moving.Remove(component);
            Batcher.Forget(component);
        }
        else if (component is TextMesh label)
        {
            _labels.Remove(label);
        }
    }

    /// <summary>A renderer drawn on its own until it turns static; then the batcher keeps it until it stops being.</summary>
    private void Sort(Component renderer)
    {
        if (renderer.gameObject.InLeavingTree)
        {
            return;
        }
        if (StaticBatcher.IsStatic(renderer, out var root))
        {
            _moving.Remove(renderer);
            Batcher.Track(renderer, root);
            return;
        }
        switch (renderer)
        {
            case LineRenderer line:
                Lines.Add(line);
                break;
            case MeshRenderer mesh:
                Meshes.Add(mesh);
                break;
        }
    }
}
