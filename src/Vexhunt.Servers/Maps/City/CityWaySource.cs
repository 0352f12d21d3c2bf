namespace Vexhunt.Servers.Maps.City;

/// <summary>
/// An endless generated city: the cells under an asked square are made on the spot, so nothing is
/// kept between requests and memory does not grow with the ground walked.
/// </summary>
internal sealed class CityWaySource : IWaySource
{
    private readonly CityLayout _layout;
    private readonly CityBlockGenerator _generator;

    public CityWaySource(GeoPoint centre, int seed)
    {
        _layout = new CityLayout(centre);
        _generator = new CityBlockGenerator(_layout, new CityPlan(seed));
        Identifier = $"generated city, seed {seed}";
    }

    public string Identifier { get; }

    public IAsyncEnumerable<MapWay> Candidates(ViewSquare square, CancellationToken cancellationToken) =>
        Generate(square).ToAsyncEnumerable();

    private IEnumerable<MapWay> Generate(ViewSquare square)
    {
        (int minColumn, int maxColumn, int minRow, int maxRow) = _layout.CellsCovering(square);
        for (int row = minRow; row <= maxRow; row++)
        {
            for (int column = minColumn; column <= maxColumn; column++)
            {
                foreach (MapWay way in _generator.Generate(column, row))
                {
                    yield return way;
                }
            }
        }
    }
}
