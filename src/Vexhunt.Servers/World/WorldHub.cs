using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Game;

namespace Vexhunt.Servers.World;

/// <summary>
/// A game server's window on the world: it watches each cell its players watch (once, however many players), hears
/// the cells' changes and passes them to those players, renews its watches (which also finds a cell that came up on
/// another silo), tells the cells where its visible players are and sends each player the others within 300 m.
/// Its observer calls never wait on a player: a change is queued to each watcher's link and the call returns.
/// </summary>
internal sealed class WorldHub : IWorldObserver, IAsyncDisposable
{
    public const double NearMetres = 300;

    /// <summary>A crowd still makes a short line: the nearest ones are listed.</summary>
    public const int MaxNear = 50;

    public static readonly TimeSpan Round = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan NearInterval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan RenewInterval = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan PresenceHeartbeat = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan PresenceExpiry = TimeSpan.FromSeconds(5);

    /// <summary>Buckets of the near search: 0.003 degree of latitude is 334 m, more than the radius.</summary>
    private const double BucketDegrees = 0.003;

    private readonly Guid _server = Guid.NewGuid();
    private readonly IGrainFactory _grains;
    private readonly IWorldObserver _reference;
    private readonly PlayerHandles _handles;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly GameMetrics _metrics;
    private readonly ConcurrentDictionary<CellId, WatchedCell> _cells = new();
    private readonly ConcurrentDictionary<WorldLink, byte> _links = new();
    private readonly Dictionary<CellId, (PresenceEntry[] Players, long At)> _reported = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _rounds;
    private readonly Task _renewals;
    private long _lastTroubleReport;

    public WorldHub(IGrainFactory grains, PlayerHandles handles, ILoggerFactory loggers, TimeProvider time, GameMetrics metrics)
    {
        _metrics = metrics;
        _grains = grains;
        _reference = grains.CreateObjectReference<IWorldObserver>(this);
        _handles = handles;
        _loggers = loggers;
        _log = loggers.CreateLogger<WorldHub>();
        _time = time;
        _rounds = RunAsync(Round, NearRound);
        _renewals = RunAsync(RenewInterval, RenewAllAsync);
    }

    public WorldLink Join(int userId, Action<byte[]> send)
    {
        var link = new WorldLink(this, userId, _handles.For(userId), send, _loggers.CreateLogger<WorldLink>(), _time, _metrics);
        _links.TryAdd(link, 0);
        return link;
    }

    public void Leave(WorldLink link) => _links.TryRemove(link, out _);

    public void Watch(CellId cell, WorldLink link)
    {
        while (true)
        {
            WatchedCell watched = _cells.GetOrAdd(cell, id => new WatchedCell(id));
            if (watched.TryAdd(link))
            {
                if (watched.TryStartLoading())
                {
                    _ = LoadAsync(watched);
                }
                return;
            }
            // Closed by its last watcher a moment ago and on its way out of the table.
            _cells.TryRemove(new KeyValuePair<CellId, WatchedCell>(cell, watched));
        }
    }

    public void Unwatch(CellId cell, WorldLink link)
    {
        if (_cells.TryGetValue(cell, out WatchedCell? watched) && watched.Remove(link))
        {
            _cells.TryRemove(new KeyValuePair<CellId, WatchedCell>(cell, watched));
            _ = UnwatchGrainAsync(cell);
        }
    }

    public bool TryFind(IEnumerable<CellId> cells, string creatureId, out CellId cell, out Creature creature)
    {
        foreach (CellId candidate in cells)
        {
            if (_cells.TryGetValue(candidate, out WatchedCell? watched) && watched.TryFind(creatureId, out creature))
            {
                cell = candidate;
                return true;
            }
        }
        cell = default;
        creature = null!;
        return false;
    }

    public Task<ShotOutcome> ShootAsync(CellId cell, string creatureId, double damage) =>
        Grain(cell).ShootAsync(creatureId, damage);

    Task IWorldObserver.CreatureChangedAsync(CellChange change)
    {
        if (CellId.TryParse(change.Cell, out CellId cell) && _cells.TryGetValue(cell, out WatchedCell? watched)
            && !watched.TryApply(change))
        {
            // A change was missed (or the cell came up anew): the whole view again.
            _ = FetchAsync(watched);
        }
        return Task.CompletedTask;
    }

    Task IWorldObserver.PresenceAsync(string cell, Guid server, PresenceEntry[] players)
    {
        if (server != _server && CellId.TryParse(cell, out CellId id) && _cells.TryGetValue(id, out WatchedCell? watched))
        {
            watched.HearPresence(server, players, _time.GetTimestamp());
        }
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await Task.WhenAll(_rounds, _renewals);
        _stop.Dispose();
    }

    private ICellGrain Grain(CellId cell) => _grains.GetGrain<ICellGrain>(cell.ToString());

