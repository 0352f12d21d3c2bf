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
    private readonly List<(int Observer, string Handle, long Square, long SeenAt, int Line)> _sightings = [];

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

    /// <summary>An observer's <paramref name="line"/>-th "near" line showed the handle in that square.</summary>
    public void Saw(int observer, string handle, long square, int line)
    {
        lock (_sightings)
        {
            _sightings.Add((observer, handle, square, clock.Now, line));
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
    /// From a walker's move into a new square to the first "near" line that shows it there to an observer whose
    /// line before showed it in its old square, for moves within the measured window. A walker that was out of the
    /// observer's list (beyond the nearest 50) meanwhile is not timed: it came back by rank, not late. Handles are the server's own, so each
    /// is matched after the run to the walker that stood in the squares it was seen in, when it was seen there (walkers
    /// share streets, so squares alone would match strangers, among them other load processes' walkers).
    /// <paramref name="pair"/>, when given, keeps only the (walker, observer) pairs it accepts.
    /// </summary>
    public double[] PositionMilliseconds(long windowStart, long windowEnd, Func<int, int, bool>? pair = null)
    {
        long slack = 3 * System.Diagnostics.Stopwatch.Frequency;
        var stays = new Dictionary<long, List<(int Walker, long From, long Until)>>();
        foreach (IGrouping<int, (int Walker, long Square, long SentAt)> walker in _moves.GroupBy(m => m.Walker))
        {
            (int Walker, long Square, long SentAt)[] path = [.. walker.OrderBy(m => m.SentAt)];
            for (int i = 0; i < path.Length; i++)
            {
                long until = i + 1 < path.Length ? path[i + 1].SentAt : long.MaxValue - slack;
                if (!stays.TryGetValue(path[i].Square, out List<(int, long, long)>? inSquare))
                {
                    stays[path[i].Square] = inSquare = [];
                }
                inSquare.Add((walker.Key, path[i].SentAt, until));
            }
        }
        // Every sighting votes for the walkers that stood in its square then. A walker of another load process that
        // walks a street just behind one of ours agrees with it square by square, a few seconds late, so its
        // handle would pass for ours and time ours late: the walker goes to the handle that agrees with it best,
        // one handle each, and never to a handle its own observer saw (no one is shown themselves).
        var candidates = new List<(string Handle, int Walker, int Votes)>();
        foreach (IGrouping<string, (int Observer, string Handle, long Square, long SeenAt, int Line)> handle in _sightings.GroupBy(s => s.Handle))
        {
            var votes = new Dictionary<int, int>();
            var seenBy = new HashSet<int>(handle.Select(s => s.Observer));
            int sightings = 0;
            foreach ((_, _, long square, long seenAt, _) in handle)
            {
                sightings++;
                foreach ((int walker, long from, long until) in stays.GetValueOrDefault(square) ?? [])
                {
                    if (from <= seenAt && seenAt <= until + slack && !seenBy.Contains(walker))
                    {
                        votes[walker] = votes.GetValueOrDefault(walker) + 1;
                    }
                }
            }
            // A walker of another load process matches none of ours: only a path that agrees in place and time counts.
            if (votes.Count > 0 && votes.MaxBy(vote => vote.Value) is { Value: >= 2 } best && best.Value * 10 >= sightings * 8)
            {
                candidates.Add((handle.Key, best.Key, best.Value));
            }
        }
        var walkerOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var matched = new HashSet<int>();
        foreach ((string handle, int walker, _) in candidates.OrderByDescending(candidate => candidate.Votes))
        {
            if (matched.Add(walker))
            {
                walkerOf[handle] = walker;
            }
        }
        var timed = new List<double>();
        foreach (IGrouping<(int Observer, string Handle), (int Observer, string Handle, long Square, long SeenAt, int Line)> seen in _sightings.GroupBy(s => (s.Observer, s.Handle)))
        {
            if (!walkerOf.TryGetValue(seen.Key.Handle, out int walker) || (pair is not null && !pair(walker, seen.Key.Observer)))
            {
                continue;
            }
            (long Square, int Line)? last = null;
            foreach ((_, _, long square, long seenAt, int line) in seen.OrderBy(s => s.Line))
            {
                // The walker's latest entry into the square before it was seen there.
                long sentAt = (stays.GetValueOrDefault(square) ?? [])
                    .Where(stay => stay.Walker == walker && stay.From <= seenAt).Select(stay => stay.From).DefaultIfEmpty(long.MinValue).Max();
                if (last is { } before && before.Square != square && before.Line == line - 1
                    && sentAt >= windowStart && sentAt <= windowEnd)
                {
                    timed.Add(clock.Milliseconds(seenAt - sentAt));
                }
                last = (square, line);
            }
        }
        return [.. timed.Order()];
    }
}
