namespace Vexhunt.Servers.World;

/// <summary>
/// Everyone visible in one round, in buckets of about 111 m, each with its "near" entry already written: a player's
/// list is then a search of the buckets around it and its line a copy of the entries found, so a crowd's lists cost
/// no number formatting per reader. An entry written in the round before is taken over as it is: most players have
/// not crossed into another 10 m square since. The entries are put in handle order once a round, so that each list
/// is put in that order by their places in it, not by comparing handles.
/// </summary>
internal sealed class NearbyIndex
{
    public const double NearMetres = 300;

    /// <summary>A crowd still makes a short line: the nearest ones are listed.</summary>
    public const int MaxNear = 50;

    /// <summary>
    /// 0.001 degree of latitude is 111 m: a search that goes out ring by ring until the nearest are found covers
    /// little more than the circle they stand in.
    /// </summary>
    private const double BucketDegrees = 0.001;

    private const double MetresPerLatitudeDegree = 111_320;

    /// <summary>Everyone in bucket order, and where each bucket's run of them starts and how long it is.</summary>
    private readonly Placed[] _placed;
    private readonly Dictionary<long, (int Start, int Length)> _buckets;

    /// <summary>Each distinct entry's number: its place in <see cref="_players"/>.</summary>
    private readonly Dictionary<PresenceEntry, int> _slots;
    private readonly List<NearbyPlayer> _players;

    /// <summary>The entries' numbers in handle order (then account), and each number's place in that order.</summary>
    private readonly int[] _inHandleOrder;
    private readonly int[] _handleRanks;

    public NearbyIndex(IReadOnlyCollection<PresenceEntry> everyone, NearbyIndex? before = null)
    {
        _slots = new Dictionary<PresenceEntry, int>(everyone.Count);
        _players = new List<NearbyPlayer>(everyone.Count);
        _placed = new Placed[everyone.Count];
        long[] keys = new long[everyone.Count];
        // Each entry's place in the round before's handle order, for those taken over.
        int[] rankBefore = new int[everyone.Count];
        int at = 0;
        foreach (PresenceEntry player in everyone)
        {
            if (!_slots.TryGetValue(player, out int slot))
            {
                slot = _players.Count;
                _slots[player] = slot;
                if (before is not null && before._slots.TryGetValue(player, out int kept))
                {
                    _players.Add(before._players[kept]);
                    rankBefore[slot] = before._handleRanks[kept];
                }
                else
                {
                    _players.Add(new NearbyPlayer(player, WorldWire.NearEntry(player)));
                    rankBefore[slot] = -1;
                }
            }
            (int row, int column) = Bucket(player.Latitude, player.Longitude);
            keys[at] = Key(row, column);
            _placed[at++] = new Placed(player.Latitude, player.Longitude, player.Account, slot);
        }
        // One array sorted by bucket instead of a list for each: a round's index allocates little.
        Array.Sort(keys, _placed);
        _buckets = [];
        for (int start = 0; start < keys.Length;)
        {
            int end = start + 1;
            while (end < keys.Length && keys[end] == keys[start])
            {
                end++;
            }
            _buckets[keys[start]] = (start, end - start);
            start = end;
        }
        _inHandleOrder = InHandleOrder(_players, rankBefore, before?._players.Count ?? 0);
        _handleRanks = new int[_inHandleOrder.Length];
        for (int rank = 0; rank < _inHandleOrder.Length; rank++)
        {
            _handleRanks[_inHandleOrder[rank]] = rank;
        }
    }

    private static (int, int) Bucket(double latitude, double longitude) =>
        ((int)Math.Floor(latitude / BucketDegrees), (int)Math.Floor(longitude / BucketDegrees));

    private static long Key(int row, int column) => ((long)row << 32) | (uint)column;

