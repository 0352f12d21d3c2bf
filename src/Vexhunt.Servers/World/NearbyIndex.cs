namespace Vexhunt.Servers.World;

/// <summary>
/// Everyone visible in one round, in buckets of about 111 m, each with its "near" entry already written: a player's
/// list is then a search of the buckets around it and its line a copy of the entries found, so a crowd's lists cost
/// no number formatting per reader. An entry written in the round before is taken over as it is: most players have
/// not crossed into another 10 m square since.
/// </summary>
internal sealed class NearbyIndex
{
    public const double NearMetres = 300;

    /// <summary>A crowd still makes a short line: the nearest ones are listed.</summary>
    public const int MaxNear = 50;

    /// <summary>
    /// 0.001 degree of latitude is 111 m: the buckets around a player cover about twice the circle, where 300 m
    /// buckets would cover four times it.
    /// </summary>
    private const double BucketDegrees = 0.001;

    private const double MetresPerLatitudeDegree = 111_320;

    private readonly Dictionary<(int, int), List<NearbyPlayer>> _buckets = [];
    private readonly Dictionary<PresenceEntry, NearbyPlayer> _entries = [];

    public NearbyIndex(IEnumerable<PresenceEntry> everyone, NearbyIndex? before = null)
    {
        foreach (PresenceEntry player in everyone)
        {
            if (!_entries.TryGetValue(player, out NearbyPlayer? nearby))
            {
                nearby = before is not null && before._entries.TryGetValue(player, out NearbyPlayer? kept)
                    ? kept
                    : new NearbyPlayer(player, WorldWire.NearEntry(player));
                _entries[player] = nearby;
            }
            (int, int) key = Bucket(player.Latitude, player.Longitude);
            if (!_buckets.TryGetValue(key, out List<NearbyPlayer>? bucket))
            {
                _buckets[key] = bucket = [];
            }
            bucket.Add(nearby);
        }
    }

    private static (int, int) Bucket(double latitude, double longitude) =>
        ((int)Math.Floor(latitude / BucketDegrees), (int)Math.Floor(longitude / BucketDegrees));

    /// <summary>One thread's scratch for searching the index: a round reuses it for player after player.</summary>
    public sealed class Search
    {
        /// <summary>Kept beyond <see cref="MaxNear"/> so that a player seen twice (between two cells' reports) still leaves a full list.</summary>
        private const int Kept = MaxNear + 8;

        private readonly HashSet<int> _seen = [];
        private double[] _distances = new double[256];
        private NearbyPlayer[] _found = new NearbyPlayer[256];

        /// <summary>The nearest <see cref="MaxNear"/> others within <see cref="NearMetres"/> of a position, in handle order.</summary>
        public NearbyPlayer[] Near(NearbyIndex index, int self, double latitude, double longitude)
        {
            int count = Gather(index, latitude, longitude);
            if (count == 0)
            {
                return [];
            }
            // Only the nearest few need to be in order: a crowd of hundreds within the radius is cut to them first.
            int sorted = count > Kept ? KeepNearest(count) : count;
            Array.Sort(_distances, _found, 0, sorted);
            List<NearbyPlayer> near = Distinct(self, sorted);
            if (near.Count < MaxNear && sorted < count)
            {
                // More players seen twice than the spare places: the whole crowd in order after all.
                Gather(index, latitude, longitude);
                Array.Sort(_distances, _found, 0, count);
                near = Distinct(self, count);
            }
            Array.Clear(_found, 0, count);
            near.Sort(static (a, b) =>
            {
                int byHandle = string.CompareOrdinal(a.Entry.Handle, b.Entry.Handle);
                return byHandle != 0 ? byHandle : a.Entry.Account.CompareTo(b.Entry.Account);
            });
            return [.. near];
        }

        /// <summary>Everyone within the radius into the scratch arrays, with their squared distances; returns how many.</summary>
        private int Gather(NearbyIndex index, double latitude, double longitude)
        {
            (int row, int column) = Bucket(latitude, longitude);
            // Flat metres from this one point: over 300 m the cosine of its own latitude serves every other.
            double metresPerLongitudeDegree = MetresPerLatitudeDegree * Math.Cos(latitude * Math.PI / 180);
            int rows = (int)Math.Ceiling(NearMetres / (BucketDegrees * MetresPerLatitudeDegree));
            int columns = (int)Math.Ceiling(NearMetres / Math.Max(BucketDegrees * metresPerLongitudeDegree, 1));
            const double radiusSquared = NearMetres * NearMetres;
            int count = 0;
            for (int r = row - rows; r <= row + rows; r++)
            {
                for (int c = column - columns; c <= column + columns; c++)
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
            return count;
        }

        /// <summary>
        /// Moves the <see cref="Kept"/> nearest of the first <paramref name="count"/> to the front, in no order (a
        /// heap with the farthest of them on top), and returns how many that is.
        /// </summary>
        private int KeepNearest(int count)
        {
            for (int i = Kept / 2 - 1; i >= 0; i--)
            {
                SiftDown(i);
            }
            for (int i = Kept; i < count; i++)
            {
                if (_distances[i] < _distances[0])
                {
                    (_distances[0], _distances[i]) = (_distances[i], _distances[0]);
                    (_found[0], _found[i]) = (_found[i], _found[0]);
                    SiftDown(0);
                }
            }
            return Kept;
        }

        private void SiftDown(int at)
        {
            while (true)
            {
                int largest = at;
                int left = 2 * at + 1;
                int right = left + 1;
                if (left < Kept && _distances[left] > _distances[largest])
                {
                    largest = left;
                }
                if (right < Kept && _distances[right] > _distances[largest])
                {
                    largest = right;
                }
                if (largest == at)
                {
                    return;
                }
                (_distances[at], _distances[largest]) = (_distances[largest], _distances[at]);
                (_found[at], _found[largest]) = (_found[largest], _found[at]);
                at = largest;
            }
        }

        /// <summary>The first <see cref="MaxNear"/> of the sorted ones, each player once (its nearest place) and without the searcher.</summary>
        private List<NearbyPlayer> Distinct(int self, int sorted)
        {
            _seen.Clear();
            _seen.Add(self);
            var near = new List<NearbyPlayer>(MaxNear);
            for (int i = 0; i < sorted && near.Count < MaxNear; i++)
            {
                if (_seen.Add(_found[i].Entry.Account))
                {
                    near.Add(_found[i]);
                }
            }
            return near;
        }
    }
}

/// <summary>A player as others see it, with its entry of a "near" list written once for all readers.</summary>
internal sealed record NearbyPlayer(PresenceEntry Entry, byte[] Json);
