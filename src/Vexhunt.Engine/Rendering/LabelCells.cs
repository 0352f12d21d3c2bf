using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering;

/// <summary>
/// The enabled labels by square cells of the ground (x, z) they stand over, so that a frame looks only at those
/// within draw distance of a camera instead of at every house number of the map; of the cells' labels only those
/// within their draw distance of the eye are given out (a camera high over the ground reaches far fewer than its
/// square of cells holds). Labels of each draw distance have cells of their own, so that a few street names that
/// reach far do not widen the look for every house number. A label is placed again when its transform (or a
/// parent's) or its draw distance changes; one that reaches farther than <see cref="FarReach"/> is looked at every
/// frame. While the eye stands still and no label comes, goes or moves, the last answer is given again.
/// </summary>
internal sealed class LabelCells
{
    public const float CellSize = 4f;
    public const float FarReach = 32f;
    private const int MaxCellsAcross = (int)(2 * FarReach / CellSize) + 2;

    private readonly Dictionary<TextMesh, Entry> _entries = new();
    private readonly Dictionary<float, Dictionary<(int X, int Z), List<Entry>>> _cellsByReach = new();
    private readonly List<Entry> _far = new();
    private readonly HashSet<Entry> _changed = new();

    /// <summary>The last answer, given again while the eye stands still and no label came, went or moved.</summary>
    private readonly List<TextMesh> _lastNear = new();
    private Vector3? _lastEye;

    private sealed class Entry(TextMesh label, HashSet<Entry> changed) : IChangeWatcher
    {
        public TextMesh Label { get; } = label;

        /// <summary>The cell it was placed in, among those of its draw distance; null in the list looked at every frame.</summary>
        public (float Reach, (int X, int Z) At)? Cell { get; set; }

        /// <summary>Where it stood when it was placed: it is placed again whenever that changes.</summary>
        public Vector3 Position { get; set; }

        public void Changed() => changed.Add(this);
    }

    public void Add(TextMesh label)
    {
        if (_entries.ContainsKey(label))
        {
            return;
        }
        var entry = new Entry(label, _changed);
        _entries.Add(label, entry);
        _lastEye = null;
        label.transform.Changes.Add(entry);
        label.Changes.Add(entry);
        Place(entry);
    }

    public void Remove(TextMesh label)
    {
        if (!_entries.Remove(label, out var entry))
        {
            return;
        }
        label.transform.Changes.Remove(entry);
        label.Changes.Remove(entry);
        _changed.Remove(entry);
        Unplace(entry);
        _lastEye = null;
    }

    /// <summary>Adds the labels within their draw distance of <paramref name="eye"/>, and those that reach far.</summary>
    public void Near(Vector3 eye, List<TextMesh> into)
    {
        if (_changed.Count > 0)
        {
            foreach (var entry in _changed)
            {
                Unplace(entry);
                Place(entry);
            }
            _changed.Clear();
            _lastEye = null;
        }
        if (_lastEye != eye)
        {
            _lastNear.Clear();
            foreach (var entry in _far)
            {
                _lastNear.Add(entry.Label);
            }
            foreach (var (reach, cells) in _cellsByReach)
            {
                AddNear(eye, reach, cells, _lastNear);
            }
            _lastEye = eye;
        }
        into.AddRange(_lastNear);
    }

    private static void AddNear(Vector3 eye, float reach, Dictionary<(int X, int Z), List<Entry>> cells, List<TextMesh> into)
    {
        var (fromX, fromZ) = CellOf(eye - new Vector3(reach));
        var (toX, toZ) = CellOf(eye + new Vector3(reach));
        if ((long)toX - fromX > MaxCellsAcross || (long)toZ - fromZ > MaxCellsAcross)
        {
            // An eye out where the cell numbers overflow: nothing of the map is near it.
            return;
        }
        for (var x = fromX; x <= toX; x++)
        {
            for (var z = fromZ; z <= toZ; z++)
            {
                if (!cells.TryGetValue((x, z), out var cell))
                {
                    continue;
                }
                foreach (var entry in cell)
                {
                    if (Vector3.DistanceSquared(entry.Position, eye) <= reach * reach)
                    {
                        into.Add(entry.Label);
                    }
                }
            }
        }
    }

    private void Place(Entry entry)
    {
        var reach = entry.Label.MaxDrawDistance;
        if (!(reach <= FarReach))
        {
            entry.Cell = null;
            _far.Add(entry);
            return;
        }
        if (!_cellsByReach.TryGetValue(reach, out var cells))
        {
            cells = new Dictionary<(int X, int Z), List<Entry>>();
            _cellsByReach.Add(reach, cells);
        }
        entry.Position = entry.Label.transform.position;
        var cell = CellOf(entry.Position);
        if (!cells.TryGetValue(cell, out var members))
        {
            members = new List<Entry>();
            cells.Add(cell, members);
        }
        members.Add(entry);
        entry.Cell = (reach, cell);
    }

    private void Unplace(Entry entry)
    {
        if (entry.Cell is not var (reach, at))
        {
            _far.Remove(entry);
            return;
        }
        var cells = _cellsByReach[reach];
        var members = cells[at];
        members.Remove(entry);
        if (members.Count == 0)
        {
            cells.Remove(at);
        }
        if (cells.Count == 0)
        {
            _cellsByReach.Remove(reach);
        }
    }

    private static (int X, int Z) CellOf(Vector3 position) =>
        ((int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize));
}
