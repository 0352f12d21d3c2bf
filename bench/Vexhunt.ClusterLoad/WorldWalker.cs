using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vexhunt.ClusterLoad;

/// <summary>
/// A player walking through the generated city at 1.4 m/s along its street grid (blocks of about 220 m), reporting
/// its position once a second and every 20 s shooting the nearest creature in reach of the cells it was sent.
/// </summary>
internal sealed class WorldWalker
{
    private const double MetresPerDegree = 111_320;
    private const double WalkMetresPerSecond = 1.4;
    private const double BlockMetres = 222;
    private const double ReachSceneUnits = 1.1;
    private static readonly int ShotEverySeconds = 20;
    private static readonly byte[] Gun = "ELTROD TX"u8.ToArray();

    private readonly int _index;
    private readonly bool _observer;
    private readonly WorldTimings _timings;
    private readonly LoadClock _clock;
    private readonly Random _random;
    private readonly Dictionary<string, Dictionary<string, (double Lat, double Lon)>> _cells = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly double _metresPerLonDegree;
    private double _north;
    private double _east;
    private int _heading;
    private double _toCorner;
    private long _lastSquare = long.MinValue;
    private int _nearLinesRead;

    public WorldWalker(int index, bool observer, WorldTimings timings, LoadClock clock, double centreLat, double centreLon, double areaMetres)
    {
        _index = index;
        _observer = observer;
        _timings = timings;
        _clock = clock;
        // Seeded per process too: load processes side by side walk paths of their own.
        _random = new Random(HashCode.Combine(index, Environment.ProcessId));
        CentreLat = centreLat;
        CentreLon = centreLon;
        _metresPerLonDegree = MetresPerDegree * Math.Cos(centreLat * Math.PI / 180);
        AreaMetres = areaMetres;
        _north = (_random.NextDouble() - 0.5) * areaMetres;
        _east = (_random.NextDouble() - 0.5) * areaMetres;
        _heading = _random.Next(4);
        _toCorner = _random.NextDouble() * BlockMetres;
    }

    public double CentreLat { get; }
    public double CentreLon { get; }
    public double AreaMetres { get; }

    public double Latitude => CentreLat + _north / MetresPerDegree;
    public double Longitude => CentreLon + _east / _metresPerLonDegree;

    /// <summary>The next second's step and its "move" line.</summary>
    public byte[] Step()
    {
        double step = WalkMetresPerSecond;
        _toCorner -= step;
        if (_toCorner <= 0)
        {
            _toCorner += BlockMetres;
            _heading = (_heading + _random.Next(3) + 3) % 4; // left, straight on or right
        }
        // Turned back at the edge of the area.
        if (Math.Abs(_north) > AreaMetres / 2 || Math.Abs(_east) > AreaMetres / 2)
        {
            _heading = Math.Abs(_north) > AreaMetres / 2 ? (_north > 0 ? 2 : 0) : (_east > 0 ? 3 : 1);
        }
        _north += _heading switch { 0 => step, 2 => -step, _ => 0 };
        _east += _heading switch { 1 => step, 3 => -step, _ => 0 };
        double lat = Latitude;
        double lon = Longitude;
        long square = WorldTimings.Square(lat, lon);
        if (square != _lastSquare)
        {
            _lastSquare = square;
            _timings.Moved(_index, square, _clock.Now);
        }
        return Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"move{{\"lat\":{lat:F7},\"lon\":{lon:F7}}}\n"));
    }

    public bool ShootsOnTick(int second) => second % ShotEverySeconds == _index % ShotEverySeconds;

    /// <summary>A "shot" line at the nearest creature in reach, or null when none is.</summary>
    public byte[]? Aim()
    {
        string? best = null;
        double bestUnits = ReachSceneUnits;
        double lat = Latitude;
        double lon = Longitude;
        lock (_gate)
        {
            foreach (Dictionary<string, (double Lat, double Lon)> cell in _cells.Values)
            {
                foreach ((string id, (double mobLat, double mobLon)) in cell)
                {
                    double units = Math.Sqrt(Math.Pow((mobLat - lat) * 1000, 2) + Math.Pow((mobLon - lon) * 500, 2));
                    if (units < bestUnits)
                    {
                        bestUnits = units;
                        best = id;
                    }
                }
            }
        }
        if (best is null)
        {
            return null;
        }
        _timings.Shot(best);
        return Encoding.ASCII.GetBytes($"shot{{\"id\":\"{best}\",\"gun\":\"{Encoding.ASCII.GetString(Gun)}\"}}\n");
    }

    /// <summary>One world line from the server (command and JSON body).</summary>
    public void OnLine(ReadOnlySpan<byte> command, ReadOnlySpan<byte> json)
    {
        if (command.SequenceEqual("near"u8))
        {
            if (_observer)
            {
                if (_clock.Recording)
                {
                    Interlocked.Increment(ref _timings.NearLines);
                    Interlocked.Add(ref _timings.NearBytes, json.Length + 5);
                }
                using JsonDocument near = JsonDocument.Parse(json.ToArray());
                int line = ++_nearLinesRead;
                foreach (JsonElement player in near.RootElement.GetProperty("players").EnumerateArray())
                {
                    if (_clock.Recording)
                    {
                        Interlocked.Increment(ref _timings.NearEntries);
                    }
                    _timings.Saw(_index, player.GetProperty("handle").GetString()!,
                        WorldTimings.Square(player.GetProperty("lat").GetDouble(), player.GetProperty("lon").GetDouble()), line);
                }
            }
            return;
        }
        using JsonDocument document = JsonDocument.Parse(json.ToArray());
        JsonElement root = document.RootElement;
        string? cell = root.TryGetProperty("cell", out JsonElement c) ? c.GetString() : null;
        lock (_gate)
        {
            switch (Encoding.ASCII.GetString(command))
            {
                case "cell":
                    _cells[cell!] = root.GetProperty("mobs").EnumerateArray()
                        .ToDictionary(m => m.GetProperty("id").GetString()!, m => (m.GetProperty("lat").GetDouble(), m.GetProperty("lon").GetDouble()));
                    break;
                case "drop":
                    _cells.Remove(cell!);
                    break;
                case "born" when _cells.TryGetValue(cell!, out Dictionary<string, (double, double)>? mobs):
                    JsonElement mob = root.GetProperty("mob");
                    mobs[mob.GetProperty("id").GetString()!] = (mob.GetProperty("lat").GetDouble(), mob.GetProperty("lon").GetDouble());
                    break;
                case "gone":
                    string id = root.GetProperty("id").GetString()!;
                    if (cell is not null && _cells.TryGetValue(cell, out Dictionary<string, (double, double)>? from))
                    {
                        from.Remove(id);
                    }
                    if (_observer)
                    {
                        if (_clock.Recording)
                        {
                            Interlocked.Increment(ref _timings.GoneLines);
                        }
                        _timings.SawGone(id);
                    }
                    break;
                case "shot" when root.GetProperty("result").GetString() == "destroyed":
                    _timings.WasDestroyed(root.GetProperty("id").GetString()!);
                    if (_clock.Recording)
                    {
                        Interlocked.Increment(ref _timings.Destroyed);
                    }
                    break;
                case "shot" when _clock.Recording:
                    switch (root.GetProperty("result").GetString())
                    {
                        case "hit":
                            Interlocked.Increment(ref _timings.Hits);
                            break;
                        case "gone":
                            Interlocked.Increment(ref _timings.Gone);
                            break;
                        default:
                            Interlocked.Increment(ref _timings.Refused);
                            break;
                    }
                    break;
            }
        }
    }
}
