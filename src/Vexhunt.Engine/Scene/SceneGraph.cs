namespace Vexhunt.Engine.Scene;

/// <summary>
/// Every live scene object and component of one engine instance, with the hook dispatch the frame loop drives.
/// </summary>
public sealed class SceneGraph
{
    private static readonly AsyncLocal<SceneGraph?> CurrentScene = new();

    private readonly List<GameObject> _roots = new();
    private readonly ComponentList _components = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly TearDownWalk _tearDown = new();
    private readonly HashSet<Transform> _tornParents = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly CreationOrderedSet<Component> _updatables = new();
    private readonly Dictionary<Type, IEnabledRegistry> _enabledByType = new();
    private long _created;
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

    /// <summary>Raised after a component's activation hook, and before its deactivation hook; registries follow these.</summary>
    public event Action<Component>? ComponentEnabled;

    public event Action<Component>? ComponentDisabled;

    /// <summary>Raised when a tree is handed to <see cref="GameObject.DestroyOverFrames"/>: what draws it lets it go now.</summary>
    public event Action<GameObject>? TreeLeaving;

    /// <summary>Enabled components that still have per-frame work: an own per-frame hook, or a start hook not yet run.</summary>
    public int UpdatableCount => _updatables.Count;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>How many objects of the trees handed to <see cref="GameObject.DestroyOverFrames"/> are destroyed a frame.</summary>
    public int TearDownPerFrame { get; set; } = 500;

    /// <summary>Objects of hidden trees still waiting to be destroyed: counted when asked, by a walk over them.</summary>
    public int PendingTearDown => _tearDown.CountObjects();

    /// <summary>Hidden trees are still being destroyed: what a frame may ask, where counting their objects would cost it.</summary>
    public bool TearingDown => _tearDown.Active;

    /// <summary>Components in creation order; destroyed entries are skipped and compacted away.</summary>
    public int ComponentCount => _components.Count;

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in _components.Live())
        {
            if (c is T match)
            {
                yield return match;
            }
        }
    }

    /// <summary>
    /// The enabled components of one type, in creation order, without a walk over the scene: the first call sets up
    /// a registry that follows enabling and disabling from then on.
    /// </summary>
    public ComponentPass<T> Enabled<T>() where T : Component
    {
        if (!_enabledByType.TryGetValue(typeof(T), out var registry))
        {
            var typed = new EnabledRegistry<T>();
            foreach (var c in FindAll<T>())
            {
                if (c.Enabled)
                {
                    typed.Changed(c, enabled: true);
                }
            }
            _enabledByType.Add(typeof(T), typed);
            registry = typed;
        }
        return ((EnabledRegistry<T>)registry).Members.Pass();
    }

    /// <summary>While open, new components wait for the tree to be finished before their hooks run.</summary>
    public IDisposable BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    /// <summary>
    /// Runs the per-frame hooks of the active components that have any, in creation order. Only those are visited:
    /// a chunk of static scenery costs nothing here, however large.
    /// </summary>
    public void UpdateComponents()
    {
        foreach (var c in _updatables.Pass())
        {
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            var hooks = FrameHooks.Of(c.GetType());
            try
            {
                if (!c.Started)
                {
                    c.Started = true;
                    if (!hooks.HasUpdate)
                    {
                        _updatables.Remove(c);
                    }
                    c.Start();
                    if (!c.Enabled || c.IsDestroyed)
                    {
                        continue;
                    }
                }
                if (hooks.HasUpdate)
                {
                    c.Update();
                }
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

    /// <summary>Destroys the objects scheduled during the frame, then the next batch of the trees being torn down.</summary>
    public void FlushDestroys()
    {
        DestroyScheduled();
        // The end of a tear-down starts a compaction too, so a replaced tree leaves nothing behind.
        var tornDown = TearDownSome() && !_tearDown.Active;
        if ((_removedSinceCompaction > 256 && _removedSinceCompaction > _components.Count / 4) || (tornDown && _removedSinceCompaction > 0))
        {
            _components.StartCompacting();
            _removedSinceCompaction = 0;
        }
        _components.CompactSome();
    }

    private void DestroyScheduled()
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
    }

    /// <summary>
    /// Destroys up to <see cref="TearDownPerFrame"/> objects of the hidden trees, children before their parents, so
    /// that a large tree costs a few frames a little each instead of one frame a lot. The parents that lost children
    /// drop them from their lists once per batch. Says whether it destroyed anything.
    /// </summary>
    private bool TearDownSome()
    {
        var done = 0;
        for (; done < TearDownPerFrame && _tearDown.TryNext(out var go); done++)
        {
            var parent = go.transform.parent;
            DestroyTree(go, detach: go.LeavingScene);
            if (!go.LeavingScene && parent is not null)
            {
                _tornParents.Add(parent);
            }
        }
        foreach (var parent in _tornParents)
        {
            parent.RemoveDestroyedChildren();
        }
        _tornParents.Clear();
        _tearDown.ChildrenDropped();
        return done > 0;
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
        _tearDown.Clear();
        foreach (var root in _roots.ToArray())
        {
            DestroyNow(root);
        }
    }

    internal void Register(GameObject go) => _roots.Add(go);

    internal void ComponentAdded(Component component)
    {
        component.Sequence = ++_created;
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
                Disable(c);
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
    /// Takes the tree off the screen and out of the per-frame hooks now, and queues it to be destroyed children first.
    /// Nothing is deactivated yet: deactivating tens of thousands of objects costs as much as destroying them. The
    /// per-frame hooks are few, so they are searched for the tree's rather than the tree for them.
    /// </summary>
    internal void ScheduleTearDown(GameObject go)
    {
        go.LeavingScene = true;
        _updatables.RemoveWhere(static c => c.gameObject.InLeavingTree);
        _tearDown.Add(go);
        TreeLeaving?.Invoke(go);
    }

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
                Disable(c);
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

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            RequiredFields.Check(c);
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
            var hooks = FrameHooks.Of(c.GetType());
            if (hooks.HasUpdate || (hooks.HasStart && !c.Started))
            {
                _updatables.Add(c);
            }
            c.OnEnable();
            if (c.Enabled)
            {
                foreach (var registry in _enabledByType.Values)
                {
                    registry.Changed(c, enabled: true);
                }
                ComponentEnabled?.Invoke(c);
            }
        }
    }

    private void Disable(Component c)
    {
        c.Enabled = false;
        _updatables.Remove(c);
        foreach (var registry in _enabledByType.Values)
        {
            registry.Changed(c, enabled: false);
        }
        ComponentDisabled?.Invoke(c);
        c.OnDisable();
    }

    private Component[] Snapshot() => _components.Live().ToArray();

    private interface IEnabledRegistry
    {
        void Changed(Component component, bool enabled);
    }

    private sealed class EnabledRegistry<T> : IEnabledRegistry where T : Component
    {
        public CreationOrderedSet<T> Members { get; } = new();

        public void Changed(Component component, bool enabled)
        {
            if (component is not T match)
            {
                return;
            }
            if (enabled)
            {
                Members.Add(match);
            }
            else
            {
                Members.Remove(match);
            }
        }
    }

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
