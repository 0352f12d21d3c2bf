/*
 * Drives SimulatedLocationService frame by frame with scripted keys and a fixed time step, then
 * compares the resulting coordinates with great-circle distances and bearings. Most tests obtain a
 * started device from Running and advance it through Walk, which begins an input frame before each
 * device update. Tests of startup, replay and focused text fields build the device themselves,
 * because they need to see it before it runs or attached to a host. The device moves on simulated
 * time, so what counts is the number of frames and not the clock.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Tests.Location;

public class SimulatedLocationServiceTests
{
    private const double StartLat = 46.4983;
    private const double StartLon = 11.3548;
    /// <summary>
    /// At 0.02 s a frame, ten seconds are 500 updates, so rounding gathered over many small steps
    /// is part of what the distance tolerances cover.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// The bearing is the heading plus the key's own offset, wrapped to 0–360: W adds 0, D 90, S
    /// 180 and A 270. For example, heading 200 with Down gives 380, which is 20, and heading 90
    /// with A gives 0. The arrow keys act like their letter counterparts. Fourteen metres in ten
    /// seconds means a walking speed of 1.4 m/s.
    /// </summary>
    [Theory]
    [InlineData(0f, Key.W, 0.0)]
    [InlineData(0f, Key.Up, 0.0)]
    [InlineData(0f, Key.S, 180.0)]
    [InlineData(0f, Key.D, 90.0)]
    [InlineData(0f, Key.Left, 270.0)]
    [InlineData(90f, Key.W, 90.0)]
    [InlineData(90f, Key.A, 0.0)]
    [InlineData(45f, Key.W, 45.0)]
    [InlineData(200f, Key.Down, 20.0)]
    public void Walking_ten_seconds_covers_fourteen_metres_in_the_keys_direction(float heading, Key key, double bearing)
    {
        var (device, input) = Running(StartLat, StartLon, heading);
        input.HoldKey(key);

        Walk(device, input, seconds: 10);

        var (lat, lon) = device.Position;
        Assert.Equal(14.0, GeoMath.HaversineMeters(StartLat, StartLon, lat, lon), 0.05);
        AssertBearing(bearing, Bearing(StartLat, StartLon, lat, lon));
    }

    [Fact]
    public void Walking_east_at_sixty_degrees_uses_the_length_of_a_degree_of_longitude_there()
    {
        var (device, input) = Running(60, 10, heading: 0);
        input.HoldKey(Key.D);

        Walk(device, input, seconds: 10);

        var (lat, lon) = device.Position;
        Assert.Equal(60, lat, 9);
        // The sphere of the haversine differs from the ellipsoid by a few tenths of a percent up here.
        Assert.Equal(14.0, GeoMath.HaversineMeters(60, 10, lat, lon), 0.1);
        // A degree of longitude at 60° is about 55.8 km rather than the equator's 111.3 km.
        Assert.Equal(14.0 / 55_800, lon - 10, 7);
    }

    /// <summary>
    /// Running covers 35 m in ten seconds, or 3.5 m/s. W and D held together must be scaled back to
    /// that speed; adding the two directions unscaled would give about 49.5 m.
    /// </summary>
    [Fact]
    public void Shift_runs_and_diagonals_are_no_faster()
    {
        var (device, input) = Running(StartLat, StartLon, heading: 0);
        input.HoldKey(Key.W);
        input.HoldKey(Key.D);
        input.HoldKey(Key.LeftShift);

        Walk(device, input, seconds: 10);

        var (lat, lon) = device.Position;
        Assert.Equal(35.0, GeoMath.HaversineMeters(StartLat, StartLon, lat, lon), 0.1);
        AssertBearing(45.0, Bearing(StartLat, StartLon, lat, lon));
    }

    [Fact]
    public void Start_initialises_for_half_a_second_then_reports_the_position()
    {
        var device = new SimulatedLocationService(StartLat, StartLon);
        var input = new ScriptedInput();
        device.Start(1f, 1f);
        Assert.Equal(LocationServiceStatus.Initializing, device.Status);

        // These 24 frames reach 0.48 s, just short of the half second. The two frames below bring
        // the total to 0.52 s and carry the device over the threshold.
        Walk(device, input, seconds: 0.48f);
        Assert.Equal(LocationServiceStatus.Initializing, device.Status);
        // No reading exists until the status is Running, so LastData still has its default value
        // here.
        Assert.Equal(default, device.LastData);

        Walk(device, input, seconds: 0.04f);
        Assert.Equal(LocationServiceStatus.Running, device.Status);
        Assert.Equal(new LocationData((float)StartLat, (float)StartLon), device.LastData);
    }

    [Fact]
    public void Reports_follow_the_update_distance()
    {
        var (device, input) = Running(StartLat, StartLon, heading: 0, updateDistance: 5f);
        input.HoldKey(Key.W);

        // Three seconds at 1.4 m/s make 4.2 m, below the 5 m update distance, so the last report
        // stays at the start. The fourth second brings 5.6 m and a new report.
        Walk(device, input, seconds: 3f);
        Assert.Equal((float)StartLat, device.LastData.Latitude);

        Walk(device, input, seconds: 1f);
        Assert.True(device.LastData.Latitude > (float)StartLat);
    }

    [Fact]
    public void L_switches_location_off_and_on_again()
    {
        var (device, input) = Running(StartLat, StartLon, heading: 0);

        input.TapKey(Key.L);
        // A tapped key is seen by the update that follows the next BeginFrame, so the tap has to
        // come before it.
        input.BeginFrame();
        device.Update(Frame, input);
        Assert.False(device.IsEnabledByUser);
        Assert.Equal(LocationServiceStatus.Stopped, device.Status);

        // Starting while the user has location switched off ends in Failed instead of
        // Initializing. Switching it on again does not restart the service, so Start is called
        // once more below.
        device.Start(1f, 1f);
        Assert.Equal(LocationServiceStatus.Failed, device.Status);

        input.TapKey(Key.L);
        input.BeginFrame();
        device.Update(Frame, input);
        Assert.True(device.IsEnabledByUser);
        device.Start(1f, 1f);
        Assert.Equal(LocationServiceStatus.Initializing, device.Status);
    }

    [Fact]
    public void Keys_typed_into_a_focused_field_do_not_walk_or_switch_location()
    {
        var host = new HeadlessHost(frameSeconds: Frame);
        var device = new SimulatedLocationService(StartLat, StartLon);
        device.AttachTo(host);
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        // With the field focused, the held W and the tapped L belong to the field. Otherwise one
        // simulated second would move the device 1.4 m and the tap would disable location.
        host.UI.Focus(canvas.AddComponent<InputField>());

        host.ScriptedInput.HoldKey(Key.W);
        host.ScriptedInput.TapKey(Key.L);
        host.StepSeconds(1);

        Assert.Same(device, host.Location);
        Assert.True(device.IsEnabledByUser);
        Assert.Equal((StartLat, StartLon), device.Position);
    }

    [Fact]
    public void A_replayed_track_is_followed_while_the_service_runs_and_the_keys_walk_again_at_its_end()
    {
        var track = GpxTrackTests.Parse(GpxTrackTests.TwoPointTrack);
        var device = new SimulatedLocationService(0, 0);
        var input = new ScriptedInput();
        device.Replay(track);
        Assert.Equal((46.0, 11.0), device.Position);

        // Replay puts the device on the first point at once, but the track's time does not advance
        // before Start.
        Walk(device, input, seconds: 1);
        Assert.Equal((46.0, 11.0), device.Position);

        device.Start(1f, 0f);
        // The first half second goes to initialising, so five seconds of the track have been
        // played when the latitude reaches 46.0005.
        Walk(device, input, seconds: 0.5f + 5f);
        Assert.Equal(46.0005, device.Position.Latitude, 6);
        Assert.Equal(46.0005f, device.LastData.Latitude, 5);

        Walk(device, input, seconds: 6f);
        Assert.False(device.IsReplaying);
        // The track has ended, so W moves the device onwards from its last point. One second adds
        // 1.4 m, roughly 0.0000126° of latitude, which is enough to pass 46.001.
        input.HoldKey(Key.W);
        Walk(device, input, seconds: 1f);
        Assert.True(device.Position.Latitude > 46.001);
    }

    private static (SimulatedLocationService Device, ScriptedInput Input) Running(double lat, double lon, float heading, float updateDistance = 0f)
    {
        var device = new SimulatedLocationService(lat, lon) { HeadingDegrees = () => heading };
        var input = new ScriptedInput();
        device.Start(1f, updateDistance);
        // The extra frame takes the device clearly past the initialising time, so that rounding in
        // the summed frame times cannot leave it short of Running.
        Walk(device, input, SimulatedLocationService.InitializingSeconds + Frame);
        Assert.Equal(LocationServiceStatus.Running, device.Status);
        return (device, input);
    }

    private static void Walk(SimulatedLocationService device, ScriptedInput input, float seconds)
    {
        // Rounding comes before the cast because a float quotient such as 0.48 / 0.02 may fall
        // just below 24, and truncation would then lose a frame.
        for (var i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            input.BeginFrame();
            device.Update(Frame, input);
        }
    }

    private static void AssertBearing(double expected, double actual)
    {
        // Wraps the difference into -180 to 180 so that bearings on either side of north compare
        // as close. With 359.9 against 0, the steps give 899.9, then 179.9, then -0.1.
        var difference = ((actual - expected) % 360 + 540) % 360 - 180;
        Assert.True(Math.Abs(difference) < 0.5, $"bearing {actual:F2}° instead of {expected}°");
    }

    /// <summary>
    /// Initial great-circle bearing in degrees clockwise from north: y is the eastward part and x
    /// the northward part. Atan2 returns -180 to 180, which the last line shifts into 0–360.
    /// </summary>
    private static double Bearing(double lat1, double lon1, double lat2, double lon2)
    {
        var phi1 = lat1 * Math.PI / 180;
        var phi2 = lat2 * Math.PI / 180;
        var dLon = (lon2 - lon1) * Math.PI / 180;
        var y = Math.Sin(dLon) * Math.Cos(phi2);
        var x = Math.Cos(phi1) * Math.Sin(phi2) - Math.Sin(phi1) * Math.Cos(phi2) * Math.Cos(dLon);
        return (Math.Atan2(y, x) * 180 / Math.PI + 360) % 360;
    }
}
