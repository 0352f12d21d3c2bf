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
    /// <summary>How often each player's list of the others nearby is worked out (and sent when it changed).</summary>
    public static readonly TimeSpan NearInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// How often the cells hear where this server's players stand: shorter than <see cref="NearInterval"/>, so that
    /// a step seen through another server waits for a short round here and one "near" round there.
    /// </summary>
    public static readonly TimeSpan PresenceInterval = TimeSpan.FromMilliseconds(100);
    public static readonly TimeSpan RenewInterval = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan PresenceExpiry = TimeSpan.FromSeconds(5);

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
    private readonly PresenceReporter _reporter;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _nearRounds;
    private readonly Task _presenceRounds;
    private readonly Task _renewals;
    /// <summary>At most one warning about trouble in ten seconds, or a silo that went away would fill the log.</summary>
    private readonly WarningPace _trouble;

    /// <summary>The last round's index, whose entries the next round takes over for players still in the same square.</summary>
    private NearbyIndex? _lastIndex;

    public WorldHub(IGrainFactory grains, PlayerHandles handles, ILoggerFactory loggers, TimeProvider time, GameMetrics metrics)
    {
        _metrics = metrics;
        _grains = grains;
        _reference = grains.CreateObjectReference<IWorldObserver>(this);
        _handles = handles;
        _loggers = loggers;
        _log = loggers.CreateLogger<WorldHub>();
        _time = time;
        _trouble = new WarningPace(WarningPace.Default, time);
        _reporter = new PresenceReporter(_server, time);
        _nearRounds = RunAsync(NearInterval, NearRound);
        _presenceRounds = RunAsync(PresenceInterval, PresenceRound);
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
            if (!_cells.TryGetValue(cell, out WatchedCell? watched))
            {
                var fresh = new WatchedCell(cell);
                watched = _cells.GetOrAdd(cell, fresh);
                if (watched == fresh)
                {
                    _metrics.CellsWatched(+1);
                }
            }
            if (watched.TryAdd(link))
            {
                if (watched.TryStartLoading())
                {
                    _ = LoadAsync(watched);
                }
                return;
            }
            // Closed by its last watcher a moment ago and on its way out of the table.
            Forget(cell, watched);
        }
    }

    public void Unwatch(CellId cell, WorldLink link)
    {
        if (_cells.TryGetValue(cell, out WatchedCell? watched) && watched.Remove(link))
        {
            Forget(cell, watched);
            _ = UnwatchGrainAsync(cell);
        }
    }

    /// <summary>Takes a closed cell out of the table; of the callers racing to, one counts it gone.</summary>
    private void Forget(CellId cell, WatchedCell watched)
    {
        if (_cells.TryRemove(new KeyValuePair<CellId, WatchedCell>(cell, watched)))
        {
            _metrics.CellsWatched(-1);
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

    Task IWorldObserver.PresenceAsync(string cell, PresenceReport report)
    {
        if (report.Server != _server && CellId.TryParse(cell, out CellId id) && _cells.TryGetValue(id, out WatchedCell? watched))
        {
            PresenceHeard heard = watched.HearPresence(report, _time.GetTimestamp());
            _metrics.PresenceReportHeard(heard, TimeSpan.FromMilliseconds(_time.GetUtcNow().ToUnixTimeMilliseconds() - report.SentAtMs));
        }
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await Task.WhenAll(_nearRounds, _presenceRounds, _renewals);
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
                    if (_trouble.Due())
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
            if (_trouble.Due())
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

    /// <summary>This server's visible players by the cell they stand in, positions rounded as others see them.</summary>
    private Dictionary<CellId, List<PresenceEntry>> VisibleHere()
    {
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
                players.Add(new PresenceEntry(link.Handle, Math.Round(position.Latitude, 4), Math.Round(position.Longitude, 4), link.UserId));
            }
        }
        return here;
    }

    /// <summary>Tells each cell who of this server's players moved in it, came or left (everyone every couple of seconds).</summary>
    private void PresenceRound()
    {
        foreach ((CellId cell, PresenceReport report) in _reporter.Next(VisibleHere(), _time.GetTimestamp()))
        {
            Report(cell, report);
        }
    }

    /// <summary>
    /// Sends every player whose list of the others nearby changed since its last "near" line the new list. Each
    /// player's list is worked out every round, so a step shows up at most a round (plus the other server's
    /// presence round) after it came.
    /// </summary>
    private void NearRound()
    {
        long started = _time.GetTimestamp();
        var everyone = new List<PresenceEntry>();
        foreach (List<PresenceEntry> players in VisibleHere().Values)
        {
            everyone.AddRange(players);
        }
        long heardSince = started - (long)(PresenceExpiry.TotalSeconds * _time.TimestampFrequency);
        foreach (WatchedCell watched in _cells.Values)
        {
            watched.CollectPresence(heardSince, everyone);
        }
        var index = _lastIndex = new NearbyIndex(everyone, _lastIndex);
        // Each link's list is its own (read and written by this round only), so the links share out over the cores.
        Parallel.ForEach(_links.Keys, () => new NearbyIndex.Search(), (link, _, search) =>
        {
            if (link.Position is { } position)
            {
                NearbyPlayer[] near = search.Near(index, link.UserId, position.Latitude, position.Longitude);
                if (!SameList(near, link.LastNear))
                {
                    link.LastNear = near;
                    link.Send(WorldWire.NearLine(near));
                    _metrics.NearSent();
                }
            }
            return search;
        }, _ => { });
        _metrics.NearRoundTook(_time.GetElapsedTime(started));
    }

    /// <summary>Entries, not objects: an entry that left for a round and came back is written anew.</summary>
    private static bool SameList(NearbyPlayer[] now, NearbyPlayer[] before)
    {
        if (now.Length != before.Length)
        {
            return false;
        }
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i].Entry != before[i].Entry)
            {
                return false;
            }
        }
        return true;
    }

    private void Report(CellId cell, PresenceReport report)
    {
        try
        {
            Grain(cell).ReportPresenceAsync(_reference, report).Ignore();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (_trouble.Due())
            {
                _log.CellDidNotTakePresence(cell, ex);
            }
        }
    }
}
