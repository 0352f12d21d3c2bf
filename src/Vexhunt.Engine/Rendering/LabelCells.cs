using System.Numerics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering;

/// <summary>
/// The enabled labels by square cells of the ground (x, z) they stand over, so that a frame looks only at those
/// within draw distance of a camera instead of at every house number of the map. A label is placed again when its
/// transform (or a parent's) or its draw distance changes; one that reaches farther than <see cref="FarReach"/> is
/// looked at every frame.
/// </summary>
internal sealed class LabelCells
{
    public const float CellSize = 4f;
    public const float FarReach = 32f;
    private const int MaxCellsAcross = (int)(2 * FarReach / CellSize) + 2;

    private readonly Dictionary<TextMesh, Entry> _entries = new();
    private readonly Dictionary<(int X, int Z), List<Entry>> _cells = new();
    private readonly List<Entry> _far = new();
    private readonly HashSet<Entry> _changed = new();
    private float _reach;

    private sealed class Entry(TextMesh label, HashSet<Entry> changed) : IChangeWatcher
    {
        public TextMesh Label { get; } = label;

        /// <summary>The cell it was placed in; null in the list looked at every frame.</summary>
        public (int X, int Z)? Cell { get; set; }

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
    }

    /// <summary>Adds the labels that may be within their draw distance of <paramref name="eye"/>, and those that reach far.</summary>
    public void Near(Vector3 eye, List<TextMesh> into)
    {
        foreach (var entry in _changed)
        {
            Unplace(entry);
            Place(entry);
        }
        _changed.Clear();
        foreach (var entry in _far)
        {
            into.Add(entry.Label);
        }
        if (_cells.Count == 0)
        {
            return;
        }
        var (fromX, fromZ) = CellOf(eye - new Vector3(_reach));
        var (toX, toZ) = CellOf(eye + new Vector3(_reach));
        if ((long)toX - fromX > MaxCellsAcross || (long)toZ - fromZ > MaxCellsAcross)
        {
            // An eye out where the cell numbers overflow: nothing of the map is near it.
            return;
        }
        for (var x = fromX; x <= toX; x++)
        {
            for (var z = fromZ; z <= toZ; z++)
            {
                if (_cells.TryGetValue((x, z), out var cell))
                {
                    foreach (var entry in cell)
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
        // Never lowered: a little more looking for as long as the scene lives, against a label missed.
        _reach = MathF.Max(_reach, reach);
        var cell = CellOf(entry.Label.transform.position);
        if (!_cells.TryGetValue(cell, out var members))
        {
            members = new List<Entry>();
            _cells.Add(cell, members);
        }
        members.Add(entry);
        entry.Cell = cell;
    }

    private void Unplace(Entry entry)
    {
        if (entry.Cell is not { } cell)
        {
            _far.Remove(entry);
            return;
        }
        var members = _cells[cell];
        members.Remove(entry);
        if (members.Count == 0)
        {
            _cells.Remove(cell);
        }
    }

    private static (int X, int Z) CellOf(Vector3 position) =>
        ((int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize));
}
