using System.Globalization;
using System.Text;
using Vexhunt.Engine.Frame;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Net;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Gameplay;

/// <summary>
/// The game scene's side of a server's shared world. It reports the player's position, brings the creatures of the
/// watched cells into the creature controller as the cells come and go, sends shots and applies their answers, and
/// keeps a marker for each player around. Lines it cannot use are dropped with one log line each.
/// </summary>
public sealed class SharedWorld
{
    private const int PreviewLength = 60;

    private Logger _logger = null!;
    private NetworkTCP _networkTCP = null!;
    private GeoService _geoService = null!;
    private WorldRenderer _worldRenderer = null!;
    private PlayerPrefabsData _playerPrefabsData = null!;
    private WeaponAndMobsController _weaponAndMobsController = null!;

    private readonly Dictionary<string, HashSet<Guid>> _cells = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, (string Cell, WorldMob Mob)> _creatures = new();
    private readonly Dictionary<Guid, int> _shotsAwaitingAnswer = new();
    private readonly PositionReports _reports = new();
    private NearPlayers? _nearPlayers;

    /// <summary>The markers of the players around, for the views and the tests.</summary>
    internal IReadOnlyCollection<NearPlayerMarker> NearMarkers => _nearPlayers?.Markers ?? [];

    /// <summary>The watched cells and the identifiers of their creatures in the scene.</summary>
    internal IReadOnlyDictionary<string, HashSet<Guid>> Cells => _cells;

    /// <summary>A creature in the scene as the server gave it (where it stands in degrees), or null.</summary>
    internal WorldMob? Creature(Guid id) => _creatures.TryGetValue(id, out var known) ? known.Mob : null;

    public void Init(object[] values)
    {
        _logger.LogInitializeService<SharedWorld>();
        var template = _playerPrefabsData.NearPlayerPrefab
            ?? throw new InvalidOperationException("The player templates have no " + nameof(PlayerPrefabsData.NearPlayerPrefab) + ".");
        _nearPlayers = new NearPlayers(template, (lat, lon) => _worldRenderer.FixedPosition(new Location((float)lat, (float)lon), false));
        _networkTCP.Lines.SetWorldListener(Receive);
    }

    /// <summary>Per frame while the device has a position: the position goes to the server when it is due.</summary>
    public void Update()
    {
        var position = _geoService.GeoCoords;
        var hidden = _networkTCP.HideFromOthers;
        var now = Time.time;
        if (!_reports.Due(position, hidden, now))
        {
            return;
        }
        _networkTCP.Send.Enqueue(WorldLineWriter.Move(position.X, position.Y, hidden));
        _reports.Reported(position, hidden, now);
    }

    /// <summary>Sends a shot at a creature of the server's world with the named gun.</summary>
    public void Shoot(Guid creature, string gun)
    {
        if (!_creatures.TryGetValue(creature, out var known))
        {
            _logger.LogWarning<SharedWorld>("Shot not sent: the vexling is not one of the server's");
            return;
        }
        _networkTCP.Send.Enqueue(WorldLineWriter.Shot(known.Mob.WireId, gun));
        _shotsAwaitingAnswer[creature] = _shotsAwaitingAnswer.GetValueOrDefault(creature) + 1;
    }

    public void Dispose()
    {
        _networkTCP.Lines.SetWorldListener(null);
        _nearPlayers?.Clear();
        _nearPlayers = null;
        _cells.Clear();
        _creatures.Clear();
        _shotsAwaitingAnswer.Clear();
        _logger.LogDeinitializeService<SharedWorld>();
    }

    private void Receive(string command, byte[] json)
    {
        var line = WorldLineReader.Read(command, json, out var problem);
        if (problem is not null)
        {
            var what = line is null ? "Dropped a \"" + command + "\" line from the server: " : "Part of a \"" + command + "\" line from the server was left out: ";
            // Where other players stand stays out of the log.
            _logger.LogWarning<SharedWorld>(what + problem + (command == "near" ? "" : " (" + Preview(json) + ")"));
        }
        switch (line)
        {
            case CellLine cell:
                TakeCell(cell);
                break;
            case DropLine drop:
                DropCell(drop.Cell);
                break;
            case BornLine born:
                Add(born.Cell, born.Mob);
                break;
            case GoneLine gone:
                Forget(gone.Id);
                _weaponAndMobsController.DestroyCreature(gone.Id, byThisPlayer: false);
                break;
            case ShotAnswerLine answer:
                Apply(answer);
                break;
            case NearLine near:
                _nearPlayers?.Show(near.Players);
                break;
        }
    }

