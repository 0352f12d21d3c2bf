namespace Vexhunt.Engine.Scene;

/// <summary>Told when something it watches changes.</summary>
internal interface IChangeWatcher
{
    void Changed();
}

/// <summary>
/// Who wants to hear of changes to one object (a transform, a renderer, a material). The merged renderers use
/// it, so that a frame re-checks only those that something happened to instead of every one of them.
/// </summary>
internal sealed class ChangeWatchers
{
    private readonly HashSet<IChangeWatcher> _watchers = new(ReferenceEqualityComparer.Instance);

    public void Add(IChangeWatcher watcher) => _watchers.Add(watcher);

    public void Remove(IChangeWatcher watcher) => _watchers.Remove(watcher);

    public void Notify()
    {
        foreach (var watcher in _watchers)
        {
            watcher.Changed();
        }
    }
}
