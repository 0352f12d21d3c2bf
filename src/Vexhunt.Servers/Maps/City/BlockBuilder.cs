using System.Globalization;

namespace Vexhunt.Servers.Maps.City;

/// <summary>Collects the ways of one cell, placing points given in the cell's own u, v coordinates.</summary>
internal sealed class BlockBuilder(CityLayout layout, int column, int row)
{
    private readonly List<MapWay> _ways = [];

    public IReadOnlyList<MapWay> Ways => _ways;

    public void Line(IEnumerable<(double U, double V)> points, params MapTag[] tags) =>
        _ways.Add(new MapWay(
            string.Create(CultureInfo.InvariantCulture, $"{column}_{row}_{_ways.Count}"),
            [.. points.Select(p => layout.At(column, row, p.U, p.V))],
            tags));

    /// <summary>A closed outline: the first point is repeated at the end.</summary>
    public void Ring(IReadOnlyList<(double U, double V)> corners, params MapTag[] tags) =>
        Line(corners.Append(corners[0]), tags);

    public void Rectangle(double u0, double v0, double u1, double v1, params MapTag[] tags) =>
        Ring([(u0, v0), (u1, v0), (u1, v1), (u0, v1)], tags);
}
