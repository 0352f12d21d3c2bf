/*
 * Pins the numbers of the energy, speed and display routines that run while the scene is stepped.
 * A test starts the mechanics, equips items through events, sets values on the player record or
 * the mechanics, steps the host and reads the results back. The mechanics must be started before
 * anything is equipped, because starting them sets up the inventory and the handlers. Energy goes
 * from walking to the battery, then to the root store, then to the remote store, while a gun draws
 * from the battery into the capacitor.
 */
using System.Numerics;
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Tests.Gameplay;

/// <summary>The energy routines, stepped one 0.1-s frame at a time.</summary>
public sealed class EnergyProcessTests
{
    private const string Tool = "Energy Harvester MODEL B";

    /// <summary>
    /// Speed drifts towards RealSpeed from step to step, so both are set alike to hold the pace
    /// steady during a test.
    /// </summary>
    private static void Walk(GameMechanicsTest mechanics, float speed)
    {
        mechanics.Speed = speed;
        mechanics.RealSpeed = speed;
    }

    /// <summary>
    /// The band runs from 2 to 8 with both ends excluded. 2.0000002 and 7.9999995 are the floats
    /// next to those ends, so a change to an inclusive comparison or a rounding tolerance fails
    /// here.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(2.0000002f, true)]
    [InlineData(5f, true)]
    [InlineData(7.9999995f, true)]
    [InlineData(8f, false)]
    public void Walking_charges_only_strictly_inside_the_band(float speed, bool charges)
    {
        using var scene = new GameplayScene();
        var mechanics = scene.StartMechanics();
        scene.Equip(Tool);
        scene.Equip("Battery X01");
        var battery = scene.Item("Battery X01");
        Walk(mechanics, speed);

        scene.Host.Step();
        // One step adds half the speed: at 5 the battery goes from 10 to 12.5.
        Assert.Equal(charges ? 10 + speed * 0.5f : 10f, battery.Value);

        // With the battery full, the same amount goes to the root store instead, 250 to 252.5 at
        // speed 5.
        battery.Value = battery.MaxValue;
        scene.Host.Step();
        Assert.Equal(charges ? 250 + speed * 0.5f : 250f, scene.Player.RootStorage);
    }

    [Fact]
    public void A_nearly_full_battery_clamps_then_feeds_the_root_store_then_the_remote_store()
    {
        using var scene = new GameplayScene();
        var mechanics = scene.StartMechanics();
        scene.Equip(Tool);
        scene.Equip("Battery X02");
        var battery = scene.Item("Battery X02");
        battery.Value = 999.6f;
        Walk(mechanics, 5f);

        // The text is made from the value before this step's charge, cut to whole units, so it
        // reads 999 although the battery ends the step full.
        scene.Host.Step();
        // The device stands still: the charge follows the speed set here, the shown pace is that of the device.
        Assert.Equal("OPTIMAL SPEED\n0.00 km/h\nCHARGER 999/1000", scene.Player.RightBarText);
        // 999.6 plus 2.5 would be 1002.1. The battery stops at 1000 and the excess 2.1 is dropped,
        // as the unchanged root store shows.
        Assert.Equal(1000f, battery.Value);
        Assert.Equal(250f, scene.Player.RootStorage);

        scene.Host.Step();
        Assert.Equal("OPTIMAL SPEED\n0.00 km/h\nCHARGER FULL", scene.Player.RightBarText);
        Assert.Equal(252.5f, scene.Player.RootStorage);
        Assert.Equal(1000f, scene.Player.RemoteStorage);

        // The same rule holds one store further on: 999 plus 2.5 stops at 1000 and the excess 1.5
        // is lost, so the remote store gains just the 2.5 of the following step.
        scene.Player.RootStorage = 999f;
        scene.Host.Step();
        Assert.Equal(1000f, scene.Player.RootStorage);
        scene.Host.Step();
        Assert.Equal(1002.5f, scene.Player.RemoteStorage);
        Assert.Equal("EXISTENSOR 1000/1000", scene.Player.LeftBarText);
    }

    [Fact]
    public void A_gun_or_no_instrument_charges_nothing_while_walking()
    {
        using var scene = new GameplayScene();
        var mechanics = scene.StartMechanics();
        // A speed inside the charging band, so that the missing tool is the one reason for no
        // charge.
        Walk(mechanics, 5f);
        scene.Host.Step(3);
        scene.Equip("ELTROD TX");
        scene.Host.Step(3);

        Assert.Equal(250f, scene.Player.RootStorage);
        Assert.Equal(1000f, scene.Player.RemoteStorage);
    }

