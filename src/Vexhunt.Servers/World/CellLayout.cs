using Vexhunt.Servers.Maps.City;

namespace Vexhunt.Servers.World;

/// <summary>
/// Where a cell's creatures stand and who they are, worked out from the world seed alone, so a cell nobody visits
/// costs nothing and its grain need store only what players changed. The density is the game's own placement
/// (60 candidates per 16 x 16 scene units, both of a close pair left out); each slot's creature is drawn from the
/// slot's generation: kind 8 in 10 "Nil" (health 1), else "ERR" (health 4), names numbered as the game does.
/// </summary>
internal sealed class CellLayout
{
    /// <summary>60 per 256 square scene units, over the 100 of a cell.</summary>
    public const int CandidateCount = 23;
    public const double MinSpacing = 0.5;
    private const int KindDraws = 10;

    private readonly int _seed;
    private readonly CellId _cell;
    private readonly (double Latitude, double Longitude)[] _slots;

    public CellLayout(int seed, CellId cell)
    {
        _seed = seed;
        _cell = cell;
        var random = new CellRandom(seed, cell.Column, cell.Row);
        var east = new double[CandidateCount];
        var north = new double[CandidateCount];
        for (int i = 0; i < CandidateCount; i++)
        {
            east[i] = random.Between(0, CellId.ColumnDegrees * GroundDistance.SceneUnitsPerLongitudeDegree);
            north[i] = random.Between(0, CellId.RowDegrees * GroundDistance.SceneUnitsPerLatitudeDegree);
        }
        var kept = new List<(double, double)>(CandidateCount);
        for (int i = 0; i < CandidateCount; i++)
        {
            bool crowded = false;
            for (int j = 0; j < CandidateCount && !crowded; j++)
            {
                crowded = i != j && Math.Sqrt(Square(east[i] - east[j]) + Square(north[i] - north[j])) < MinSpacing;
            }
            if (!crowded)
            {
                kept.Add((cell.SouthLatitude + north[i] / GroundDistance.SceneUnitsPerLatitudeDegree,
                    cell.WestLongitude + east[i] / GroundDistance.SceneUnitsPerLongitudeDegree));
            }
        }
        _slots = [.. kept];
    }

    public int SlotCount => _slots.Length;

    /// <summary>The creature standing in <paramref name="slot"/> in its <paramref name="generation"/>-th life.</summary>
    public Creature CreatureAt(int slot, int generation)
    {
        ulong draw = CellRandom.Mix(CellRandom.Mix(CellRandom.Mix((uint)_seed) ^ (uint)_cell.Row) ^ ((ulong)(uint)_cell.Column << 32));
        draw = CellRandom.Mix(draw ^ (uint)slot ^ ((ulong)(uint)generation << 32));
        var random = new CellRandom((int)draw, (int)(draw >> 32), slot);
        int type = random.Next(KindDraws) < 8 ? 1 : 0;
        string name = type == 1
            ? $"Nil {random.Next(100):000}"
            : $"ERR {random.Next(50):00} D";
        double health = type == 1 ? 1 : 4;
        var id = new Guid(BitConverter.GetBytes(CellRandom.Mix(draw)).Concat(BitConverter.GetBytes(CellRandom.Mix(~draw))).ToArray());
        (double latitude, double longitude) = _slots[slot];
        return new Creature(id.ToString("D"), slot, latitude, longitude, type, name, health, health);
    }

    private static double Square(double value) => value * value;
}
