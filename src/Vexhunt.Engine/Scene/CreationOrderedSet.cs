namespace Vexhunt.Engine.Scene;

/// <summary>
/// A set of components kept in creation order. Changes are settled when a pass begins, so a pass may add or remove
/// anything while it runs: a removed member is skipped from then on, an added one joins the next pass.
/// </summary>
internal sealed class CreationOrderedSet<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> _arrivals = new();
    private int _passes;
    private bool _holesLeft;

    public int Count => _members.Count;

    public bool Contains(T component) => _members.Contains(component);

    public void Add(T component)
    {
        if (_members.Add(component))
        {
            _arrivals.Add(component);
        }
    }

    public void Remove(T component)
    {
        if (_members.Remove(component))
        {
            _holesLeft = true;
        }
    }

    /// <summary>Removes every member <paramref name="match"/> picks; a pass under way skips them from then on.</summary>
    public void RemoveWhere(Predicate<T> match)
    {
        if (_members.RemoveWhere(match) > 0)
        {
            _holesLeft = true;
        }
    }

    /// <summary>The members in creation order; a member removed during the pass is skipped from then on.</summary>
    public ComponentPass<T> Pass() => new(this);

    /// <summary>Starts a pass: settles the changes unless another pass is under way; returns how many entries it walks.</summary>
    internal int BeginPass()
    {
        if (_passes == 0)
        {
            Settle();
        }
        _passes++;
        return _items.Count;
    }

    /// <summary>
    /// The entry at <paramref name="index"/> of the pass, or null when it was removed. Until something is removed
    /// after the changes were settled, every entry is a member: no look in the set for each.
    /// </summary>
    internal T? InPass(int index)
    {
        var item = _items[index];
        return !_holesLeft || _members.Contains(item) ? item : null;
    }

    internal void EndPass() => _passes--;

    /// <summary>Drops the removed entries, then places the arrivals (a member removed and added again keeps one place).</summary>
    private void Settle()
    {
        if (_arrivals.Count > 0)
        {
            var arrived = new HashSet<T>(_arrivals, ReferenceEqualityComparer.Instance);
            _items.RemoveAll(c => !_members.Contains(c) || arrived.Contains(c));
            _arrivals.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
            T? last = null;
            foreach (var arrival in _arrivals)
            {
                if (arrival != last && _members.Contains(arrival))
                {
                    Insert(arrival);
                }
                last = arrival;
            }
            _arrivals.Clear();
        }
        else if (_holesLeft)
        {
            _items.RemoveAll(c => !_members.Contains(c));
        }
        _holesLeft = false;
    }

    private void Insert(T component)
    {
        // Arrivals are the newest components almost always: the search starts from the end.
        var at = _items.Count;
        while (at > 0 && _items[at - 1].Sequence > component.Sequence)
        {
            at--;
        }
        _items.Insert(at, component);
    }
}
