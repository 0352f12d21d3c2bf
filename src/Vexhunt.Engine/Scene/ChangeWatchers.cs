namespace Vexhunt.Engine.Scene;

/// <summary>Told when something it watches changes.</summary>
internal interface IChangeWatcher
{
    void Changed();
}

/// <summary>
/// The change count of one object (a transform, a renderer, a gradient, a mesh, a material) and who wants to hear
/// of its changes. The merged renderers watch what they are made of, so that a frame re-checks only those that
/// something happened to instead of every one of them.
/// </summary>
internal sealed class ChangeWatchers
{
    private HashSet<IChangeWatcher>? _watchers;

    /// <summary>Grows on every change.</summary>
    public int Version { get; private set; }

    public void Add(IChangeWatcher watcher) => (_watchers ??= new(ReferenceEqualityComparer.Instance)).Add(watcher);

    public void Remove(IChangeWatcher watcher) => _watchers?.Remove(watcher);

    /// <summary>Counts a change and tells the watchers.</summary>
    public void Bump()
    {
        Version++;
        if (_watchers is null)
        {
            return;
        }
        foreach (var watcher in _watchers)
        {
            watcher.Changed();
        }
    }
}
