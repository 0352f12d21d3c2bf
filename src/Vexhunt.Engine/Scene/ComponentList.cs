namespace Vexhunt.Engine.Scene;

/// <summary>
/// Every component of a scene in creation order, destroyed ones included until they are compacted away. Compacting
/// looks at each entry, and a map chunk's tear-down leaves tens of thousands to drop among a hundred thousand: done at
/// once that took a frame's share of the game, so it goes a slice a frame, the live entries moved down in order.
/// </summary>
internal sealed class ComponentList
{
    /// <summary>Entries compacted a frame: a few milliseconds' worth on a busy machine.</summary>
    private const int CompactedPerFrame = 16_384;

    private readonly List<Component> _items = new();

    /// <summary>While compacting: entries below <see cref="_write"/> are compacted, those from <see cref="_read"/> on not yet.</summary>
    private int _write;
    private int _read = -1;

    /// <summary>Entries held, destroyed ones not yet compacted away included.</summary>
    public int Count => _items.Count - Gap;

    private int Gap => _read < 0 ? 0 : _read - _write;

    public void Add(Component component) => _items.Add(component);

    /// <summary>The live components in creation order.</summary>
    public IEnumerable<Component> Live()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            if (_read >= 0 && i == _write)
            {
                i = _read;
                if (i >= _items.Count)
                {
                    yield break;
                }
            }
            var component = _items[i];
            if (!component.IsDestroyed)
            {
                yield return component;
            }
        }
    }

    /// <summary>Starts dropping the destroyed entries; a compaction under way goes on from where it is.</summary>
    public void StartCompacting()
    {
        if (_read < 0)
        {
            _write = 0;
            _read = 0;
        }
    }

    /// <summary>Compacts the next slice; true when the compaction is over (or none was under way).</summary>
    public bool CompactSome()
    {
        if (_read < 0)
        {
            return true;
        }
        var end = Math.Min(_items.Count, _read + CompactedPerFrame);
        for (; _read < end; _read++)
        {
            var component = _items[_read];
            if (!component.IsDestroyed)
            {
                _items[_write++] = component;
            }
        }
        if (_read < _items.Count)
        {
            return false;
        }
        _items.RemoveRange(_write, _items.Count - _write);
        _read = -1;
        return true;
    }
}
