namespace Vexhunt.Servers.World;

/// <summary>
/// A cell some players of this game server watch: what lives in it as last heard from its grain, who watches it
/// here, and the other servers' players in it. Each change is applied and passed on to the watchers under the
/// cell's lock, so every watcher gets the cell line first and then each change once, in order.
/// </summary>
internal sealed class WatchedCell(CellId cell)
{
    private readonly HashSet<WorldLink> _watchers = [];
    private readonly HashSet<WorldLink> _waiting = [];
    private readonly Dictionary<string, Creature> _creatures = new(StringComparer.Ordinal);
    private readonly HeardPresence _elsewhere = new();
    private Guid _epoch;
    private long _version;
    private bool _loaded;
    private int _loading;
    private byte[]? _cellLine;

    public CellId Cell => cell;

    public Lock Gate { get; } = new();

    /// <summary>Nobody watches it any more; it is out of the hub's table and takes no one in.</summary>
    public bool Closed { get; private set; }

    /// <summary>True for the one caller that is to fetch the cell's first view.</summary>
    public bool TryStartLoading() => Interlocked.Exchange(ref _loading, 1) == 0;

    /// <summary>Takes in a watcher: at once with the cell line when the cell is known, else once it is. False when closed.</summary>
    public bool TryAdd(WorldLink link)
    {
        lock (Gate)
        {
            if (Closed)
            {
                return false;
            }
            if (_loaded)
            {
                _watchers.Add(link);
                link.Send(CellLine());
            }
            else
            {
                _waiting.Add(link);
            }
            return true;
        }
    }

    /// <summary>True when that was the last watcher: the cell is then closed.</summary>
    public bool Remove(WorldLink link)
    {
        lock (Gate)
        {
            _watchers.Remove(link);
            _waiting.Remove(link);
            Closed = _watchers.Count == 0 && _waiting.Count == 0;
            return Closed;
        }
    }

    public bool TryFind(string creatureId, out Creature creature)
    {
        lock (Gate)
        {
            return _creatures.TryGetValue(creatureId, out creature!);
        }
    }

    /// <summary>
    /// The grain's whole view. Newer than what is held (or from a new activation) it replaces it, and watchers are
    /// told what went and what came meanwhile; waiting watchers get their cell line.
    /// </summary>
    public void Apply(CellSnapshot snapshot)
    {
        lock (Gate)
        {
            if (_loaded && snapshot.Epoch == _epoch && snapshot.Version <= _version)
            {
                return;
            }
            var fresh = snapshot.Creatures.ToDictionary(creature => creature.Id, StringComparer.Ordinal);
            if (_loaded)
            {
                foreach (string id in _creatures.Keys.Where(id => !fresh.ContainsKey(id)))
                {
                    Tell(WorldWire.GoneLine(cell, id));
                }
                foreach (Creature creature in fresh.Values.Where(creature => !_creatures.ContainsKey(creature.Id)))
                {
                    Tell(WorldWire.BornLine(cell, creature));
                }
            }
            _creatures.Clear();
            foreach ((string id, Creature creature) in fresh)
            {
                _creatures.Add(id, creature);
            }
            _epoch = snapshot.Epoch;
            _version = snapshot.Version;
            _loaded = true;
            _cellLine = null;
            foreach (WorldLink link in _waiting)
            {
                _watchers.Add(link);
                link.Send(CellLine());
            }
            _waiting.Clear();
        }
    }

    /// <summary>One change; false when it does not follow what is held, and the whole view is to be fetched again.</summary>
    public bool TryApply(CellChange change)
    {
        lock (Gate)
        {
            if (!_loaded || (change.Epoch == _epoch && change.Version <= _version))
            {
                return true;
            }
            if (change.Epoch != _epoch || change.Version != _version + 1)
            {
                return false;
            }
            _version = change.Version;
            _cellLine = null;
            Creature creature = change.Creature;
            switch (change.Kind)
            {
                case CellChangeKind.Hit:
                    _creatures[creature.Id] = creature;
                    break;
                case CellChangeKind.Destroyed:
                    _creatures.Remove(creature.Id);
                    Tell(WorldWire.GoneLine(cell, creature.Id));
                    break;
                case CellChangeKind.Born:
                    _creatures[creature.Id] = creature;
                    Tell(WorldWire.BornLine(cell, creature));
                    break;
            }
            return true;
        }
    }

    public PresenceHeard HearPresence(PresenceReport report, long now)
    {
        lock (Gate)
        {
            return _elsewhere.Hear(report, now);
        }
    }

    /// <summary>The other servers' players in the cell, leaving out those whose server has not reported since <paramref name="heardSince"/>.</summary>
    public void CollectPresence(long heardSince, List<PresenceEntry> into)
    {
        lock (Gate)
        {
            _elsewhere.Collect(heardSince, into);
        }
    }

    private byte[] CellLine() => _cellLine ??= WorldWire.CellLine(cell, _creatures.Values);

    private void Tell(byte[] line)
    {
        foreach (WorldLink link in _watchers)
        {
            link.Send(line);
        }
    }
}
