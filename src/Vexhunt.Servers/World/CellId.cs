using System.Globalization;

namespace Vexhunt.Servers.World;

/// <summary>
/// One cell of the world's fixed grid, 0.01 degree of latitude by 0.02 of longitude (10 x 10 scene units as the
/// game projects the map), written "R:C" on the wire and as the cell grain's key.
/// </summary>
internal readonly record struct CellId(int Row, int Column)
{
    public const double RowDegrees = 0.01;
    public const double ColumnDegrees = 0.02;

    public static CellId Of(double latitude, double longitude) =>
        new((int)Math.Floor(latitude / RowDegrees), (int)Math.Floor(longitude / ColumnDegrees));

    public static bool TryParse(string text, out CellId cell)
    {
        cell = default;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0
            || !int.TryParse(text.AsSpan(0, colon), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int row)
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int column))
        {
            return false;
        }
        cell = new CellId(row, column);
        return true;
    }

    public double SouthLatitude => Row * RowDegrees;
    public double WestLongitude => Column * ColumnDegrees;

    /// <summary>This cell and the eight around it: what a player standing in it watches.</summary>
    public IEnumerable<CellId> Neighbourhood()
    {
        for (int row = Row - 1; row <= Row + 1; row++)
        {
            for (int column = Column - 1; column <= Column + 1; column++)
            {
                yield return new CellId(row, column);
            }
        }
    }

    public override string ToString() =>
        Row.ToString(CultureInfo.InvariantCulture) + ":" + Column.ToString(CultureInfo.InvariantCulture);
}
