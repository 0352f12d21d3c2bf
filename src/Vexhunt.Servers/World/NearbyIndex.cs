namespace Vexhunt.Servers.World;

/// <summary>
/// Everyone visible in one round, in buckets of about 334 m, each with its "near" entry already written: a player's
/// list is then a search of the buckets around it and its line a copy of the entries found, so a crowd's lists cost
/// no number formatting per reader.
/// </summary>
internal sealed class NearbyIndex
{
    public const double NearMetres = 300;

    /// <summary>A crowd still makes a short line: the nearest ones are listed.</summary>
    public const int MaxNear = 50;

    /// <summary>0.003 degree of latitude is 334 m, more than the radius.</summary>
    private const double BucketDegrees = 0.003;

    private const double MetresPerLatitudeDegree = 111_320;

    private readonly Dictionary<(int, int), List<NearbyPlayer>> _buckets = [];

    public NearbyIndex(IEnumerable<PresenceEntry> everyone)
    {
        foreach (PresenceEntry player in everyone)
        {
            (int, int) key = Bucket(player.Latitude, player.Longitude);
            if (!_buckets.TryGetValue(key, out List<NearbyPlayer>? bucket))
            {
                _buckets[key] = bucket = [];
            }
            bucket.Add(new NearbyPlayer(player, WorldWire.NearEntry(player)));
        }
    }

    private static (int, int) Bucket(double latitude, double longitude) =>
        ((int)Math.Floor(latitude / BucketDegrees), (int)Math.Floor(longitude / BucketDegrees));

    /// <summary>One thread's scratch for searching the index: a round reuses it for player after player.</summary>
    public sealed class Search
    {
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
        private double[] _distances = new double[256];
        private NearbyPlayer[] _found = new NearbyPlayer[256];

        /// <summary>The nearest <see cref="MaxNear"/> others within <see cref="NearMetres"/> of a position, by handle.</summary>
        public NearbyPlayer[] Near(NearbyIndex index, string self, double latitude, double longitude)
        {
            (int row, int column) = Bucket(latitude, longitude);
            // Flat metres from this one point: over 300 m the cosine of its own latitude serves every other.
            double metresPerLongitudeDegree = MetresPerLatitudeDegree * Math.Cos(latitude * Math.PI / 180);
            int across = (int)Math.Ceiling(NearMetres / Math.Max(BucketDegrees * metresPerLongitudeDegree, 1));
            const double radiusSquared = NearMetres * NearMetres;
            int count = 0;
            for (int r = row - 1; r <= row + 1; r++)
            {
                for (int c = column - across; c <= column + across; c++)
                {
                    if (!index._buckets.TryGetValue((r, c), out List<NearbyPlayer>? bucket))
                    {
                        continue;
                    }
                    foreach (NearbyPlayer player in bucket)
                    {
                        double north = (player.Entry.Latitude - latitude) * MetresPerLatitudeDegree;
                        double east = (player.Entry.Longitude - longitude) * metresPerLongitudeDegree;
                        double squared = north * north + east * east;
                        if (squared <= radiusSquared)
                        {
                            if (count == _found.Length)
                            {
                                Array.Resize(ref _found, count * 2);
                                Array.Resize(ref _distances, count * 2);
                            }
                            _distances[count] = squared;
                            _found[count++] = player;
                        }
                    }
                }
            }
            if (count == 0)
            {
                return [];
            }
            Array.Sort(_distances, _found, 0, count);
            _seen.Clear();
            _seen.Add(self);
            var near = new List<NearbyPlayer>(Math.Min(MaxNear, count));
            for (int i = 0; i < count && near.Count < MaxNear; i++)
            {
                if (_seen.Add(_found[i].Entry.Handle))
                {
                    near.Add(_found[i]);
                }
            }
            Array.Clear(_found, 0, count);
            near.Sort((a, b) => string.CompareOrdinal(a.Entry.Handle, b.Entry.Handle));
            return [.. near];
        }
    }
}

/// <summary>A player as others see it, with its entry of a "near" list written once for all readers.</summary>
internal sealed record NearbyPlayer(PresenceEntry Entry, byte[] Json);
