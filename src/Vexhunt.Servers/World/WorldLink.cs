using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Game;

namespace Vexhunt.Servers.World;

/// <summary>
/// One player's side of the shared world: it believes or doubts the player's positions, keeps the player's watch
/// on the 3 x 3 cells around the last believed one, and checks each shot for reach and charge before its cell
/// applies it. Positions stay in memory and never reach a log line. Lines are read on the link's own loop; shots are
/// answered in the order sent, each after the one before.
/// </summary>
internal sealed class WorldLink
{
    /// <summary>The game's selection rule: a creature farther than this, in scene units, is out of reach.</summary>
    public const double ReachSceneUnits = 1.2;

    /// <summary>300 km/h: a position that would mean moving faster is not believed.</summary>
    public const double MaxMetresPerSecond = 300 / 3.6;

    /// <summary>At most one line about a player's unreadable lines in this time, however many it sends.</summary>
    public static readonly TimeSpan ComplaintInterval = TimeSpan.FromSeconds(10);

    /// <summary>The client reports at most once a second; positions closer together than this are a flood and dropped.</summary>
    public static readonly TimeSpan MoveInterval = TimeSpan.FromMilliseconds(500);

    private readonly WorldHub _hub;
    private readonly Action<byte[]> _send;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly GameMetrics _metrics;
    private readonly HashSet<CellId> _watched = [];
    private CellId? _centre;
    private long _lastMove;
    private bool _droppingMoves;
    private long _lastShot;
    private long _lastComplaint;
    private Task _shooting = Task.CompletedTask;
    private volatile BelievedPosition? _position;
    private volatile bool _hidden;

    public WorldLink(WorldHub hub, int userId, string handle, Action<byte[]> send, ILogger log, TimeProvider time, GameMetrics metrics)
    {
        _metrics = metrics;
        _hub = hub;
        UserId = userId;
        Handle = handle;
        _send = send;
        _log = log;
        _time = time;
    }

    public int UserId { get; }

    public string Handle { get; }

    public BelievedPosition? Position => _position;

    public bool Hidden => _hidden;

    /// <summary>The list of the last "near" line sent (none yet: empty); kept by the hub's round.</summary>
    internal NearbyPlayer[] LastNear { get; set; } = [];

    public void Send(byte[] line) => _send(line);

    public void Move(ReadOnlySpan<char> json)
    {
        if (!WorldWire.TryReadMove(json, out double latitude, out double longitude, out bool? hidden))
        {
            _metrics.Moved("unreadable");
            Complain("move", json.Length);
            return;
        }
        if (hidden is { } hide)
        {
            _hidden = hide;
        }
        long now = _time.GetTimestamp();
        if (_lastMove != 0 && _time.GetElapsedTime(_lastMove, now) < MoveInterval)
        {
            _metrics.Moved("dropped");
            if (!_droppingMoves)
            {
                _droppingMoves = true;
                _log.MovesTooOften(UserId, MoveInterval.TotalMilliseconds);
            }
            return;
        }
        _lastMove = now;
        _droppingMoves = false;
        if (_position is { } old
            && GroundDistance.Metres(old.Latitude, old.Longitude, latitude, longitude)
                > MaxMetresPerSecond * _time.GetElapsedTime(old.Timestamp, now).TotalSeconds)
        {
            _metrics.Moved("not_believed");
            _log.PositionNotBelieved(UserId);
            return;
        }
        _metrics.Moved("believed");
        _position = new BelievedPosition(latitude, longitude, now);
        Watch(CellId.Of(latitude, longitude));
    }

    public void Shoot(ReadOnlySpan<char> json)
    {
        long arrived = _time.GetTimestamp();
        if (!WorldWire.TryReadShot(json, out string creatureId, out string gun))
        {
            Complain("shot", json.Length);
            _shooting = AnswerAfterAsync(_shooting, "unknown", WorldWire.ShotRefused("", "unknown"));
            return;
        }
        _shooting = ShootAfterAsync(_shooting, creatureId, gun, arrived, _position, [.. _watched]);
    }

    /// <summary>Waits for the shots still in flight and leaves every cell.</summary>
    public async Task LeaveAsync()
    {
        await _shooting;
        foreach (CellId cell in _watched)
        {
            _hub.Unwatch(cell, this);
        }
        _watched.Clear();
        _hub.Leave(this);
    }

    private void Complain(string command, int length)
    {
        long now = _time.GetTimestamp();
        if (_lastComplaint == 0 || _time.GetElapsedTime(_lastComplaint, now) >= ComplaintInterval)
        {
            _lastComplaint = now;
            _log.UnreadableWorldLine(UserId, command, length);
        }
    }

    private void Watch(CellId centre)
    {
        if (_centre == centre)
        {
            return;
        }
        _centre = centre;
        var wanted = centre.Neighbourhood().ToHashSet();
        foreach (CellId cell in _watched.Where(cell => !wanted.Contains(cell)).ToList())
        {
            _watched.Remove(cell);
            _hub.Unwatch(cell, this);
            Send(WorldWire.DropLine(cell));
        }
        foreach (CellId cell in wanted.Where(_watched.Add))
        {
            _hub.Watch(cell, this);
        }
    }

    private async Task AnswerAfterAsync(Task earlier, string result, byte[] answer)
    {
        await earlier;
        Answer(result, answer);
    }

    private void Answer(string result, byte[] answer)
    {
        _metrics.Shot(result);
        Send(answer);
    }

    private async Task ShootAfterAsync(Task earlier, string creatureId, string gun, long arrived, BelievedPosition? from, CellId[] watched)
    {
        await earlier;
        if (!Guns.TryFind(gun, out double damage, out TimeSpan charge))
        {
            Answer("gun", WorldWire.ShotRefused(creatureId, "gun"));
            return;
        }
        if (!_hub.TryFind(watched, creatureId, out CellId cell, out Creature creature))
        {
            Answer("gone", WorldWire.ShotAnswer(creatureId, ShotResult.Gone, 0));
            return;
        }
        if (from is null
            || GroundDistance.SceneUnits(from.Latitude, from.Longitude, creature.Latitude, creature.Longitude) > ReachSceneUnits)
        {
            Answer("far", WorldWire.ShotRefused(creatureId, "far"));
            return;
        }
        if (_lastShot != 0 && _time.GetElapsedTime(_lastShot, arrived) < charge)
        {
            Answer("early", WorldWire.ShotRefused(creatureId, "early"));
            return;
        }
        _lastShot = arrived;
        try
        {
            ShotOutcome outcome = await _hub.ShootAsync(cell, creatureId, damage);
            Answer(outcome.Result.ToString().ToLowerInvariant(), WorldWire.ShotAnswer(creatureId, outcome.Result, outcome.Health));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.ShotNotApplied(UserId, ex);
            Answer("unknown", WorldWire.ShotRefused(creatureId, "unknown"));
        }
    }
}

/// <summary>Where the server believes a player stands, and when (a <see cref="TimeProvider"/> timestamp) it came.</summary>
internal sealed record BelievedPosition(double Latitude, double Longitude, long Timestamp);
