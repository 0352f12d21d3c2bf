using System.Collections.Concurrent;

namespace Vexhunt.ClusterLoad;

/// <summary>
/// What the walkers of one load process share to time the world: when each creature was last shot at, where each
/// walker reported itself (by the 10 m square the server rounds to) and what the observers saw of the others.
/// </summary>
internal sealed class WorldTimings(LoadClock clock)
{
    private readonly ConcurrentDictionary<string, long> _lastShotAt = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _destroyingShotAt = new(StringComparer.Ordinal);
    private readonly List<(string Creature, long SeenAt)> _goneSeen = [];
    private readonly List<(int Walker, long Square, long SentAt)> _moves = [];
    private readonly List<(int Observer, string Handle, long Square, long SeenAt)> _sightings = [];

    public int NearLines;
    public long NearEntries;
    public long NearBytes;
    public int GoneLines;
    public int ShotsSent;
    public int Destroyed;
    public int Hits;
    public int Refused;
    public int Gone;

    /// <summary>The 10 m square of a position as the server rounds it (four decimals of a degree).</summary>
    public static long Square(double latitude, double longitude) =>
        (long)Math.Round(Math.Round(latitude, 4) * 10_000) * 10_000_000 + (long)Math.Round(Math.Round(longitude, 4) * 10_000);

    public void Shot(string creatureId)
    {
        _lastShotAt[creatureId] = clock.Now;
        if (clock.Recording)
        {
            Interlocked.Increment(ref ShotsSent);
        }
    }

    /// <summary>A walker of this process destroyed the creature with its last shot at it.</summary>
    public void WasDestroyed(string creatureId)
    {
        if (_lastShotAt.TryGetValue(creatureId, out long shotAt))
        {
            _destroyingShotAt[creatureId] = shotAt;
        }
    }

    public void SawGone(string creatureId)
    {
        if (clock.Recording)
        {
            lock (_goneSeen)
            {
                _goneSeen.Add((creatureId, clock.Now));
            }
        }
    }

    public void Moved(int walker, long square, long sentAt)
    {
        lock (_moves)
        {
            _moves.Add((walker, square, sentAt));
        }
    }

    public void Saw(int observer, string handle, long square)
    {
        lock (_sightings)
        {
            _sightings.Add((observer, handle, square, clock.Now));
        }
    }

    /// <summary>From the destroying shot to an observer's "gone" line, for creatures this process destroyed (an id is destroyed once).</summary>
    public double[] DestructionMilliseconds()
    {
        lock (_goneSeen)
        {
            return [.. _goneSeen
                .Where(gone => _destroyingShotAt.ContainsKey(gone.Creature))
                .Select(gone => clock.Milliseconds(gone.SeenAt - _destroyingShotAt[gone.Creature]))
                .Order()];
        }
    }

    /// <summary>
    /// From a walker's move into a new square to the first "near" line that shows it there to an observer that saw
    /// it in its old square just before, for moves within the measured window. Handles are the server's own, so each
    /// is matched after the run to the walker whose squares it went through.
    /// </summary>
    public double[] PositionMilliseconds(long windowStart, long windowEnd)
    {
        var firstSent = new Dictionary<(int, long), long>();
        var walkersBySquare = new Dictionary<long, HashSet<int>>();
        foreach ((int walker, long square, long sentAt) in _moves)
        {
            firstSent.TryAdd((walker, square), sentAt);
            if (!walkersBySquare.TryGetValue(square, out HashSet<int>? walkers))
            {
                walkersBySquare[square] = walkers = [];
            }
            walkers.Add(walker);
        }
        var walkerOf = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (IGrouping<string, (int Observer, string Handle, long Square, long SeenAt)> handle in _sightings.GroupBy(s => s.Handle))
        {
            var votes = new Dictionary<int, int>();
            foreach (long square in handle.Select(s => s.Square).Distinct())
            {
                foreach (int walker in walkersBySquare.GetValueOrDefault(square) ?? [])
                {
                    votes[walker] = votes.GetValueOrDefault(walker) + 1;
                }
            }
            // A walker of another load process matches none of ours: only a path that mostly agrees counts.
            int squares = handle.Select(s => s.Square).Distinct().Count();
            if (votes.Count > 0 && votes.MaxBy(vote => vote.Value) is { Value: >= 2 } best && best.Value * 10 >= squares * 8)
            {
                walkerOf[handle.Key] = best.Key;
            }
        }
        var timed = new List<double>();
        long recent = (long)(2.5 * System.Diagnostics.Stopwatch.Frequency);
        foreach (IGrouping<(int, string), (int Observer, string Handle, long Square, long SeenAt)> pair in _sightings.GroupBy(s => (s.Observer, s.Handle)))
        {
            if (!walkerOf.TryGetValue(pair.Key.Item2, out int walker))
            {
                continue;
            }
            (long Square, long SeenAt)? last = null;
            foreach ((_, _, long square, long seenAt) in pair.OrderBy(s => s.SeenAt))
            {
                if (last is { } before && before.Square != square && seenAt - before.SeenAt <= recent
                    && firstSent.TryGetValue((walker, square), out long sentAt) && sentAt >= windowStart && sentAt <= windowEnd && seenAt >= sentAt)
                {
                    timed.Add(clock.Milliseconds(seenAt - sentAt));
                }
                last = (square, seenAt);
            }
        }
        return [.. timed.Order()];
    }
}
