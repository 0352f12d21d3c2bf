/*
 * Checks the texts, colours and sprites the hunt guide puts on the HUD: the too-far notice and
 * target distance, the speed gauge, and the compass. The constructor builds a fresh scene, guide
 * and target creature for each case, and Dispose tears the scene down. A test then changes one
 * input (a tap, the equipped item, the measured speed or the camera) and reads the guide's
 * widgets, in most cases after stepping the host. Expected metres follow from the simulated
 * location, where one unit north is 0.001 degrees of latitude, about 111 m.
 */
using System.Numerics;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Content;
using Vexhunt.Game.Content.Hud;
using Vexhunt.Game.Core;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.Hud;
using Vexhunt.Game.Tests.Gameplay;

namespace Vexhunt.Game.Tests.Hud;

/// <summary>The hunt guide on real creatures, selection and camera. The player stands at x = 20, away from every placed creature.</summary>
public sealed class HuntGuideTests : IDisposable
{
    /// <summary>
    /// Offsets in the tests are added to this point; on the z = 0 line the latitude stays 46.5, on
    /// which the metres of an eastward offset depend.
    /// </summary>
    private static readonly Vector3 PlayerAt = new(20, 0, 0);

    private readonly GameplayScene _scene = new();
    private readonly WeaponAndMobsController _creatures;
    private readonly HuntGuide _guide;
    private readonly GameObject _target;

    public HuntGuideTests()
    {
        var device = new SimulatedLocationService(46.5, 11.35);
        device.AttachTo(_scene.Host);
        device.Start(1f, 1f);
        _creatures = _scene.StartCreatures();
        _scene.CreatePlayerMarker(PlayerAt);
        var canvas = UiKit.Canvas("HUD", 10);
        var panel = UiKit.Rect(canvas.transform, "PlayerPanel").Stretch();
        _guide = HuntGuideTemplate.Build(canvas.transform, panel.transform, new HudSprites(), 344f);
        _guide.targetDistanceText = UiKit.Label(canvas.transform, "TargetDistance", "", 30f);
        // The mechanics are left out here: only the gauge test injects them, so the notice,
        // distance and compass must work without them.
        IoCDI.Inject(_guide, new object[] { _scene.Logger, _scene.Player, _scene.GameEvents, _creatures });
        _guide.Show([]);
        _scene.Host.StepSeconds(1f);
        // Found by exact position, so this must run before a test moves the creature; First throws
        // if none stands there.
        _target = _creatures.Mobs.Keys.First(v => v.transform.position == VexlingPlacement.FirstPosition);
    }

    public void Dispose() => _scene.Dispose();

    private void TapTargetAt(Vector3 offset)
    {
        // The creature moves and the player stays, so the offset alone sets the distance. Two
        // units north are 0.002 degrees, 222 m; 1.5 units east are 0.003 degrees of longitude, 230
        // m at this latitude.
        _target.transform.position = PlayerAt + offset;
        _scene.TapAbove(_target.transform.position);
    }

    [Theory]
    [InlineData(0f, 2f, "Too far: 222 m (reach 133 m)")]
    [InlineData(1.5f, 0f, "Too far: 230 m (reach 184 m)")]
    public void A_tap_on_a_creature_beyond_reach_tells_its_distance_in_metres(float east, float north, string notice)
    {
        TapTargetAt(new Vector3(east, 0, north));

        Assert.False(_scene.Player.SelectedMob.Selected);
        Assert.True(_guide.tooFarNotice!.activeSelf);
        Assert.Equal(notice, _guide.tooFarText!.Value);

        // The extra 0.2 s carries the clock past the end of the notice, so the check does not fall
        // on the boundary frame.
        _scene.Host.StepSeconds(HuntGuide.NoticeSeconds + 0.2f);
        Assert.False(_guide.tooFarNotice.activeSelf);
    }

