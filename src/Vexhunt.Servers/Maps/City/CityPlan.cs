namespace Vexhunt.Servers.Maps.City;

internal enum BlockKind
{
    Houses,
    Park,
    Railway,
}

/// <summary>
/// The repeating pattern of the city. Every period is shorter than the seven cells a zoom-4 square
/// spans, so each street kind, a park, a railway with a platform and a tram are always in sight.
/// The seed shifts the patterns and shapes every block.
/// </summary>
internal sealed class CityPlan
{
    private const int StreetPeriod = 4;
    private const int ParkPeriod = 5;
    private const int RailwayPeriod = 6;
    private const int PlatformPeriod = 3;
    private static readonly string[] StreetKinds = ["primary", "tertiary", "secondary", "residential"];

    private readonly int _streetPhase;
    private readonly int _parkColumnPhase;
    private readonly int _parkRowPhase;
    private readonly int _railwayPhase;
    private readonly int _platformPhase;

    public CityPlan(int seed)
    {
        Seed = seed;
        ulong bits = CellRandom.Mix((uint)seed);
        _streetPhase = (int)(bits % StreetPeriod);
        _parkColumnPhase = (int)(bits / 7 % ParkPeriod);
        _parkRowPhase = (int)(bits / 77 % ParkPeriod);
        _railwayPhase = (int)(bits / 777 % RailwayPeriod);
        _platformPhase = (int)(bits / 7777 % PlatformPeriod);
    }

    public int Seed { get; }

    /// <summary>The kind of the street along the south edge of a row or the west edge of a column.</summary>
    public string StreetKind(int index) => StreetKinds[Modulo(index + _streetPhase, StreetPeriod)];

    public BlockKind KindOf(int column, int row)
    {
        if (Modulo(row + _railwayPhase, RailwayPeriod) == 0)
        {
            return BlockKind.Railway;
        }
        return Modulo(column + _parkColumnPhase, ParkPeriod) == 0 && Modulo(row + _parkRowPhase, ParkPeriod) == 0
            ? BlockKind.Park
            : BlockKind.Houses;
    }

    /// <summary>The land use of a block of houses: one block in four is commercial.</summary>
    public string LandOf(int column, int row) => Modulo(column + 2 * row, 4) == 0 ? "commercial" : "residential";

    public bool HasPlatform(int column) => Modulo(column + _platformPhase, PlatformPeriod) == 0;

    private static int Modulo(int value, int period) => ((value % period) + period) % period;
}
