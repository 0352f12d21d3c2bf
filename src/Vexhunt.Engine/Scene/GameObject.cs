namespace Vexhunt.Engine.Scene;

#pragma warning disable IDE1006 // The scene vocabulary the game is written in: transform, gameObject, position, Color.red.

/// <summary>A named node of the scene: a transform, a layer, an active flag and components.</summary>
public sealed class GameObject
{
    /// <summary>Grown by one for each component: most objects have one or two, and a map chunk has thousands of objects.</summary>
    private Component[] _components = [];
    private bool _activeSelf = true;
    private int _layer;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Scene = SceneGraph.Current;
        transform = new Transform(this);
        Scene.Register(this);
        if (parent is not null)
        {
            transform.SetParent(parent);
        }
    }

    public string Name { get; set; }

    public SceneGraph Scene { get; }

    public Transform transform { get; }

    /// <summary>A change of layer is a change of the transform for those who watch it (merged renderers).</summary>
    public int Layer
    {
        get => _layer;
        set { _layer = value; transform.Changes.Bump(); }
    }

    /// <summary>Survives <see cref="SceneGraph.UnloadScene"/>.</summary>
    public bool KeepAcrossScenes { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Handed to <see cref="DestroyOverFrames"/>: off the screen, its objects destroyed over the next frames.</summary>
    public bool LeavingScene { get; internal set; }

    /// <summary>This object or one of its ancestors is <see cref="LeavingScene"/>: it is not drawn any more.</summary>
    public bool InLeavingTree
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                if (t.gameObject.LeavingScene)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        if (wasActive != activeInHierarchy)
        {
            Scene.ActivationChanged(this);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        Append(component);
        Scene.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match)
            {
                return match;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        target.Scene.ScheduleDestroy(target);
    }

    /// <summary>
    /// Takes the object and its children off the screen and out of the per-frame hooks at once, and destroys them
    /// over the next frames, a bounded number a frame (<see cref="SceneGraph.TearDownPerFrame"/>), each with its
    /// deactivation and destruction hooks: for a tree too large to destroy in one frame without a hitch.
    /// </summary>
    public static void DestroyOverFrames(GameObject? target)
    {
        if (target is null || target.IsDestroyed || target.LeavingScene)
        {
            return;
        }
        target.Scene.ScheduleTearDown(target);
    }

    /// <summary>Destroys the object and its children at once (tests, teardown).</summary>
    public static void DestroyImmediate(GameObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        target.Scene.DestroyNow(target);
    }

    /// <summary>A copy of this live object and its children, placed under <paramref name="parent"/>.</summary>
    public GameObject Clone(Transform? parent = null)
    {
        using var _ = Scene.BeginConstruction();
        return CloneInto(parent);
    }

    public override string ToString() => Name;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void OnHierarchyChanged() => Scene.HierarchyChanged(this);

    internal void RemoveComponentsAfterDestroy() => _components = [];

    private void Append(Component component)
    {
        Array.Resize(ref _components, _components.Length + 1);
        _components[^1] = component;
    }

    private GameObject CloneInto(Transform? parent)
    {
        var copy = new GameObject(Name, parent)
        {
            Layer = Layer,
            _activeSelf = _activeSelf,
        };
        copy.transform.localPosition = transform.localPosition;
        copy.transform.localRotation = transform.localRotation;
        copy.transform.localScale = transform.localScale;
        foreach (var c in _components)
        {
            copy.Append(c.CloneFor(copy));
        }
        foreach (var c in copy._components)
        {
            Scene.ComponentAdded(c);
        }
        foreach (var child in transform.Children)
        {
            child.gameObject.CloneInto(copy.transform);
        }
        return copy;
    }

    private static void Collect<T>(GameObject node, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !node.activeInHierarchy)
        {
            return;
        }
        foreach (var c in node._components)
        {
            if (c is T match)
            {
                list.Add(match);
            }
        }
        foreach (var child in node.transform.Children)
        {
            Collect(child.gameObject, list, includeInactive);
        }
    }
}
