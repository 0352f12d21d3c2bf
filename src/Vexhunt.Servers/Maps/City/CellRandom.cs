namespace Vexhunt.Servers.Maps.City;

/// <summary>
/// A small deterministic generator (SplitMix64) seeded from the city seed and a cell's coordinates,
/// so a cell looks the same whenever and in whatever order it is generated.
/// </summary>
internal sealed class CellRandom(int seed, int column, int row)
{
    private ulong _state = Mix(Mix(Mix((uint)seed) ^ (uint)column) ^ ((ulong)(uint)row << 32));

    public static ulong Mix(ulong value)
    {
        value += 0x9E3779B97F4A7C15;
        value = (value ^ (value >> 30)) * 0xBF58476D1CE4E5B9;
        value = (value ^ (value >> 27)) * 0x94D049BB133111EB;
        return value ^ (value >> 31);
    }

    public int Next(int maxExclusive) => (int)(NextBits() % (ulong)maxExclusive);

    public double Between(double low, double high) => low + (high - low) * ((NextBits() >> 11) * (1.0 / (1UL << 53)));

    public bool Chance(double probability) => Between(0, 1) < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    private ulong NextBits() => _state = Mix(_state);
}
