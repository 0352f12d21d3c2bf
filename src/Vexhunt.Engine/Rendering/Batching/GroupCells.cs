using System.Runtime.InteropServices;

namespace Vexhunt.Engine.Rendering.Batching;

/// <summary>
/// The merged groups by where they lie, in squares of <see cref="CellSize"/> world units: a frame looks at a square's
/// box first and at its groups only when that box is in view, so a camera that sees part of a dense chunk does not
/// test its thousands of groups one by one. Each square keeps its groups' boxes beside them, so the look reads one
/// array instead of a group object each. A square's box only grows while it holds groups: one that shrinks or leaves
/// makes it larger than it needs to be, never too small.
/// </summary>
internal sealed class GroupCells
{
    public const float CellSize = 8f;

    private readonly Dictionary<(int X, int Z), Cell> _byPlace = new();
    private readonly List<Cell> _cells = new();

    /// <summary>
    /// Puts a group in the square of its centre the first time, then keeps its box as it is now and widens the
    /// square's to it: called whenever a group's geometry changed.
    /// </summary>
    public void Place(BatchGroup group)
    {
        if (group.Bounds.IsEmpty)
        {
            return;
        }
        if (group.Cell is not { } cell)
        {
            var center = group.Bounds.Center;
            var place = ((int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
            if (!_byPlace.TryGetValue(place, out cell))
            {
                cell = new Cell(place) { Index = _cells.Count };
                _byPlace.Add(place, cell);
                _cells.Add(cell);
            }
            group.Cell = cell;
            group.IndexInCell = cell.Groups.Count;
            cell.Groups.Add(default);
        }
        cell.Groups[group.IndexInCell] = new Member(group, group.Bounds);
        cell.Bounds = cell.Bounds.Encapsulate(group.Bounds);
    }

    public void Remove(BatchGroup group)
    {
        if (group.Cell is not { } cell)
        {
            return;
        }
        SwapRemove(cell.Groups, group.IndexInCell, static (moved, index) => moved.Group.IndexInCell = index);
        group.Cell = null;
        if (cell.Groups.Count == 0)
        {
            _byPlace.Remove(cell.Place);
            SwapRemove(_cells, cell.Index, static (moved, index) => moved.Index = index);
        }
    }

    /// <summary>Adds to <paramref name="into"/> the groups whose boxes meet <paramref name="frustum"/>.</summary>
    public void InView(in Frustum frustum, List<BatchGroup> into)
    {
        for (var i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            if (!frustum.Intersects(cell.Bounds))
            {
                continue;
            }
            foreach (ref readonly var member in CollectionsMarshal.AsSpan(cell.Groups))
            {
                if (frustum.Intersects(member.Bounds))
                {
                    into.Add(member.Group);
                }
            }
        }
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> moved)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            moved(list[index], index);
        }
        list.RemoveAt(last);
    }

    internal readonly record struct Member(BatchGroup Group, Bounds Bounds);

    internal sealed class Cell((int X, int Z) place)
    {
        public (int X, int Z) Place { get; } = place;

        public Bounds Bounds { get; set; } = Bounds.Empty;

        public List<Member> Groups { get; } = new();

        /// <summary>Its place in the list of squares, so that an emptied square leaves it at once.</summary>
        public int Index { get; set; }
    }
}