    /// <summary>
    /// The entries' numbers in handle order. Those taken over from the round before keep the order they had there,
    /// so only the new ones (a fifth of a walking crowd) are sorted and then merged in.
    /// </summary>
    private static int[] InHandleOrder(List<NearbyPlayer> players, int[] rankBefore, int countBefore)
    {
        int[] keptByRank = new int[countBefore];
        Array.Fill(keptByRank, -1);
        var fresh = new List<int>();
        for (int slot = 0; slot < players.Count; slot++)
        {
            if (rankBefore[slot] >= 0)
            {
                keptByRank[rankBefore[slot]] = slot;
            }
            else
            {
                fresh.Add(slot);
            }
        }
        Comparison<int> inOrder = (a, b) =>
        {
            int byHandle = string.CompareOrdinal(players[a].Entry.Handle, players[b].Entry.Handle);
            return byHandle != 0 ? byHandle : players[a].Entry.Account.CompareTo(players[b].Entry.Account);
        };
        fresh.Sort(inOrder);
        int[] order = new int[players.Count];
        int next = 0, kept = 0, added = 0;
        while (next < order.Length)
        {
            while (kept < keptByRank.Length && keptByRank[kept] < 0)
            {
                kept++;
            }
            bool takeKept = kept < keptByRank.Length && (added == fresh.Count || inOrder(keptByRank[kept], fresh[added]) <= 0);
            order[next++] = takeKept ? keptByRank[kept++] : fresh[added++];
        }
        return order;
    }

    /// <summary>One thread's scratch for searching the index: a round reuses it for player after player.</summary>
    public sealed class Search
    {
        /// <summary>Kept beyond <see cref="MaxNear"/> so that a player seen twice (between two cells' reports) still leaves a full list.</summary>
        private const int Kept = MaxNear + 8;

        /// <summary>How far each ring of the search reaches beyond the one before: a third of a bucket's narrow side here.</summary>
        private const double RingMetres = 25;

        /// <summary>Spares a bucket on the edge of the searched ones from a rounding error in the last digit.</summary>
        private const double EdgeMetres = 1e-6;

        private readonly HashSet<int> _seen = [];
        private readonly int[] _listed = new int[MaxNear];
        private Nearness[] _nearness = new Nearness[256];

        /// <summary>The numbers of the entries found, beside their nearness.</summary>
        private int[] _found = new int[256];

        /// <summary>The nearest <see cref="MaxNear"/> others within <see cref="NearMetres"/> of a position, in handle order.</summary>
        public NearbyPlayer[] Near(NearbyIndex index, int self, double latitude, double longitude)
        {
            int count = Gather(index, latitude, longitude, Kept, out bool whole);
            if (count == 0)
            {
                return [];
            }
            // Only the nearest few need to be in order: a crowd of hundreds within the radius is cut to them first.
            int sorted = count > Kept ? KeepNearest(count) : count;
            Array.Sort(_nearness, _found, 0, sorted);
            int listed = Distinct(index, self, sorted);
            if (listed < MaxNear && (sorted < count || !whole))
            {
                // More players seen twice than the spare places: the whole crowd in order after all.
                count = Gather(index, latitude, longitude, int.MaxValue, out _);
                Array.Sort(_nearness, _found, 0, count);
                listed = Distinct(index, self, count);
            }
            Array.Sort(_listed, 0, listed);
            var near = new NearbyPlayer[listed];
            for (int i = 0; i < listed; i++)
            {
                near[i] = index._players[index._inHandleOrder[_listed[i]]];
            }
            return near;
        }

