namespace Vexhunt.Engine.Scene;

#pragma warning disable IDE1006 // The scene vocabulary the game is written in: transform, gameObject, position, Color.red.

/// <summary>
/// Behaviour attached to a scene object. Hooks are called by the frame loop on the main thread.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    internal bool Awoken;
    internal bool Started;
    internal bool Enabled;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform transform => gameObject.transform;

    public bool IsDestroyed => _gameObject is null || _gameObject.IsDestroyed;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Called once, when the component first exists on an active object.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called every time the component becomes active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called before the component's first per-frame hook.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void OnApplicationFocus(bool focus) { }

    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Copy of this component for a copied object; references to other objects are kept as they are.</summary>
    protected internal virtual Component CloneFor(GameObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = target;
        copy.Awoken = false;
        copy.Started = false;
        copy.Enabled = false;
        return copy;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Starts a routine hosted on this component; it ends when the component is destroyed.</summary>
    public Routines.RoutineHandle StartRoutine(System.Collections.IEnumerator routine, string? name = null) =>
        Hosting.EngineHost.Current.StartRoutine(routine, name, this);

    public void StopRoutine(Routines.RoutineHandle? handle) => Hosting.EngineHost.Current.Routines.Stop(handle);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