    /// <summary>A cell's full content: creatures no longer in it leave, new ones come, the others take its health.</summary>
    private void TakeCell(CellLine cell)
    {
        var listed = cell.Mobs.Select(mob => mob.Id).ToHashSet();
        if (_cells.TryGetValue(cell.Cell, out var held))
        {
            foreach (var id in held.Where(id => !listed.Contains(id)).ToList())
            {
                Forget(id);
                _weaponAndMobsController.ForgetCreature(id);
            }
        }
        else
        {
            _cells[cell.Cell] = new HashSet<Guid>();
        }
        foreach (var mob in cell.Mobs)
        {
            if (_creatures.ContainsKey(mob.Id))
            {
                _weaponAndMobsController.SetHealth(mob.Id, mob.Health);
            }
            else
            {
                Add(cell.Cell, mob);
            }
        }
    }

    private void DropCell(string cell)
    {
        if (!_cells.Remove(cell, out var held))
        {
            return;
        }
        foreach (var id in held)
        {
            _creatures.Remove(id);
            _weaponAndMobsController.ForgetCreature(id);
        }
    }

    private void Add(string cell, WorldMob mob)
    {
        var record = new MobData
        {
            Guid = mob.Id,
            Name = mob.Name,
            Health = mob.Health,
            MaxHealth = mob.Max,
            MobType = mob.Type,
        };
        var position = _worldRenderer.FixedPosition(new Location((float)mob.Lat, (float)mob.Lon), false);
        if (!_weaponAndMobsController.AddCreature(record, position))
        {
            return;
        }
        _creatures[mob.Id] = (cell, mob);
        if (!_cells.TryGetValue(cell, out var held))
        {
            _cells[cell] = held = new HashSet<Guid>();
        }
        held.Add(mob.Id);
    }

    private void Forget(Guid id)
    {
        if (_creatures.Remove(id, out var known) && _cells.TryGetValue(known.Cell, out var held))
        {
            held.Remove(id);
        }
    }

    private void Apply(ShotAnswerLine answer)
    {
        var ours = AnswerArrived(answer.Id);
        switch (answer.Result)
        {
            case ShotResult.Hit:
                _weaponAndMobsController.SetHealth(answer.Id, answer.Health);
                break;
            case ShotResult.Destroyed:
                Forget(answer.Id);
                // The kill's own "gone" may have come first and taken the creature already: the kill is still ours.
                if (!_weaponAndMobsController.DestroyCreature(answer.Id, byThisPlayer: true) && ours)
                {
                    _weaponAndMobsController.RewardKill();
                }
                break;
            case ShotResult.Gone:
                Forget(answer.Id);
                _weaponAndMobsController.DestroyCreature(answer.Id, byThisPlayer: false);
                break;
            case ShotResult.Refused:
                _logger.LogWarning<SharedWorld>("The server refused the shot: " + (answer.Reason.Length > 0 ? Preview(Encoding.UTF8.GetBytes(answer.Reason)) : "no reason given"));
                _weaponAndMobsController.ShowNotice(answer.Id, RefusalNotice(answer.Reason));
                break;
        }
    }

    /// <summary>True when a shot of this player's at the creature was waiting for this answer.</summary>
    private bool AnswerArrived(Guid creature)
    {
        if (!_shotsAwaitingAnswer.TryGetValue(creature, out var waiting))
        {
            return false;
        }
        if (waiting > 1)
        {
            _shotsAwaitingAnswer[creature] = waiting - 1;
        }
        else
        {
            _shotsAwaitingAnswer.Remove(creature);
        }
        return true;
    }

    private static string RefusalNotice(string reason) => reason switch
    {
        "far" => "Too far",
        "early" => "Not charged",
        "gun" => "Unknown gun",
        _ => "Refused",
    };

    private static string Preview(byte[] json)
    {
        var text = Encoding.UTF8.GetString(json, 0, Math.Min(json.Length, PreviewLength));
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", text, json.Length > PreviewLength ? "..." : "");
    }
}
