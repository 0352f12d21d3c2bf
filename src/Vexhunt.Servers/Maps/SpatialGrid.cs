/*
 * Copies the ways into a list once, in the constructor, and files their list indexes by cell.
 * Candidates turns the square's corners into a range of cells and yields what is filed there. That
 * is a coarse pick, since a filed point can lie in a touched cell yet outside the square.
 */
namespace Vexhunt.Servers.Maps;

/// <summary>
/// Ways filed under every 0.01-degree cell that holds one of their points, for a source that is
/// loaded once and read by many requests.
/// </summary>
internal sealed class SpatialGrid : IWaySource
{
    private const double CellDegrees = 0.01;
    private readonly Dictionary<(int Row, int Column), List<int>> _cells = [];
    private readonly List<MapWay> _ways = [];

    public SpatialGrid(string identifier, IEnumerable<MapWay> ways)
    {
        Identifier = identifier;
        foreach (MapWay way in ways)
        {
            int index = _ways.Count;
            _ways.Add(way);
            // Distinct files a way once per cell, however many of its points fall there.
            foreach ((int, int) cell in way.Points.Select(CellOf).Distinct())
            {
                if (!_cells.TryGetValue(cell, out List<int>? list))
                {
                    _cells[cell] = list = [];
                }
                list.Add(index);
            }
        }
    }

    public string Identifier { get; }

    public IEnumerable<MapWay> Candidates(ViewSquare square)
    {
        (int minRow, int minColumn) = CellOf(new GeoPoint(square.MinLat, Math.Max(square.MinLon, -180)));
        (int maxRow, int maxColumn) = CellOf(new GeoPoint(square.MaxLat, Math.Min(square.MaxLon, 180)));
        // A way filed under several cells is yielded only the first time its index is added.
        var seen = new HashSet<int>();
        for (int row = minRow; row <= maxRow; row++)
        {
            for (int column = minColumn; column <= maxColumn; column++)
            {
                if (!_cells.TryGetValue((row, column), out List<int>? list))
                {
                    continue;
                }
                foreach (int index in list.Where(seen.Add))
                {
                    yield return _ways[index];
                }
            }
        }
    }

    /// <summary>
    /// Floor, not a bare cast, keeps cells equal around zero: -0.005 goes to -1, not 0.
    /// </summary>
    private static (int Row, int Column) CellOf(GeoPoint point) =>
        ((int)Math.Floor(point.Lat / CellDegrees), (int)Math.Floor(point.Lon / CellDegrees));
}