    /// <summary>
    /// Texts cut fractions off while fills keep them: a capacitor of 75.9 reads 75 % but fills
    /// 0.759. The back bar marks the charge limit of the equipped gun, 0.75 for this one, and is
    /// full in the rows without a gun.
    /// </summary>
    [Theory]
    [InlineData(Tool, "Battery X02", 249.9f, 0f, "OPTIMAL SPEED\n0.00 km/h\nCHARGER 767/1000", 0.767f, 1f)]
    [InlineData(Tool, null, 249.9f, 0f, "OPTIMAL SPEED\n0.00 km/h", 0f, 1f)]
    [InlineData("ROTOR KVM4 MOD", null, 249.9f, 75.9f, "CAPACITOR 75 %", 0.759f, 0.75f)]
    [InlineData(null, "Battery X02", 249.9f, 0f, "BATTERY 767/1000", 0.767f, 1f)]
    [InlineData(null, null, 249.9f, 0f, "", 0f, 1f)]
    public void Bar_texts_and_fills_follow_the_equipment(
        string? instrument, string? battery, float root, float capacitor, string rightText, float rightBar, float rightBack)
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();
        if (instrument is not null)
        {
            scene.Equip(instrument);
        }
        if (battery is not null)
        {
            scene.Equip(battery);
        }
        scene.Player.RootStorage = root;
        scene.Player.Capacitor = capacitor;

        scene.Host.Step();

