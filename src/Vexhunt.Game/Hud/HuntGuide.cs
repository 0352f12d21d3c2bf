using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Physics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Hud;

/// <summary>
/// What the display tells a hunter beyond its specified readings: where north is, the way to the nearest creature
/// when none is in view, how far the selected one is, why a tap on a creature did nothing, and the walking pace
/// that charges.
/// </summary>
public sealed class HuntGuide : Component
{
    public const float NoticeSeconds = 3f;

    /// <summary>The speed gauge runs from standing to a brisk run.</summary>
    public const float GaugeKilometresPerHour = 14f;

    /// <summary>How far into the play area the edge arrow stays, in canvas units: the arrow and its label fit.</summary>
    private const float EdgeInset = 70f;

    public RectTransform compass = null!;
    public Image compassNeedle = null!;
    public RectTransform compassNorth = null!;
    public RectTransform edgeArrow = null!;
    public Image edgeArrowImage = null!;
    public Text edgeArrowText = null!;
    public GameObject tooFarNotice = null!;
    public Text tooFarText = null!;
    public Text targetDistanceText = null!;
    public GameObject speedGauge = null!;
    public RectTransform speedTrack = null!;
    public Image speedBand = null!;
    public RectTransform speedMarker = null!;
    public Color speedBandIdle;
    public Color speedBandCharging;
    public Sprite[] pointers = [];

    /// <summary>The part of the screen between the top buttons and the slots, as margins from the canvas edges.</summary>
    public float playTop = 470f;
    public float playBottom = 500f;

    private Logger _logger = null!;
    private WeaponAndMobsController? _weaponAndMobsController;
    private GameMechanicsTest? _gameMechanicsTest;
    private PlayerData _playerData = null!;
    private Game_EventAgregator _game_EventAgregator = null!;
    private float _noticeUntil = float.NegativeInfinity;

    public void Show(object[] values)
    {
        tooFarNotice.SetActive(false);
        edgeArrow.gameObject.SetActive(false);
        _game_EventAgregator.MobZoneClick_Event.Register("ReachNotice", _ => TellReach(TapPoint()), this);
        _logger.LogShowView<HuntGuide>();
    }

    /// <summary>Shows the short notice over the play area for a few seconds.</summary>
    public void Notice(string text)
    {
        tooFarText.Value = text;
        tooFarNotice.SetActive(true);
        _noticeUntil = EngineHost.Current.Time.Time + NoticeSeconds;
        _logger.Log<HuntGuide>(text);
    }

    protected override void Update()
    {
        if (tooFarNotice.activeSelf && EngineHost.Current.Time.Time > _noticeUntil)
        {
            tooFarNotice.SetActive(false);
        }
        UpdateSpeedGauge();
        var camera = Camera.main;
        var canvas = gameObject.GetComponentInParent<Canvas>();
        if (camera is null || canvas is null || _playerData.PlayerArrow is not { gameObject.IsDestroyed: false } player)
        {
            edgeArrow.gameObject.SetActive(false);
            return;
        }
        UpdateCompass(camera, canvas, player.position);
        UpdateTargetDistance(player.position);
        UpdateEdgeArrow(camera, canvas, player.position);
    }

    private static float Latitude => EngineHost.Current.Location.LastData.Latitude;

    private IEnumerable<GameObject> Creatures =>
        _weaponAndMobsController?.Mobs.Keys.Where(mob => !mob.IsDestroyed) ?? [];

    /// <summary>A tap at <paramref name="point"/> (screen pixels) on a creature beyond reach says how far it is, instead of nothing.</summary>
    public void TellReach(Vector2 point)
    {
        var camera = Camera.main;
        if (camera is null || _playerData.PlayerArrow is not { } player)
        {
            return;
        }
        if (!PhysicsWorld.Raycast(camera.ScreenPointToRay(point), out var hit)
            || hit.Collider.gameObject.transform.parent?.gameObject is not { } creature
            || !Creatures.Contains(creature))
        {
            return;
        }
        var units = Vector3.Distance(creature.transform.position, player.position);
        if (units <= _playerData.MaxShotDistance)
        {
            return;
        }
        var metres = SceneMetres.Between(player.position, creature.transform.position, Latitude);
        // The reach is a circle in the scene, so in metres it depends on the direction.
        var reach = metres * _playerData.MaxShotDistance / units;
        Notice($"Too far: {SceneMetres.Text(metres)} (reach {SceneMetres.Text(reach)})");
    }

