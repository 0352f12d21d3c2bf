using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Orleans.Utilities;

namespace Vexhunt.Servers.World;

/// <summary>
/// A cell's creatures: drawn from the world seed, so the grain stores nothing but destroyed slots and when each
/// creature comes back. A destruction is stored before it is answered, and calls take turns, so of two last hits
/// one destroys the creature and the other finds it gone, here or on whichever silo the cell comes up next. Damage
/// short of destruction lives in memory only. The game servers watching the cell are told of every change. A cell
/// comes up on the silo of the first game server to watch it, which is most often the one its players are on.
/// </summary>
[PreferLocalPlacement]
internal sealed class CellGrain(
    [PersistentState("cell", WorldSilo.StorageName)] IPersistentState<CellState> stored,
    WorldSettings settings,
    ILogger<CellGrain> log) : Grain, ICellGrain
{
    /// <summary>A game server that stops renewing its watch (it died) is forgotten after this.</summary>
    public static readonly TimeSpan WatchExpiry = TimeSpan.FromSeconds(20);

    private readonly Guid _epoch = Guid.NewGuid();
    private readonly Dictionary<string, Creature> _alive = new(StringComparer.Ordinal);
    private ObserverManager<IWorldObserver> _watchers = null!;
    private CellId _cell;
    private CellLayout _layout = null!;
    private long _version;
    private IGrainTimer? _returnTimer;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _watchers = new ObserverManager<IWorldObserver>(WatchExpiry, log);
        if (!CellId.TryParse(this.GetPrimaryKeyString(), out _cell))
        {
            throw new ArgumentException($"'{this.GetPrimaryKeyString()}' names no cell");
        }
        _layout = new CellLayout(settings.Seed, _cell);
        long now = settings.Time.GetUtcNow().ToUnixTimeMilliseconds();
        for (int slot = 0; slot < _layout.SlotCount; slot++)
        {
            if (!stored.State.Destroyed.TryGetValue(slot, out DestroyedSlot destroyed))
            {
                Add(_layout.CreatureAt(slot, 0));
            }
            else if (destroyed.ReturnsAtMs <= now)
            {
                Add(_layout.CreatureAt(slot, destroyed.Generation + 1));
            }
        }
        ArmReturnTimer();
        return Task.CompletedTask;
    }

    public Task<CellSnapshot> WatchAsync(IWorldObserver observer)
    {
        _watchers.Subscribe(observer, observer);
        return Task.FromResult(new CellSnapshot(_epoch, _version, [.. _alive.Values]));
    }

    public Task UnwatchAsync(IWorldObserver observer)
    {
        _watchers.Unsubscribe(observer);
        return Task.CompletedTask;
    }

    public async Task<ShotOutcome> ShootAsync(string creatureId, double damage)
    {
        if (!_alive.TryGetValue(creatureId, out Creature? creature))
        {
            return new ShotOutcome(ShotResult.Gone, 0);
        }
        double health = Math.Round(creature.Health - damage, 6);
        if (health > 0)
        {
            Creature hurt = creature with { Health = health };
            _alive[creatureId] = hurt;
            Tell(CellChangeKind.Hit, hurt);
            return new ShotOutcome(ShotResult.Hit, health);
        }
        int generation = stored.State.Destroyed.TryGetValue(creature.Slot, out DestroyedSlot before) ? before.Generation + 1 : 0;
        long returnsAt = (settings.Time.GetUtcNow() + settings.RespawnTime).ToUnixTimeMilliseconds();
        stored.State.Destroyed[creature.Slot] = new DestroyedSlot(generation, returnsAt);
        try
        {
            await stored.WriteStateAsync();
        }
        catch
        {
            // Not stored, not destroyed: the creature stays as it was.
            if (generation == 0)
            {
                stored.State.Destroyed.Remove(creature.Slot);
            }
            else
            {
                stored.State.Destroyed[creature.Slot] = before;
            }
            throw;
        }
        _alive.Remove(creatureId);
        Tell(CellChangeKind.Destroyed, creature);
        ArmReturnTimer();
        return new ShotOutcome(ShotResult.Destroyed, 0);
    }

    public Task ReportPresenceAsync(IWorldObserver reporter, PresenceReport report)
    {
        string cell = _cell.ToString();
        _watchers.Notify(watcher => watcher.PresenceAsync(cell, report), watcher => !watcher.Equals(reporter));
        return Task.CompletedTask;
    }

    private void Add(Creature creature) => _alive.Add(creature.Id, creature);

    private void Tell(CellChangeKind kind, Creature creature)
    {
        var change = new CellChange(_cell.ToString(), _epoch, ++_version, kind, creature);
        _watchers.Notify(watcher => watcher.CreatureChangedAsync(change));
    }

    /// <summary>A timer for the next creature to come back; the due times are stored, so a new activation arms it again.</summary>
    private void ArmReturnTimer()
    {
        long now = settings.Time.GetUtcNow().ToUnixTimeMilliseconds();
        long next = long.MaxValue;
        foreach ((int slot, DestroyedSlot destroyed) in stored.State.Destroyed)
        {
            if (destroyed.ReturnsAtMs > now || !_alive.ContainsKey(_layout.CreatureAt(slot, destroyed.Generation + 1).Id))
            {
                next = Math.Min(next, destroyed.ReturnsAtMs);
            }
        }
        _returnTimer?.Dispose();
        _returnTimer = next == long.MaxValue
            ? null
            : this.RegisterGrainTimer(BringBackDue, new GrainTimerCreationOptions(
                TimeSpan.FromMilliseconds(Math.Max(0, next - now)), Timeout.InfiniteTimeSpan));
    }

    private Task BringBackDue(CancellationToken cancellationToken)
    {
        long now = settings.Time.GetUtcNow().ToUnixTimeMilliseconds();
        foreach ((int slot, DestroyedSlot destroyed) in stored.State.Destroyed)
        {
            Creature back = _layout.CreatureAt(slot, destroyed.Generation + 1);
            if (destroyed.ReturnsAtMs <= now && !_alive.ContainsKey(back.Id))
            {
                Add(back);
                Tell(CellChangeKind.Born, back);
            }
        }
        ArmReturnTimer();
        return Task.CompletedTask;
    }
}
