using System.Numerics;
using Vexhunt.Engine.Frame;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Physics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Gameplay;

/// <summary>
/// Places the creatures of a game scene, selects one by tap while it is within reach, and carries out shots:
/// the effect, the damage, the sounds and the destruction of a creature whose health runs out. On a server with a
/// shared world the creatures come from its cells instead, and the server decides what a shot does.
/// </summary>
public sealed class WeaponAndMobsController
{
    private const float Deg2Rad = 0.017453292f;

    /// <summary>About as far as the map camera shows: a creature destroyed by someone else farther away goes quietly.</summary>
    private const float HearingDistance = 4f;

    private const float NoticeAlongRay = 0.1f;
    private const float NoticeLift = 0.4f;
    /// <summary>
    /// The marker is moved up here while nothing is selected; it is not switched off.
    /// </summary>
    private static readonly Vector3 ParkedSelector = new(0, 1000, 0);

    private Logger _logger = null!;
    private PlayerData _playerData = null!;
    private AudioManager _audioManager = null!;
    private PlayerPrefabsData _playerPrefabsData = null!;
    private Game_EventAgregator _game_EventAgregator = null!;
    private GameObject? _selector;
    private GameObject? _mobRoot;
    private Dictionary<GameObject, MobData>? _mobPrefabs;
    private readonly Dictionary<Guid, GameObject> _views = new();

    /// <summary>Set when the server holds the world: its creatures take the place of the local placement.</summary>
    private SharedWorld? _sharedWorld;

    /// <summary>The living creatures, keyed by their scene object.</summary>
    internal IReadOnlyDictionary<GameObject, MobData> Mobs => _mobPrefabs ?? [];

    internal GameObject? Selector => _selector;

    public void Init(object[] values)
    {
        _logger.LogInitializeService<WeaponAndMobsController>();
        _mobRoot = new GameObject("MobRoot");
        _selector = _playerPrefabsData.MobSelectorPoint.Instantiate();
        _selector.transform.position = ParkedSelector;
        _mobPrefabs = new Dictionary<GameObject, MobData>();
        _views.Clear();
        if (_sharedWorld is null)
        {
            PlaceCreatures();
        }
        _game_EventAgregator.MobZoneClick_Event.Register("ZoneClick", _ => MobSelectorPointerClick(), this);
        _game_EventAgregator.WeaponShot_Event.Register("WeaponShot_Event", _ => ShotEx(), this);
    }

