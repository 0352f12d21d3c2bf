namespace Vexhunt.Servers.World;

/// <summary>
/// The other game servers' players in one cell, as their reports told: a full report replaces what was held, a
/// report of changes is applied only when it is the next one (reports may come out of order or not at all); after
/// a gap the server's players stay as they were until its next full report.
/// </summary>
internal sealed class HeardPresence
{
    private readonly Dictionary<Guid, Heard> _servers = [];

    public void Hear(PresenceReport report, long now)
    {
        if (report.Full)
        {
            if (_servers.TryGetValue(report.Server, out Heard? held) && report.Sequence <= held.Sequence && report.Players.Length > 0)
            {
                return;
            }
            if (report.Players.Length == 0)
            {
                _servers.Remove(report.Server);
                return;
            }
            var players = new Dictionary<string, PresenceEntry>(report.Players.Length, StringComparer.Ordinal);
            foreach (PresenceEntry player in report.Players)
            {
                players[player.Handle] = player;
            }
            _servers[report.Server] = new Heard { Players = players, Sequence = report.Sequence, HeardAt = now };
            return;
        }
        if (!_servers.TryGetValue(report.Server, out Heard? heard) || heard.Broken)
        {
            return;
        }
        if (report.Sequence != heard.Sequence + 1)
        {
            heard.Broken = report.Sequence > heard.Sequence;
            return;
        }
        foreach (string handle in report.Left)
        {
            heard.Players.Remove(handle);
        }
        foreach (PresenceEntry player in report.Players)
        {
            heard.Players[player.Handle] = player;
        }
        heard.Sequence = report.Sequence;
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
        public required Dictionary<string, PresenceEntry> Players { get; init; }
        public long Sequence { get; set; }
        public long HeardAt { get; set; }

        /// <summary>A report was missed: changes wait for the next full report.</summary>
        public bool Broken { get; set; }
    }
}
