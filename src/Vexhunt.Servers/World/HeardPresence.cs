namespace Vexhunt.Servers.World;

/// <summary>
/// The other game servers' players in one cell, as their reports told: a full report replaces what was held, a
/// report of changes is applied only in turn. One-way calls between silos may overtake each other, so a change that
/// comes early waits for the ones before it; while one is missing the server's players stay as they were, until it
/// comes or the next full report does.
/// </summary>
internal sealed class HeardPresence
{
    /// <summary>More early changes than a couple of seconds of rounds make: the one missing is lost, not late.</summary>
    private const int MostWaiting = 32;

    private readonly Dictionary<Guid, Heard> _servers = [];

    public PresenceHeard Hear(PresenceReport report, long now)
    {
        if (report.Full)
        {
            if (_servers.TryGetValue(report.Server, out Heard? held) && report.Sequence <= held.Sequence && report.Players.Length > 0)
            {
                return PresenceHeard.Stale;
            }
            if (report.Players.Length == 0)
            {
                _servers.Remove(report.Server);
                return PresenceHeard.Full;
            }
            var players = new Dictionary<int, PresenceEntry>(report.Players.Length);
            foreach (PresenceEntry player in report.Players)
            {
                players[player.Account] = player;
            }
            var whole = new Heard { Players = players, Sequence = report.Sequence, HeardAt = now };
            if (held is not null)
            {
                foreach ((long number, PresenceReport early) in held.Early.Where(pair => pair.Key > report.Sequence))
                {
                    whole.Early[number] = early;
                }
            }
            _servers[report.Server] = whole;
            ApplyWaiting(whole, now);
            return held is not null && held.Sequence + 1 < report.Sequence ? PresenceHeard.FullOverMissing : PresenceHeard.Full;
        }
        if (!_servers.TryGetValue(report.Server, out Heard? heard) || report.Sequence <= heard.Sequence)
        {
            return PresenceHeard.Stale;
        }
        if (report.Sequence != heard.Sequence + 1)
        {
            if (heard.Early.Count < MostWaiting)
            {
                heard.Early[report.Sequence] = report;
                return PresenceHeard.Early;
            }
            return PresenceHeard.Stale;
        }
        Apply(heard, report, now);
        ApplyWaiting(heard, now);
        return PresenceHeard.InTurn;
    }

    private static void ApplyWaiting(Heard heard, long now)
    {
        while (heard.Early.Remove(heard.Sequence + 1, out PresenceReport? next))
        {
            Apply(heard, next, now);
        }
    }

    private static void Apply(Heard heard, PresenceReport change, long now)
    {
        foreach (int account in change.Left)
        {
            heard.Players.Remove(account);
        }
        foreach (PresenceEntry player in change.Players)
        {
            heard.Players[player.Account] = player;
        }
        heard.Sequence = change.Sequence;
        heard.HeardAt = now;
    }

    /// <summary>Everyone held, leaving out (and forgetting) servers not heard from since <paramref name="heardSince"/>.</summary>
    public void Collect(long heardSince, List<PresenceEntry> into)
    {
        foreach ((Guid server, Heard heard) in _servers)
        {
            if (heard.HeardAt < heardSince)
            {
                _servers.Remove(server);
            }
            else
            {
                into.AddRange(heard.Players.Values);
            }
        }
    }

    private sealed class Heard
    {
        public required Dictionary<int, PresenceEntry> Players { get; init; }
        public long Sequence { get; set; }
        public long HeardAt { get; set; }

        /// <summary>Changes that came before one still missing, by number.</summary>
        public Dictionary<long, PresenceReport> Early { get; } = [];
    }
}

/// <summary>What became of a report heard: how often changes come early, late or not at all.</summary>
internal enum PresenceHeard
{
    /// <summary>A change applied as it came, the next in turn.</summary>
    InTurn,

    /// <summary>A change that came before one still missing: it waits.</summary>
    Early,

    /// <summary>Older than what is held (or of a server not heard in full yet): dropped.</summary>
    Stale,

    /// <summary>Everyone, replacing what was held.</summary>
    Full,

    /// <summary>Everyone, replacing what was held while changes before it had not come.</summary>
    FullOverMissing,
}
