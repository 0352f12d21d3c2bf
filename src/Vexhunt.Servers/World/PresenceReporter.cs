namespace Vexhunt.Servers.World;

/// <summary>
/// What this game server last told each cell about its players there. A report carries only who moved, came or
/// left since the one before, and every <see cref="FullEvery"/> everyone, so that a server that missed a report (or
/// came later) is whole again soon; a crowd that stands still costs nothing between the full ones.
/// </summary>
internal sealed class PresenceReporter(Guid server, TimeProvider time)
{
    public static readonly TimeSpan FullEvery = TimeSpan.FromSeconds(2);

    private readonly Dictionary<CellId, Sent> _cells = [];

    /// <summary>The reports due now for this server's visible players by cell, a last empty one for each cell they all left.</summary>
    public List<(CellId Cell, PresenceReport Report)> Next(Dictionary<CellId, List<PresenceEntry>> here, long now)
    {
        var reports = new List<(CellId, PresenceReport)>();
        long sentAt = time.GetUtcNow().ToUnixTimeMilliseconds();
        foreach ((CellId cell, List<PresenceEntry> list) in here)
        {
            var players = new Dictionary<int, PresenceEntry>(list.Count);
            foreach (PresenceEntry player in list)
            {
                players[player.Account] = player;
            }
            if (!_cells.TryGetValue(cell, out Sent? sent))
            {
                // Numbered from the clock: above whatever this server told the cell before it last left it.
                _cells[cell] = sent = new Sent { Sequence = now };
            }
            PresenceReport report;
            if (!sent.Told || time.GetElapsedTime(sent.FullAt, now) >= FullEvery)
            {
                report = new PresenceReport(server, sent.Sequence + 1, true, [.. players.Values], [], sentAt);
                sent.FullAt = now;
                sent.Told = true;
            }
            else
            {
                PresenceEntry[] changed = [.. players.Values.Where(player => !sent.Players.TryGetValue(player.Account, out PresenceEntry before) || before != player)];
                int[] left = [.. sent.Players.Keys.Where(account => !players.ContainsKey(account))];
                if (changed.Length == 0 && left.Length == 0)
                {
                    continue;
                }
                report = new PresenceReport(server, sent.Sequence + 1, false, changed, left, sentAt);
            }
            sent.Sequence = report.Sequence;
            sent.Players = players;
            reports.Add((cell, report));
        }
        foreach ((CellId cell, Sent sent) in _cells.Where(pair => !here.ContainsKey(pair.Key)).ToList())
        {
            _cells.Remove(cell);
            reports.Add((cell, new PresenceReport(server, sent.Sequence + 1, true, [], [], sentAt)));
        }
        return reports;
    }

    private sealed class Sent
    {
        public Dictionary<int, PresenceEntry> Players { get; set; } = [];
        public long Sequence { get; set; }
        public long FullAt { get; set; }
        public bool Told { get; set; }
    }
}