        /// <summary>
        /// Everyone within the radius into the scratch arrays, with their squared distances, searched ring by ring
        /// outward from the player's bucket: it stops once <paramref name="wanted"/> of them stand nearer than any
        /// bucket not yet searched, so that in a crowd its cost follows the list, not the crowd. Returns how many it
        /// found; <paramref name="whole"/> says whether that is everyone within the radius.
        /// </summary>
        private int Gather(NearbyIndex index, double latitude, double longitude, int wanted, out bool whole)
        {
            // Flat metres from this one point: over 300 m the cosine of its own latitude serves every other.
            double metresPerLongitudeDegree = MetresPerLatitudeDegree * Math.Cos(latitude * Math.PI / 180);
            // Near the poles the columns would run into the thousands; no one plays there.
            double columnMetresPerDegree = Math.Max(metresPerLongitudeDegree, 1 / BucketDegrees);
            const double radiusSquared = NearMetres * NearMetres;
            int count = 0;
            // The buckets searched so far: rows and columns from first to last, none at first.
            int firstRow = 0, lastRow = -1, firstColumn = 0, lastColumn = -1;
            for (double reach = RingMetres; ; reach = Math.Min(reach + RingMetres, NearMetres))
            {
                (int fromRow, int fromColumn) = Bucket(latitude - reach / MetresPerLatitudeDegree, longitude - reach / columnMetresPerDegree);
                (int toRow, int toColumn) = Bucket(latitude + reach / MetresPerLatitudeDegree, longitude + reach / columnMetresPerDegree);
                for (int r = fromRow; r <= toRow; r++)
                {
                    bool searchedRow = r >= firstRow && r <= lastRow;
                    for (int c = fromColumn; c <= toColumn; c++)
                    {
                        if (searchedRow && c >= firstColumn && c <= lastColumn)
                        {
                            // The middle of this row was searched in an earlier ring.
                            c = lastColumn;
                            continue;
                        }
                        if (!index._buckets.TryGetValue(Key(r, c), out (int Start, int Length) bucket))
                        {
                            continue;
                        }
                        foreach (Placed player in index._placed.AsSpan(bucket.Start, bucket.Length))
                        {
                            double north = (player.Latitude - latitude) * MetresPerLatitudeDegree;
                            double east = (player.Longitude - longitude) * metresPerLongitudeDegree;
                            double squared = north * north + east * east;
                            if (squared <= radiusSquared)
                            {
                                if (count == _found.Length)
                                {
                                    Array.Resize(ref _found, count * 2);
                                    Array.Resize(ref _nearness, count * 2);
                                }
                                _nearness[count] = new Nearness(squared, player.Account);
                                _found[count++] = player.Slot;
                            }
                        }
                    }
                }
                (firstRow, lastRow, firstColumn, lastColumn) = (fromRow, toRow, fromColumn, toColumn);
                if (reach >= NearMetres)
                {
                    whole = true;
                    return count;
                }
                if (count >= wanted)
                {
                    // Anyone in a bucket not searched stands at least as far as the nearest edge of the searched ones.
                    double edge = Math.Min(
                        Math.Min(latitude - fromRow * BucketDegrees, (toRow + 1) * BucketDegrees - latitude) * MetresPerLatitudeDegree,
                        Math.Min(longitude - fromColumn * BucketDegrees, (toColumn + 1) * BucketDegrees - longitude) * metresPerLongitudeDegree) - EdgeMetres;
                    if (NearerThan(count, edge * edge) >= wanted)
                    {
                        whole = false;
                        return count;
                    }
                }
            }
        }

        private int NearerThan(int count, double squared)
        {
            int nearer = 0;
            for (int i = 0; i < count; i++)
            {
                if (_nearness[i].Squared < squared)
                {
                    nearer++;
                }
            }
            return nearer;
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
                if (_nearness[i].CompareTo(_nearness[0]) < 0)
                {
                    (_nearness[0], _nearness[i]) = (_nearness[i], _nearness[0]);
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
                if (left < Kept && _nearness[left].CompareTo(_nearness[largest]) > 0)
                {
                    largest = left;
                }
                if (right < Kept && _nearness[right].CompareTo(_nearness[largest]) > 0)
                {
                    largest = right;
                }
                if (largest == at)
                {
                    return;
                }
                (_nearness[at], _nearness[largest]) = (_nearness[largest], _nearness[at]);
                (_found[at], _found[largest]) = (_found[largest], _found[at]);
                at = largest;
            }
        }

        /// <summary>
        /// The first <see cref="MaxNear"/> of the sorted ones, each player once (its nearest place) and without the
        /// searcher, as places in handle order; returns how many.
        /// </summary>
        private int Distinct(NearbyIndex index, int self, int sorted)
        {
            _seen.Clear();
            _seen.Add(self);
            int listed = 0;
            for (int i = 0; i < sorted && listed < MaxNear; i++)
            {
                if (_seen.Add(_nearness[i].Account))
                {
                    _listed[listed++] = index._handleRanks[_found[i]];
                }
            }
            return listed;
        }
    }
}

/// <summary>A bucket's entry: where the player stands beside its entry's number, so that a search reads the bucket straight through.</summary>
internal readonly record struct Placed(double Latitude, double Longitude, int Account, int Slot);

/// <summary>A player as others see it, with its entry of a "near" list written once for all readers.</summary>
internal sealed record NearbyPlayer(PresenceEntry Entry, byte[] Json);

/// <summary>How near an entry stands to the searcher; of two as near, the lower account comes first, so a list is the same whatever order the crowd came in.</summary>
internal readonly record struct Nearness(double Squared, int Account) : IComparable<Nearness>
{
    public int CompareTo(Nearness other)
    {
        int bySquared = Squared.CompareTo(other.Squared);
        return bySquared != 0 ? bySquared : Account.CompareTo(other.Account);
    }
}
