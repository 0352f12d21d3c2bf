namespace Vexhunt.Engine.Scene;

/// <summary>Told when something it watches changes.</summary>
internal interface IChangeWatcher
{
    void Changed();
}

/// <summary>
/// The change count of one object (a transform, a renderer, a gradient, a mesh, a material) and who wants to hear
/// of its changes. The merged renderers watch what they are made of, so that a frame re-checks only those that
/// something happened to instead of every one of them. Nearly everything has one watcher at most (its renderer's
/// entry), kept in a field: a set for each of the tens of thousands of objects of a map chunk would be that many
/// more small objects for the collector to move. A field of what it counts the changes of (reached by reference),
/// not an object of its own, for the same reason.
/// </summary>
internal struct ChangeWatchers
{
    private IChangeWatcher? _first;
    private HashSet<IChangeWatcher>? _others;

    /// <summary>Grows on every change.</summary>
    public int Version { get; private set; }

    public void Add(IChangeWatcher watcher)
    {
        if (ReferenceEquals(_first, watcher) || (_others?.Contains(watcher) ?? false))
        {
            return;
        }
        if (_first is null)
        {
            _first = watcher;
            return;
        }
        (_others ??= new(ReferenceEqualityComparer.Instance)).Add(watcher);
    }

    public void Remove(IChangeWatcher watcher)
    {
        if (ReferenceEquals(_first, watcher))
        {
            _first = null;
            return;
        }
        _others?.Remove(watcher);
    }

    /// <summary>Counts a change and tells the watchers.</summary>
    public void Bump()
    {
        Version++;
        _first?.Changed();
        if (_others is null)
        {
            return;
        }
        foreach (var watcher in _others)
        {
            watcher.Changed();
        }
    }
}
