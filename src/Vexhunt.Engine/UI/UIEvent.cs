/*
 * Callbacks run synchronously on the thread that calls Invoke, with or without an argument, and
 * each event keeps its own list.
 */
namespace Vexhunt.Engine.UI;

/// <summary>A list of listeners called in the order they were added.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>
    /// Drops the first equal entry only, so a listener added twice still runs once; an absent one
    /// is ignored.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Iterates a copy because a listener may edit the list; one removed meanwhile still runs
        // this time.
        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }
}

/// <summary>A list of listeners that take one value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            // An exception here reaches Invoke's caller and skips the remaining listeners.
            listener(value);
        }
    }
}
