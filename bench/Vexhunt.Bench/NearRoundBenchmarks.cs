using BenchmarkDotNet.Attributes;
using Vexhunt.Servers.World;

namespace Vexhunt.Bench;

/// <summary>
/// One game server's round of "near" lists in a crowd as dense as three servers' load runs make it: the index of
/// everyone visible (the crowd of all servers) and the lists of this server's share of them, on one thread.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NearRoundBenchmarks
{
    private const double CentreLatitude = 46.4983;
    private const double CentreLongitude = 11.3548;
    private const double AreaMetres = 5000;

    private PresenceEntry[] _everyone = [];
    private NearbyIndex _index = null!;
    private NearbyIndex _roundBefore = null!;

    /// <summary>Players of all servers in the 5 x 5 km square; a third of them are this server's.</summary>
    [Params(21_000, 40_500)]
    public int Crowd { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        double metresPerLongitude = 111_320 * Math.Cos(CentreLatitude * Math.PI / 180);
        _everyone = [.. Enumerable.Range(0, Crowd).Select(i => new PresenceEntry(
            $"player-{i}",
            Math.Round(CentreLatitude + (random.NextDouble() - 0.5) * AreaMetres / 111_320, 4),
            Math.Round(CentreLongitude + (random.NextDouble() - 0.5) * AreaMetres / metresPerLongitude, 4),
            i))];
        _index = new NearbyIndex(_everyone);
        // A walker crosses into another 10 m square about every five seconds: one in five of a second before.
        _roundBefore = new NearbyIndex([.. _everyone.Select((player, i) => i % 5 == 0 ? player with { Latitude = player.Latitude + 0.0001 } : player)]);
    }

    [Benchmark]
    public object Index() => new NearbyIndex(_everyone);

    [Benchmark]
    public object IndexAfterRoundBefore() => new NearbyIndex(_everyone, _roundBefore);

    [Benchmark]
    public int ListsOfOneServer()
    {
        var search = new NearbyIndex.Search();
        int listed = 0;
        for (int i = 0; i < _everyone.Length; i += 3)
        {
            PresenceEntry self = _everyone[i];
            listed += search.Near(_index, self.Account, self.Latitude, self.Longitude).Length;
        }
        return listed;
    }
}
