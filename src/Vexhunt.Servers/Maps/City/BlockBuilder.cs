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

    /// <summary>A rectangle with a rectangular hole, as a multipolygon relation is served.</summary>
    public void RectangleWithHole((double U0, double V0, double U1, double V1) outer, (double U0, double V0, double U1, double V1) hole,
        params MapTag[] tags)
    {
        Rectangle(outer.U0, outer.V0, outer.U1, outer.V1, tags);
        MapWay area = _ways[^1];
        GeoPoint[] inner = [.. new[] { (hole.U0, hole.V0), (hole.U0, hole.V1), (hole.U1, hole.V1), (hole.U1, hole.V0), (hole.U0, hole.V0) }
            .Select(p => layout.At(column, row, p.Item1, p.Item2))];
        _ways[^1] = area with { Id = "r" + area.Id, Inners = [inner] };
    }
}