    [Fact]
    public void A_tap_within_reach_or_on_empty_ground_says_nothing_and_the_selection_shows_its_distance()
    {
        _scene.TapAbove(PlayerAt + new Vector3(0, 0, -3));
        Assert.False(_guide.tooFarNotice!.activeSelf);

        TapTargetAt(new Vector3(0, 0, 1f));
        // The distance label is read only after a frame has run with the new selection.
        _scene.Host.Step();

        Assert.True(_scene.Player.SelectedMob.Selected);
        Assert.False(_guide.tooFarNotice.activeSelf);
        Assert.Equal("111 m", _guide.targetDistanceText!.Value);
    }

    [Fact]
    public void The_speed_gauge_shows_with_the_tool_and_its_band_lights_only_while_the_four_second_measure_charges()
    {
        var mechanics = _scene.StartMechanics();
        // Must come before the first step that expects a gauge, since the guide's speed comes from
        // this object.
        IoCDI.Inject(_guide, mechanics);
        _scene.Equip("Energy Harvester MODEL B");
        _scene.Host.Step();
        Assert.True(_guide.speedGauge!.activeSelf);
        Assert.Equal(0f, _guide.speedMarker!.AnchoredPosition.X);

        // Speed counts metres over four seconds, so 2 is 1.8 km/h and 8 is 7.2 km/h. Both limits
        // lie outside the charging band: 2 and 8 leave it idle, 2.1 lights it.
        foreach (var (speed, charging) in new[] { (5f, true), (8f, false), (2f, false), (2.1f, true) })
        {
            mechanics.Speed = speed;
            _scene.Host.Step();
            Assert.Equal(charging ? _guide.speedBandCharging : _guide.speedBandIdle, _guide.speedBand!.Color);
        }

        _scene.Equip("ELTROD TX");
        _scene.Host.Step();
        Assert.False(_guide.speedGauge.activeSelf);
    }

    [Fact]
    public void The_band_on_the_gauge_spans_the_charging_pace_in_the_readouts_units()
    {
        var track = _guide.speedTrack!.Rect;
        var band = _guide.speedBand!.Rect.Rect;

        // Pins the limits first, so a changed charging pace fails here and not as a puzzling
        // layout difference below.
        Assert.Equal((1.8f, 7.2f), (GameMechanicsTest.ChargeBandLowKilometresPerHour, GameMechanicsTest.ChargeBandHighKilometresPerHour));
        // Taken as a fraction of the track, the edge is checked whatever the track's place and
        // width; three decimals absorb rounding in the layout.
        Assert.Equal(1.8f / HuntGuide.GaugeKilometresPerHour, (band.X - track.X) / track.Width, 3);
        Assert.Equal(7.2f / HuntGuide.GaugeKilometresPerHour, (band.Right - track.X) / track.Width, 3);
    }

    [Theory]
    [InlineData(0f, 0)]     // facing north: the needle points up
    [InlineData(90f, 27)]   // facing east: north is on the left
    [InlineData(180f, 18)]  // facing south: north is behind, down on the screen
    public void The_compass_needle_points_where_north_lies_on_the_screen(float heading, int pointer)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // A positive turn about Y takes north (+Z) towards east (+X): at 90 degrees the offset (0,
        // 3, -2) becomes (-2, 3, 0), west of the player and looking east.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        // As the rig holds it: behind and above the player, looking down at it along the heading.
        camera.transform.position = PlayerAt + Vector3.Transform(new Vector3(0, 3, -2), facing);
        camera.transform.rotation = Transform.LookRotation(PlayerAt - camera.transform.position, Vector3.UnitY);

        _scene.Host.Step();

        // The sprites advance ten degrees each against the heading: 90 gives (360 - 90) / 10 = 27.
        Assert.Same(_guide.pointers[pointer], _guide.compassNeedle!.Sprite);
        var north = _guide.compassNorth!.AnchoredPosition;
        // Comparing two booleans checks both ways: the mark must pass -1 at this heading and must
        // not at the other two.
        Assert.Equal(heading == 0f, north.Y < -1f);
        Assert.Equal(heading == 90f, north.X < -1f);
    }
}