    /// <summary>Where the tap was, as the creatures' selection reads it: the first touch, else the mouse.</summary>
    private static Vector2 TapPoint()
    {
        var input = EngineHost.Current.Input;
        return input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
    }

    private void UpdateTargetDistance(Vector3 player)
    {
        if (_playerData.SelectedMob is { Selected: true, MobView: { IsDestroyed: false } mob })
        {
            targetDistanceText.Value = SceneMetres.Text(SceneMetres.Between(player, mob.transform.position, Latitude));
        }
    }

    /// <summary>The needle points where north lies on the screen, the letter N just beyond its tip.</summary>
    private void UpdateCompass(Camera camera, Canvas canvas, Vector3 player)
    {
        var here = camera.WorldToScreenPoint(player);
        var north = camera.WorldToScreenPoint(player + Vector3.UnitZ);
        var screen = new Vector2(north.X - here.X, north.Y - here.Y);
        if (here.Z <= 0 || north.Z <= 0 || screen.LengthSquared() < 1e-6f)
        {
            return;
        }
        var degrees = MathF.Atan2(screen.X, -screen.Y) * 180f / MathF.PI;
        SetPointer(compassNeedle, degrees);
        var offset = Vector2.Normalize(screen) * compass.Rect.Width * 0.34f;
        compassNorth.AnchoredPosition = offset;
    }

    /// <summary>With no creature in the play area, an arrow at its edge shows the way to the nearest one.</summary>
    private void UpdateEdgeArrow(Camera camera, Canvas canvas, Vector3 player)
    {
        var area = PlayArea(canvas.CanvasRect);
        GameObject? nearest = null;
        var nearestUnits = float.PositiveInfinity;
        foreach (var creature in Creatures)
        {
            var at = Canvas(camera, canvas, creature.transform.position, out var behind);
            if (!behind && area.Contains(at))
            {
                edgeArrow.gameObject.SetActive(false);
                return;
            }
            var units = Vector3.Distance(creature.transform.position, player);
            if (units < nearestUnits)
            {
                (nearest, nearestUnits) = (creature, units);
            }
        }
        var inner = new UIRect(area.X + EdgeInset, area.Y + EdgeInset, area.Width - 2 * EdgeInset, area.Height - 2 * EdgeInset);
        if (nearest is null)
        {
            edgeArrow.gameObject.SetActive(false);
            return;
        }
        var target = Canvas(camera, canvas, nearest.transform.position, out var nearestBehind);
        // From the middle of the play area, so that an arrow pointing back stays clear of the player's marker.
        if (EdgePointer.Place(inner.Center, target, nearestBehind, inner) is not { } place)
        {
            edgeArrow.gameObject.SetActive(false);
            return;
        }
        edgeArrow.gameObject.SetActive(true);
        edgeArrow.AnchoredPosition = place.At;
        SetPointer(edgeArrowImage, place.Degrees);
        edgeArrowText.Value = SceneMetres.Text(SceneMetres.Between(player, nearest.transform.position, Latitude));
    }

    /// <summary>The tool's speed gauge: a marker at the shown pace, over the band that charges, lit while it does.</summary>
    private void UpdateSpeedGauge()
    {
        var tool = _playerData.InstrumentSlot?.SelectedItem is { ItemType: ItemType.Tool };
        speedGauge.SetActive(tool);
        if (!tool || _gameMechanicsTest is not { } energy)
        {
            return;
        }
        var share = Math.Clamp(energy.ShownKilometresPerHour / GaugeKilometresPerHour, 0f, 1f);
        speedMarker.AnchoredPosition = new Vector2(share * speedTrack.Rect.Width, speedMarker.AnchoredPosition.Y);
        speedBand.Color = energy.AtChargingPace ? speedBandCharging : speedBandIdle;
    }

    private UIRect PlayArea(UIRect canvas) =>
        new(canvas.X, canvas.Y + playTop, canvas.Width, Math.Max(1f, canvas.Height - playTop - playBottom));

    private static Vector2 Canvas(Camera camera, Canvas canvas, Vector3 world, out bool behind)
    {
        var screen = camera.WorldToScreenPoint(world);
        behind = screen.Z <= 0;
        return canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
    }

    private void SetPointer(Image? image, float degrees)
    {
        if (image is null || pointers.Length == 0)
        {
            return;
        }
        var step = 360f / pointers.Length;
        var index = (int)MathF.Round(((degrees % 360f) + 360f) % 360f / step) % pointers.Length;
        image.Sprite = pointers[index];
    }
}
