namespace Vexhunt.Engine.Scene;

/// <summary>
/// Every live scene object and component of one engine instance, with the hook dispatch the frame loop drives.
/// </summary>
public sealed class SceneGraph
{
    private static readonly AsyncLocal<SceneGraph?> CurrentScene = new();

    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _pendingAwake = new();
    private int _constructionDepth;
    private int _removedSinceCompaction;

    public SceneGraph(LayerTable? layers = null) => Layers = layers ?? new LayerTable();

    /// <summary>The scene that new objects join; set by the host that runs the frame loop.</summary>
    public static SceneGraph Current
    {
        get => CurrentScene.Value ?? throw new InvalidOperationException("No engine host is running on this flow.");
        set => CurrentScene.Value = value;
    }

    public static SceneGraph? CurrentOrNull => CurrentScene.Value;

    public LayerTable Layers { get; }

    /// <summary>Raised for each component as its object is destroyed (routines hosted on it end).</summary>
    public event Action<Component>? ComponentDestroyed;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Components in creation order; destroyed entries are skipped and compacted away.</summary>
    public int ComponentCount => _components.Count;

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                yield return match;
            }
        }
    }

    /// <summary>While open, new components wait for the tree to be finished before their hooks run.</summary>
    public IDisposable BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    /// <summary>Runs the per-frame hooks of every active component in creation order.</summary>
    public void UpdateComponents()
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            try
            {
                if (!c.Started)
                {
                    c.Started = true;
                    c.Start();
                    if (!c.Enabled || c.IsDestroyed)
                    {
                        continue;
                    }
                }
                c.Update();
            }
            catch (Exception ex)
            {
                // One faulty component must not stop the frame loop for everything else.
                Diagnostics.EngineConsole.Info($"Error in the per-frame hook of {c}: {ex}");
            }
        }
    }

    public void BroadcastFocus(bool focus) => Broadcast(c => c.OnApplicationFocus(focus), "focus");

    public void BroadcastQuit() => Broadcast(c => c.OnApplicationQuit(), "quit");

    /// <summary>A hook that throws is reported like a failing per-frame hook; the others still hear it.</summary>
    private void Broadcast(Action<Component> hook, string name)
    {
        foreach (var c in Snapshot())
        {
            if (!c.Enabled)
            {
                continue;
            }
            try
            {
                hook(c);
            }
            catch (Exception ex)
            {
                Diagnostics.EngineConsole.Info($"Error in the {name} hook of {c}: {ex}");
            }
        }
    }

    /// <summary>Destroys the objects scheduled during the frame.</summary>
    public void FlushDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var target in batch)
            {
                if (!target.IsDestroyed)
                {
                    DestroyNow(target);
                }
            }
        }
        if (_removedSinceCompaction > 256 && _removedSinceCompaction > _components.Count / 4)
        {
            _components.RemoveAll(c => c.IsDestroyed);
            _removedSinceCompaction = 0;
        }
    }

    /// <summary>Destroys every root object that is not kept across scenes.</summary>
    public void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeepAcrossScenes)
            {
                DestroyNow(root);
            }
        }
    }

    /// <summary>Deactivates everything (the end of the run): deactivation hooks run, then destruction hooks.</summary>
    public void Shutdown()
    {
        foreach (var root in _roots.ToArray())
        {
            DestroyNow(root);
        }
    }

    internal void Register(GameObject go) => _roots.Add(go);

    internal void ComponentAdded(Component component)
    {
        _components.Add(component);
        if (_constructionDepth > 0)
        {
            _pendingAwake.Add(component);
            return;
        }
        if (component.gameObject.activeInHierarchy)
        {
            Activate(component);
        }
    }

    internal void HierarchyChanged(GameObject go)
    {
        if (go.transform.parent is null)
        {
            if (!_roots.Contains(go))
            {
                _roots.Add(go);
            }
        }
        else
        {
            _roots.Remove(go);
        }
        if (_constructionDepth == 0)
        {
            ActivationChanged(go);
        }
    }

    internal void ActivationChanged(GameObject go)
    {
        if (_constructionDepth > 0)
        {
            return;
        }
        var active = go.activeInHierarchy;
        foreach (var c in go.Components.ToArray())
        {
            if (active && !c.Enabled)
            {
                Activate(c);
            }
            else if (!active && c.Enabled)
            {
                c.Enabled = false;
                c.OnDisable();
            }
        }
        foreach (var child in go.transform.Children.ToArray())
        {
            if (child.gameObject.activeSelf)
            {
                ActivationChanged(child.gameObject);
            }
        }
    }

    internal void ScheduleDestroy(GameObject go)
    {
        if (!_pendingDestroy.Contains(go))
        {
            _pendingDestroy.Add(go);
        }
    }

    internal void DestroyNow(GameObject go) => DestroyTree(go, detach: true);

    /// <summary>
    /// Children go first, without leaving their parent's list one at a time (each removal from the front of a wide
    /// list would shift it): the list drops them all at once, so destroying a tree takes time linear in its size.
    /// </summary>
    private void DestroyTree(GameObject go, bool detach)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        foreach (var child in go.transform.Children.ToArray())
        {
            DestroyTree(child.gameObject, detach: false);
        }
        go.transform.RemoveDestroyedChildren();
        foreach (var c in go.Components.ToArray())
        {
            if (c.Enabled)
            {
                c.Enabled = false;
                c.OnDisable();
            }
            if (c.Awoken)
            {
                c.OnDestroy();
            }
            ComponentDestroyed?.Invoke(c);
        }
        go.MarkDestroyed();
        _removedSinceCompaction += go.Components.Count;
        if (detach)
        {
            go.transform.parent?.RemoveChild(go.transform);
        }
        if (go.transform.parent is null)
        {
            _roots.Remove(go);
        }
        go.RemoveComponentsAfterDestroy();
    }

    private void EndConstruction()
    {
        _constructionDepth--;
        if (_constructionDepth > 0)
        {
            return;
        }
        var pending = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        foreach (var c in pending)
        {
            if (!c.IsDestroyed && c.gameObject.activeInHierarchy)
            {
                Activate(c);
            }
        }
    }

    private static void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy)
            {
                return;
            }
        }
        if (!c.Enabled)
        {
            c.Enabled = true;
            c.OnEnable();
        }
    }

    private Component[] Snapshot() => _components.Where(c => !c.IsDestroyed).ToArray();

    private sealed class ConstructionScope(SceneGraph scene) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            scene.EndConstruction();
        }
    }
}