    private async Task RunAsync(TimeSpan interval, Func<Task> round)
    {
        using var timer = new PeriodicTimer(interval, _time);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await round();
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    if (TroubleDue())
                    {
                        _log.WorldRoundFailed(ex);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private Task RunAsync(TimeSpan interval, Action round) => RunAsync(interval, () =>
    {
        round();
        return Task.CompletedTask;
    });

    /// <summary>The first view of a cell, tried again each second while its silo cannot be reached.</summary>
    private async Task LoadAsync(WatchedCell watched)
    {
        while (!watched.Closed && !_stop.IsCancellationRequested && !await FetchAsync(watched))
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(1), _time, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task<bool> FetchAsync(WatchedCell watched)
    {
        try
        {
            watched.Apply(await Grain(watched.Cell).WatchAsync(_reference));
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (TroubleDue())
            {
                _log.CellDidNotAnswer(watched.Cell, ex);
            }
            return false;
        }
    }

    private Task RenewAllAsync() =>
        Task.WhenAll(_cells.Values.Where(watched => !watched.Closed).Select(FetchAsync));

    private async Task UnwatchGrainAsync(CellId cell)
    {
        try
        {
            await Grain(cell).UnwatchAsync(_reference);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The watch runs out by itself.
            _log.LeavingCellFailed(cell, ex.Message);
        }
    }

    /// <summary>Tells each cell who of this server's players stand in it, then sends every player whose turn it is the others nearby.</summary>
    private void NearRound()
    {
        long now = _time.GetTimestamp();
        var here = new Dictionary<CellId, List<PresenceEntry>>();
        foreach (WorldLink link in _links.Keys)
        {
            if (link.Position is { } position && !link.Hidden)
            {
                CellId cell = CellId.Of(position.Latitude, position.Longitude);
                if (!here.TryGetValue(cell, out List<PresenceEntry>? players))
                {
                    here[cell] = players = [];
                }
                players.Add(new PresenceEntry(link.Handle, Math.Round(position.Latitude, 4), Math.Round(position.Longitude, 4)));
            }
        }
        ReportPresence(here, now);
        var everyone = new List<PresenceEntry>();
        foreach (List<PresenceEntry> players in here.Values)
        {
            everyone.AddRange(players);
        }
        long heardSince = now - (long)(PresenceExpiry.TotalSeconds * _time.TimestampFrequency);
        foreach (WatchedCell watched in _cells.Values)
        {
            watched.CollectPresence(heardSince, everyone);
        }
        var buckets = new Dictionary<(int, int), List<PresenceEntry>>();
        foreach (PresenceEntry player in everyone)
        {
            (int, int) key = Bucket(player.Latitude, player.Longitude);
            if (!buckets.TryGetValue(key, out List<PresenceEntry>? bucket))
            {
                buckets[key] = bucket = [];
            }
            bucket.Add(player);
        }
        foreach (WorldLink link in _links.Keys)
        {
            if (link.Position is { } position && _time.GetElapsedTime(link.LastNearAt, now) >= NearInterval)
            {
                byte[] line = WorldWire.NearLine(Near(buckets, link.Handle, position));
                if (!line.AsSpan().SequenceEqual(link.LastNear))
                {
                    link.LastNear = line;
                    link.LastNearAt = now;
                    link.Send(line);
                }
            }
        }
    }

    private static List<PresenceEntry> Near(Dictionary<(int, int), List<PresenceEntry>> buckets, string self, BelievedPosition from)
    {
        (int row, int column) = Bucket(from.Latitude, from.Longitude);
        double bucketWidth = BucketDegrees * 111_320 * Math.Cos(from.Latitude * Math.PI / 180);
        int across = (int)Math.Ceiling(NearMetres / Math.Max(bucketWidth, 1));
        var found = new List<(PresenceEntry Player, double Metres)>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { self };
        for (int r = row - 1; r <= row + 1; r++)
        {
            for (int c = column - across; c <= column + across; c++)
            {
                if (!buckets.TryGetValue((r, c), out List<PresenceEntry>? bucket))
                {
                    continue;
                }
                foreach (PresenceEntry player in bucket)
                {
                    double metres = GroundDistance.Metres(from.Latitude, from.Longitude, player.Latitude, player.Longitude);
                    if (metres <= NearMetres && seen.Add(player.Handle))
                    {
                        found.Add((player, metres));
                    }
                }
            }
        }
        return [.. found.OrderBy(f => f.Metres).Take(MaxNear).Select(f => f.Player).OrderBy(p => p.Handle, StringComparer.Ordinal)];
    }

    private static (int, int) Bucket(double latitude, double longitude) =>
        ((int)Math.Floor(latitude / BucketDegrees), (int)Math.Floor(longitude / BucketDegrees));

    /// <summary>Each cell hears when its list changed, and every couple of seconds anyway so that it does not expire elsewhere.</summary>
    private void ReportPresence(Dictionary<CellId, List<PresenceEntry>> here, long now)
    {
        long heartbeat = (long)(PresenceHeartbeat.TotalSeconds * _time.TimestampFrequency);
        foreach ((CellId cell, List<PresenceEntry> list) in here)
        {
            PresenceEntry[] players = [.. list.OrderBy(p => p.Handle, StringComparer.Ordinal)];
            if (!_reported.TryGetValue(cell, out (PresenceEntry[] Players, long At) last)
                || now - last.At >= heartbeat || !last.Players.AsSpan().SequenceEqual(players))
            {
                _reported[cell] = (players, now);
                Report(cell, players);
            }
        }
        foreach (CellId left in _reported.Keys.Where(cell => !here.ContainsKey(cell)).ToList())
        {
            _reported.Remove(left);
            Report(left, []);
        }
    }

    private void Report(CellId cell, PresenceEntry[] players)
    {
        try
        {
            Grain(cell).ReportPresenceAsync(_server, players).Ignore();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (TroubleDue())
            {
                _log.CellDidNotTakePresence(cell, ex);
            }
        }
    }

    /// <summary>Whether a warning about trouble may go out: at most one in ten seconds, or a silo that went away would fill the log.</summary>
    private bool TroubleDue()
    {
        long now = _time.GetTimestamp();
        long last = Interlocked.Read(ref _lastTroubleReport);
        return (last == 0 || _time.GetElapsedTime(last, now) >= TimeSpan.FromSeconds(10))
            && Interlocked.CompareExchange(ref _lastTroubleReport, now, last) == last;
    }
}