    /// <summary>While a creature is selected: the marker pulses and spins, the ray follows, reach is checked.</summary>
    public void Update()
    {
        if (!_playerData.SelectedMob.Selected || _selector is null)
        {
            return;
        }
        var t = Time.time;
        // The scale swings between 0.065 and 0.095; at 200 degrees per second one pulse takes 1.8
        // seconds.
        _selector.transform.localScale = Vector3.One * (0.08f + 0.015f * MathF.Sin(t * Deg2Rad * 200f));
        // The right-hand factor acts first: the marker is tilted by -90 degrees about X, then
        // turned about the vertical axis, one full turn in 7.2 seconds.
        _selector.transform.rotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 50f * Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -90f * Deg2Rad);
        if (PlayerMarker() is { } arrow)
        {
            arrow.UpdateRay(Vector3.Distance(arrow.transform.position, _selector.transform.position));
        }
        // A missing player marker also counts as out of reach, so it ends the selection too.
        if (!CheckShotDistance())
        {
            UnselectVexling();
        }
    }

    /// <summary>Whether the selected creature is within reach of the player marker, the bound included.</summary>
    public bool CheckShotDistance()
    {
        var mob = _playerData.SelectedMob.MobView;
        var player = _playerData.PlayerArrow;
        if (mob is null || player is null)
        {
            return false;
        }
        return Vector3.Distance(mob.transform.position, player.position) <= _playerData.MaxShotDistance;
    }

    /// <summary>Selects the creature under the tap if it is within reach; any other tap ends the selection.</summary>
    public void MobSelectorPointerClick()
    {
        var camera = Camera.main;
        if (camera is null)
        {
            // Without a camera the tap cannot be judged, so the selection stays as it is.
            return;
        }
        var input = EngineHost.Current.Input;
        var point = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        if (!PhysicsWorld.Raycast(camera.ScreenPointToRay(point), out var hit))
        {
            UnselectVexling();
            return;
        }
        var hitObject = hit.Collider.gameObject;
        // The table is keyed by the parent of the object that carries the collider. A collider
        // without a parent gives null, which Select treats as a miss.
        Select(hitObject.transform.parent?.gameObject, hitObject.transform.position);
    }

    /// <summary>Selects the creature if it is one of the scene's and within reach; otherwise ends the selection.</summary>
    public void Select(GameObject? creature, Vector3 at)
    {
        if (creature is null || _mobPrefabs is null || !_mobPrefabs.TryGetValue(creature, out var record))
        {
            UnselectVexling();
            return;
        }
        // The record goes in before the check because CheckShotDistance reads the creature from
        // SelectedMob; a refusal clears it again.
        _playerData.SelectedMob = record;
        if (!CheckShotDistance())
        {
            UnselectVexling();
            return;
        }
        _logger.Log<WeaponAndMobsController>("Selected vexling");
        _audioManager.Play(AudioManager.SoundName.ClickUpper);
        _selector!.transform.position = new Vector3(at.X, 0, at.Z);
        // Set only once reach is confirmed: Update and ShotEx ignore the record until this flag is
        // true.
        _playerData.SelectedMob.Selected = true;
        PlayerMarker()?.Show([]);
    }

    /// <summary>
    /// Resetting the whole record drops the reference to the creature along with the flag. Earlier
    /// damage is kept, since CalculateDamage has stored it in the table.
    /// </summary>
    public void UnselectVexling()
    {
        _logger.Log<WeaponAndMobsController>("Unselected vexling");
        if (_selector is not null)
        {
            _selector.transform.position = ParkedSelector;
        }
        _playerData.SelectedMob = default;
        PlayerMarker()?.Hide();
    }

    /// <summary>Fires the equipped gun at the selected creature when the capacitor can pay for the shot.</summary>
    public void ShotEx()
    {
        var gun = EquippedGun();
        var player = _playerData.PlayerArrow;
        if (gun is null)
        {
            _logger.LogWarning<WeaponAndMobsController>("Shot refused: no gun equipped");
            return;
        }
        if (!_playerData.SelectedMob.Selected || player is null || _selector is null)
        {
            _logger.LogWarning<WeaponAndMobsController>("Shot refused: no vexling selected");
            return;
        }
        if (_playerData.Capacitor < gun.MaxValue)
        {
            _logger.LogWarning<WeaponAndMobsController>("Shot refused: the capacitor is not charged");
            return;
        }
        var target = _playerData.SelectedMob;
        var template = _playerPrefabsData.ShotPrefabEffect[target.MobType];
        var effect = template.Instantiate(player.position, player.rotation);
        effect.transform.localScale = new Vector3(1, 1, Vector3.Distance(player.position, _selector.transform.position));
        effect.AddComponent<ShotTempComponent>().Link(() => GameObject.Destroy(effect));
        if (_sharedWorld is { } world)
        {
            // The server decides the damage; its answer comes back through the shared world.
            world.Shoot(target.Guid, gun.Name);
            PlayShotSound(gun.Name);
            return;
        }
        CalculateDamage(target);
    }

    /// <summary>Lowers the selected creature's health by the gun's hit and destroys the creature at zero.</summary>
    public void CalculateDamage(MobData mobData)
    {
        var gun = EquippedGun();
        if (gun is null || mobData.MobView is not { } view || _mobPrefabs is null)
        {
            _logger.LogWarning<WeaponAndMobsController>("Hit ignored: no gun equipped or no vexling to hit");
            return;
        }
        _playerData.SelectedMob.Health -= gun.MaxValue * 0.01f;
        _mobPrefabs[view] = _playerData.SelectedMob;
        PlayShotSound(gun.Name);
        if (_playerData.SelectedMob.Health > 0)
        {
            return;
        }
        Destruction(view, byThisPlayer: true);
    }

    /// <summary>Puts a creature of the server's world into the scene; false when one with its identifier is already there.</summary>
    internal bool AddCreature(MobData record, Vector3 position)
    {
        if (_mobPrefabs is null || _views.ContainsKey(record.Guid))
        {
            return false;
        }
        Spawn(record, position);
        return true;
    }

    /// <summary>The server's word on a creature's health (a hit, or a cell sent again).</summary>
    internal void SetHealth(Guid id, float health)
    {
        if (!_views.TryGetValue(id, out var view) || _mobPrefabs is null)
        {
            return;
        }
        var record = _mobPrefabs[view];
        record.Health = health;
        _mobPrefabs[view] = record;
        if (_playerData.SelectedMob.MobView == view)
        {
            _playerData.SelectedMob.Health = health;
        }
    }

    /// <summary>
    /// The creature is destroyed: by this player's shot (the destruction of a local shot, reward sound included), or by
    /// someone else (its destruction plays where the player can see it, and it is gone).
    /// </summary>
    /// <returns>False when the scene no longer holds the creature.</returns>
    internal bool DestroyCreature(Guid id, bool byThisPlayer)
    {
        if (!_views.TryGetValue(id, out var view))
        {
            return false;
        }
        Destruction(view, byThisPlayer);
        return true;
    }

    /// <summary>The sound of a kill of this player's whose creature had already gone from the scene.</summary>
    internal void RewardKill() => _audioManager.Play(AudioManager.SoundName.ItemGrenadeUp);

    /// <summary>The creature's cell is no longer watched: it leaves the scene without a sound.</summary>
    internal void ForgetCreature(Guid id)
    {
        if (!_views.TryGetValue(id, out var view))
        {
            return;
        }
        Remove(view);
        if (_playerData.SelectedMob.MobView == view)
        {
            UnselectVexling();
        }
    }

    /// <summary>
    /// A short line saying why a shot did nothing, on the ray just in front of the player: over the creature the
    /// selected creature's info panel and the selection ring would cover it.
    /// </summary>
    internal void ShowNotice(Guid id, string text)
    {
        var player = _playerData.PlayerArrow?.position;
        var at = _views.TryGetValue(id, out var view) ? view.transform.position : player;
        if (at is not { } position || _playerPrefabsData.ShotNoticePrefab is not { } template)
        {
            return;
        }
        var notice = template.Instantiate();
        notice.transform.position = Vector3.Lerp(player ?? position, position, NoticeAlongRay) + new Vector3(0, NoticeLift, 0);
        notice.Text = text;
        notice.gameObject.AddComponent<ShotTempComponent>().Link(() => GameObject.Destroy(notice.gameObject));
    }

    public void Dispose()
    {
        _playerData.SelectedMob.MobView = null;
        _playerData.SelectedMob.Selected = false;
        GameObject.Destroy(_selector);
        GameObject.Destroy(_mobRoot);
        if (_mobPrefabs is not null)
        {
            foreach (var view in _mobPrefabs.Keys)
            {
                GameObject.Destroy(view);
            }
            _mobPrefabs.Clear();
        }
        _views.Clear();
        _mobPrefabs = null;
        _selector = null;
        _mobRoot = null;
        _logger.LogDeinitializeService<WeaponAndMobsController>();
    }

    private void PlaceCreatures()
    {
        var random = EngineHost.Current.Random;
        var positions = VexlingPlacement.DrawCandidates(random);
        var skip = VexlingPlacement.SkipSet(positions);
        skip.Remove(0);
        positions[0] = VexlingPlacement.FirstPosition;
        for (var i = 0; i < positions.Length; i++)
        {
            if (skip.Contains(i))
            {
                continue;
            }
            var mobType = VexlingKinds.KindOf(random.Range(0, VexlingKinds.KindDraws));
            var number = random.Range(0, VexlingKinds.NameNumbers(mobType));
            var health = VexlingKinds.Health(mobType);
            Spawn(new MobData
            {
                Guid = Guid.NewGuid(),
                Name = VexlingKinds.Name(mobType, number),
                Health = health,
                MaxHealth = health,
                Selected = false,
                MobType = mobType,
            }, positions[i]);
        }
    }

    /// <summary>A copy of the creature's kind under "MobRoot", recorded under its new scene object.</summary>
    private void Spawn(MobData record, Vector3 position)
    {
        var view = _playerPrefabsData.MobPrefabs[record.MobType].Instantiate(position, Quaternion.Identity, _mobRoot!.transform);
        record.MobView = view;
        _mobPrefabs![view] = record;
        _views[record.Guid] = view;
    }

    private void Remove(GameObject view)
    {
        if (_mobPrefabs!.Remove(view, out var record))
        {
            _views.Remove(record.Guid);
        }
        GameObject.Destroy(view);
    }

    /// <summary>
    /// A creature's end. The player's own kill plays its sounds and ends the selection as a local kill always has; a
    /// kill by someone else is heard only near the player, and ends the selection only of that creature.
    /// </summary>
    private void Destruction(GameObject view, bool byThisPlayer)
    {
        var heard = byThisPlayer || _playerData.SelectedMob.MobView == view || IsNearPlayer(view.transform.position);
        var selected = _playerData.SelectedMob.MobView == view;
        Remove(view);
        if (heard)
        {
            _audioManager.Play(AudioManager.SoundName.MobDestroy);
        }
        if (byThisPlayer || selected)
        {
            UnselectVexling();
        }
        if (byThisPlayer)
        {
            RewardKill();
        }
    }

    private bool IsNearPlayer(Vector3 position) =>
        _playerData.PlayerArrow is { } player && Vector3.Distance(player.position, position) <= HearingDistance;

    private void PlayShotSound(string gunName)
    {
        if (ShotSound(gunName) is { } sound)
        {
            _audioManager.Play(sound);
        }
    }

    /// <summary>
    /// Null when there is no slot, the slot is empty or it holds something other than a gun.
    /// </summary>
    private Item? EquippedGun() => _playerData.InstrumentSlot?.SelectedItem is { ItemType: ItemType.Gun } gun ? gun : null;

    /// <summary>
    /// A destroyed marker counts as absent, so callers skip the ray instead of touching a dead
    /// object.
    /// </summary>
    private PlayerArrow? PlayerMarker() =>
        _playerData.PlayerArrow is { gameObject.IsDestroyed: false } marker ? marker.gameObject.GetComponent<PlayerArrow>() : null;

    /// <summary>
    /// The names must match the item names exactly. A gun not listed here gives null and still does
    /// its damage, without a sound.
    /// </summary>
    private static AudioManager.SoundName? ShotSound(string gunName) => gunName switch
    {
        "ELTROD TX" => AudioManager.SoundName.Shot_ELTROD_TX,
        "TURBULENT A270" => AudioManager.SoundName.Shot_TURBULENT_A270,
        "ROTOR KVM4 MOD" => AudioManager.SoundName.Shot_ROTOR_KVM4_MOD,
        _ => null,
    };
}
