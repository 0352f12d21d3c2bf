using Orleans.Concurrency;

namespace Vexhunt.Servers.World;

/// <summary>One cell of the world, keyed "R:C": its creatures, their destruction and return, and who is in it.</summary>
internal interface ICellGrain : IGrainWithStringKey
{
    /// <summary>Starts (or keeps up) the pushing of this cell's changes to a game server; answers with all that lives in it.</summary>
    Task<CellSnapshot> WatchAsync(IWorldObserver observer);

    Task UnwatchAsync(IWorldObserver observer);

    /// <summary>Applies one shot, already checked for reach and charge by the shooter's game server.</summary>
    Task<ShotOutcome> ShootAsync(string creatureId, double damage);

    /// <summary>Who of one game server's players are in this cell now, passed on to every other server watching it and kept nowhere.</summary>
    [OneWay]
    Task ReportPresenceAsync(IWorldObserver reporter, PresenceReport report);
}

/// <summary>A game server that watches cells for its players; the cells call it, never wait for it.</summary>
internal interface IWorldObserver : IGrainObserver
{
    [OneWay]
    Task CreatureChangedAsync(CellChange change);

    [OneWay]
    Task PresenceAsync(string cell, PresenceReport report);
}

/// <summary>
/// Everything alive in a cell, as of <see cref="Version"/> of activation <see cref="Epoch"/>: a watcher that missed
/// a change (or saw the cell come up anew on another silo) takes this in place of what it had.
/// </summary>
[GenerateSerializer]
[Immutable]
internal sealed record CellSnapshot(
    [property: Id(0)] Guid Epoch, [property: Id(1)] long Version, [property: Id(2)] Creature[] Creatures);

internal enum CellChangeKind
{
    Hit,
    Destroyed,
    Born,
}

/// <summary>One change to a cell; <see cref="Version"/> counts them within the activation <see cref="Epoch"/>.</summary>
[GenerateSerializer]
[Immutable]
internal sealed record CellChange(
    [property: Id(0)] string Cell,
    [property: Id(1)] Guid Epoch,
    [property: Id(2)] long Version,
    [property: Id(3)] CellChangeKind Kind,
    [property: Id(4)] Creature Creature);

internal enum ShotResult
{
    Hit,
    Destroyed,
    Gone,
}

[GenerateSerializer]
[Immutable]
internal sealed record ShotOutcome([property: Id(0)] ShotResult Result, [property: Id(1)] double Health);

/// <summary>
/// A player as others may see it: the handle and a position already rounded to about 10 m. The account tells
/// namesakes apart between the servers and never goes out to a client: handles are short and some are shared.
/// </summary>
[GenerateSerializer]
[Immutable]
internal readonly record struct PresenceEntry(
    [property: Id(0)] string Handle,
    [property: Id(1)] double Latitude,
    [property: Id(2)] double Longitude,
    [property: Id(3)] int Account);

/// <summary>
/// One game server's players in a cell: all of them (<see cref="Full"/>), or those who moved or came and the handles
/// of those who left (by account) since the report numbered <see cref="Sequence"/> - 1. <see cref="SentAtMs"/> (Unix milliseconds
/// of its sender's clock) times its way to the other servers.
/// </summary>
[GenerateSerializer]
[Immutable]
internal sealed record PresenceReport(
    [property: Id(0)] Guid Server,
    [property: Id(1)] long Sequence,
    [property: Id(2)] bool Full,
    [property: Id(3)] PresenceEntry[] Players,
    [property: Id(4)] int[] Left,
    [property: Id(5)] long SentAtMs);

/// <summary>What a cell grain stores: only slots whose creature was destroyed, with the generation and when the next one comes.</summary>
[GenerateSerializer]
internal sealed class CellState
{
    [Id(0)]
    public Dictionary<int, DestroyedSlot> Destroyed { get; set; } = [];
}

/// <summary>The slot's <see cref="Generation"/>-th creature was destroyed; generation + 1 stands there from <see cref="ReturnsAtMs"/>.</summary>
[GenerateSerializer]
[Immutable]
internal readonly record struct DestroyedSlot([property: Id(0)] int Generation, [property: Id(1)] long ReturnsAtMs);