        Assert.Equal("EXISTENSOR 249/1000", scene.Player.LeftBarText);
        Assert.Equal(root / 1000f, scene.Player.LeftBar);
        Assert.Equal(rightText, scene.Player.RightBarText);
        Assert.Equal(rightBar, scene.Player.RightBar, 5);
        Assert.Equal(rightBack, scene.Player.RightBarBack, 5);
    }

    [Fact]
    public void The_speed_text_shows_the_device_pace_in_km_h_with_two_decimals()
    {
        using var scene = new GameplayScene(frameSeconds: 0.5f);
        var mechanics = scene.StartMechanics();
        scene.Equip(Tool);
        scene.Geo.StartedGeo = true;
        var device = (Engine.Location.ScriptedLocationService)scene.Host.Location;
        // 1 m north every half second: 2 m/s, 7.2 km/h, while the charge keeps its own measure.
        for (var step = 0; step < 8; step++)
        {
            device.LastData = new Engine.Location.LocationData(46.5f + step * 0.000009f, 11.35f);
            scene.Host.Step();
        }
        // Puts the charging speed at a value unlike the device pace, so the text would give itself
        // away if it used the wrong one.
        Walk(mechanics, 4.567f);
        scene.Host.Step();

        Assert.Matches(@"^OPTIMAL SPEED\n(7\.[0-9]{2}) km/h$", scene.Player.RightBarText);
        // The first line takes 13 characters and the line break one, so the number starts at index
        // 14. The pattern above has already fixed its length at four.
        var kmh = float.Parse(scene.Player.RightBarText![14..18], System.Globalization.CultureInfo.InvariantCulture);
        // Near 46.5 degrees neighbouring floats lie about 0.4 m apart, so the measured pace can
        // miss 7.2 slightly.
        Assert.InRange(kmh, 6.6f, 7.8f);
    }

    [Fact]
    public void The_capacitor_drains_a_small_battery_with_one_rustle()
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();
        scene.Equip("ELTROD TX");
        scene.Equip("Battery X01");
        var battery = scene.Item("Battery X01");

        // Each step moves 2.5, so three steps take the battery from 10 to 2.5 and the capacitor to
        // 7.5.
        scene.Host.Step(3);
        Assert.Equal(2.5f, battery.Value);
        Assert.Equal(7.5f, scene.Player.Capacitor);
        Assert.DoesNotContain("Rustle", scene.Played);

        // The step that empties the battery does not add to the capacitor, which stays at 7.5.
        scene.Host.Step();
        Assert.Equal(0f, battery.Value);
        Assert.Equal(7.5f, scene.Player.Capacitor);
        // Further steps with an empty battery must not repeat the sound.
        scene.Host.Step(5);
        Assert.Single(scene.Played, "Rustle");
        Assert.Equal(7.5f, scene.Player.Capacitor);
    }

    [Fact]
    public void A_full_capacitor_clicks_once_and_the_cleared_flag_carries_over_to_a_smaller_gun()
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();
        scene.Equip("ROTOR KVM4 MOD");
        scene.Equip("Battery X02");

        // Sixty steps bring exactly the 75 this gun can hold, taken one for one from the battery.
        // The click follows on the next step, when the capacitor is found full.
        scene.Host.Step(60);
        Assert.Equal(75f, scene.Player.Capacitor);
        Assert.Equal(767f - 75f, scene.Item("Battery X02").Value);
        Assert.DoesNotContain("ClickDouble", scene.Played);
        scene.Host.Step();
        Assert.Single(scene.Played, "ClickDouble");

        // This gun fills to 25, yet the 75 already stored is neither cut down nor announced by a
        // second click. Swapping guns directly leaves no step with an empty slot, which would have
        // emptied the capacitor.
        scene.Equip("ELTROD TX");
        scene.Host.Step(3);

        Assert.Equal(75f, scene.Player.Capacitor);
        Assert.Equal("CAPACITOR 75 %", scene.Player.RightBarText);
        Assert.Single(scene.Played, "ClickDouble");
    }

    [Fact]
    public void Releasing_the_instrument_empties_the_capacitor_with_a_rustle()
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();
        scene.Equip("ELTROD TX");
        scene.Equip("Battery X02");
        // Ten steps of 2.5 reach this gun's limit of 25, and the two extra ones show that it
        // holds.
        scene.Host.Step(12);
        Assert.Equal(25f, scene.Player.Capacitor);

        scene.GameEvents.StoreItem_Event.CallEvent(scene.Item("ELTROD TX"));
        scene.Host.Step();

        Assert.Equal(0f, scene.Player.Capacitor);
        Assert.Single(scene.Played, "Rustle");
    }

    [Fact]
    public void A_gun_without_a_battery_keeps_its_charge()
    {
        using var scene = new GameplayScene();
        scene.StartMechanics();
        scene.Equip("ELTROD TX");
        scene.Player.Capacitor = 10f;

        // A missing battery differs from an empty one: there is no sound and the charge stays.
        scene.Host.Step(5);

        Assert.Equal(10f, scene.Player.Capacitor);
        Assert.DoesNotContain("Rustle", scene.Played);
    }

    [Fact]
    public void The_first_position_sample_measures_no_distance_and_later_ones_the_walked_metres()
    {
        using var scene = new GameplayScene();
        // The position has to be there before the start, because the first sample is taken then
        // and later ones are measured from it.
        scene.Geo.StartedGeo = true;
        scene.Geo.GeoCoords = new Vector2(52.52f, 13.40f);
        var mechanics = scene.StartMechanics();
        Assert.Equal(0f, mechanics.RealSpeed);

        var walked = new Vector2(52.52f + 0.00005f, 13.40f);
        scene.Geo.GeoCoords = walked;
        // Just over four seconds reaches the next sample. RealSpeed is the distance between two
        // samples in metres, here about 5.5, and is not divided by the time.
        scene.Host.StepSeconds(4.05f);

        // Radians of a latitude near 52 degrees carry about 0.4 m of float rounding each.
        Assert.Equal(Haversine(new Vector2(52.52f, 13.40f), walked), mechanics.RealSpeed, 0.8);
        scene.Host.StepSeconds(4f);
        Assert.Equal(0f, mechanics.RealSpeed);
    }

    [Fact]
    public void Without_a_position_the_last_measurement_is_kept()
    {
        using var scene = new GameplayScene();
        var mechanics = scene.StartMechanics();
        mechanics.RealSpeed = 3f;
        scene.Geo.GeoCoords = new Vector2(10f, 10f);

        // Long enough for two samples. StartedGeo was not set, so the new coordinates are ignored.
        scene.Host.StepSeconds(8.5f);

        Assert.Equal(3f, mechanics.RealSpeed);
    }

    /// <summary>
    /// X is latitude and Y longitude. A thousandth of a degree is 111.3195 m along a meridian or
    /// the equator, and half of that for longitude at 60 degrees, where the cosine is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.001f, 0f, 111.3195)]
    [InlineData(0f, 0f, 0f, 0.001f, 111.3195)]
    [InlineData(60f, 10f, 60f, 10.001f, 55.6597)]
    [InlineData(52.52f, 13.40f, 52.52f, 13.40f, 0)]
    public void Haversine_distance_in_metres(float lat1, float lon1, float lat2, float lon2, double metres)
    {
        var mechanics = new GameMechanicsTest();

        var d = mechanics.GeolocationToMeters(new Vector2(lat1, lon1), new Vector2(lat2, lon2));

        Assert.Equal(metres, d, 0.05);
    }

    [Fact]
    public void The_speed_follows_a_measurement_slowly_and_small_speeds_read_zero()
    {
        using var scene = new GameplayScene(frameSeconds: 1f / 45f);
        var mechanics = scene.StartMechanics();
        mechanics.RealSpeed = 5f;

        scene.Host.Step();
        // A step closes one fortieth of the gap: 5 / 40 = 0.125. After 45 steps about 32 % of the
        // gap is left, which gives 3.4.
        Assert.Equal(0.125f, mechanics.Speed);
        scene.Host.Step(44);
        Assert.InRange(mechanics.Speed, 3.3f, 3.4f);

        mechanics.Speed = 0.2f;
        mechanics.RealSpeed = 0f;
        // 0.2 shrinks by the same fortieth to about 0.101 after 27 steps. The next step would give
        // 0.098, and a speed below 0.1 is set to zero.
        scene.Host.Step(27);
        Assert.InRange(mechanics.Speed, 0.1f, 0.11f);
        scene.Host.Step();
        Assert.Equal(0f, mechanics.Speed);
    }

    /// <summary>Reference distance in double precision, for the exact float coordinates given.</summary>
    private static double Haversine(Vector2 a, Vector2 b)
    {
        static double Rad(float degrees) => degrees * Math.PI / 180;
        // The haversine of the central angle, from latitudes in X and longitudes in Y. The line
        // below turns it into an angle and scales that by the radius in metres.
        var h = Math.Pow(Math.Sin((Rad(b.X) - Rad(a.X)) / 2), 2)
            + Math.Cos(Rad(a.X)) * Math.Cos(Rad(b.X)) * Math.Pow(Math.Sin((Rad(b.Y) - Rad(a.Y)) / 2), 2);
        return 2 * Math.Atan2(Math.Sqrt(h), Math.Sqrt(1 - h)) * 6378137;
    }
}
