namespace Vexhunt.Servers.Maps.City;

/// <summary>
/// Cuts the ground into square cells of 0.002 degrees of latitude (about 220 m), one city block each;
/// cell (0, 0) is centred on the start position. Inside a cell, u runs east and v north, 0 to 1.
/// </summary>
internal sealed class CityLayout(GeoPoint centre)
{
    public const double CellLatDegrees = 0.002;
    private readonly double _cellLonDegrees = CellLatDegrees / Math.Max(Math.Cos(centre.Lat * Math.PI / 180), 0.05);

    public GeoPoint At(int column, int row, double u, double v) =>
        new(centre.Lat + (row + v - 0.5) * CellLatDegrees, centre.Lon + (column + u - 0.5) * _cellLonDegrees);

    public (int MinColumn, int MaxColumn, int MinRow, int MaxRow) CellsCovering(ViewSquare square) =>
        (Cell(square.MinLon - centre.Lon, _cellLonDegrees), Cell(square.MaxLon - centre.Lon, _cellLonDegrees),
         Cell(square.MinLat - centre.Lat, CellLatDegrees), Cell(square.MaxLat - centre.Lat, CellLatDegrees));

    private static int Cell(double offset, double size) => (int)Math.Floor(offset / size + 0.5);
}
