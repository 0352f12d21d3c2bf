/*
 * Drives a `GeoService` through a simulated location device and a clock that moves only when a
 * test steps it, then checks its position, warnings and log. xUnit builds the class anew for each
 * case, so the constructor gives each one its own scene and `Dispose` ends it. A test sets up the
 * device, calls `Init`, and changes the device between steps to play a user who moves or switches
 * location off and on. `GeoCoords` follows the device, while `StartedGeoCoords` holds the first
 * fix until the service is disposed.
 */
using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Location;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.World;

public sealed class GeoServiceTests : IDisposable
{
    private readonly WorldTestScene _scene = new();
    /// <summary>
    /// Grows while a test runs: true when location is found off, false when it is found on.
    /// </summary>
    private readonly List<bool> _warnings;
    private readonly GeoService _geo;

    public GeoServiceTests()
    {
        // Recording starts before `Init`, or the first warning of a run would be lost.
        _warnings = _scene.RecordWarnings();
        _geo = _scene.Geo(Vector2.Zero);
        _scene.Device.LastData = new LocationData(46.5f, 11.35f);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Starting_with_location_off_warns_once_and_keeps_no_position()
    {
        _scene.Device.IsEnabledByUser = false;

        _geo.Init([]);
        // Long enough for several checks of the device, so the single warning below shows that it
        // is not repeated while location stays off.
        _scene.Host.StepSeconds(2f);

        Assert.Equal([true], _warnings);
        Assert.Equal(["GEO Disabled"], _scene.Log.Of<GeoService>("LOG"));
        Assert.False(_geo.StartedGeo);
        Assert.Equal(Vector2.Zero, _geo.GeoCoords);
        Assert.Empty(_scene.Device.Starts);
    }

    [Theory]
    [InlineData(LocationServiceStatus.Running)]
    [InlineData(LocationServiceStatus.Failed)]
    [InlineData(LocationServiceStatus.Stopped)]
    public void Location_switched_on_later_starts_the_device_and_takes_a_fix_once_it_has_initialised(LocationServiceStatus settled)
    {
        _scene.Device.IsEnabledByUser = false;
        _scene.Device.StatusAfterStart = LocationServiceStatus.Initializing;
        _geo.Init([]);
        _scene.Host.StepSeconds(0.5f);

        _scene.Device.IsEnabledByUser = true;
        _scene.Host.StepSeconds(1f);
        Assert.Equal([(1f, 1f)], _scene.Device.Starts);
        // The device has been started but is still initialising, so there is no fix to take yet.
        Assert.False(_geo.StartedGeo);

        // Failed and Stopped end the wait just as Running does; the fix is then read from the
        // device's last data.
        _scene.Device.Status = settled;
        _scene.Host.StepSeconds(0.2f);

        Assert.Equal([true, false], _warnings);
        Assert.Contains("GEO Enabled on lat: 46.5 lon: 11.35", _scene.Log.Of<GeoService>("LOG"));
        Assert.True(_geo.StartedGeo);
        Assert.Equal(new Vector2(46.5f, 11.35f), _geo.GeoCoords);
        Assert.Equal(_geo.GeoCoords, _geo.StartedGeoCoords);
    }

    [Fact]
    public void The_fix_is_logged_with_round_trip_digits()
    {
        _scene.Device.LastData = new LocationData(46.498734f, 11.354123f);

        _geo.Init([]);

        Assert.Contains("GEO Enabled on lat: " + 46.498734f.ToString("R", CultureInfo.InvariantCulture) + " lon: " + 11.354123f.ToString("R", CultureInfo.InvariantCulture), _scene.Log.Of<GeoService>("LOG"));
    }

    [Fact]
    public void Coordinates_follow_the_device_once_a_second_while_a_fix_is_held()
    {
        _geo.Init([]);
        _scene.Device.LastData = new LocationData(46.6f, 11.4f);

        // Half a second is too short for a refresh; the next 0.6 s bring the total to 1.1 s, past
        // the one-second interval.
        _scene.Host.StepSeconds(0.5f);
        Assert.Equal(new Vector2(46.5f, 11.35f), _geo.GeoCoords);
        _scene.Host.StepSeconds(0.6f);

        Assert.Equal(new Vector2(46.6f, 11.4f), _geo.GeoCoords);
        Assert.Equal(new Vector2(46.5f, 11.35f), _geo.StartedGeoCoords);
        Assert.Contains("GPS status: Running > lat: 46.6 lon: 11.4", _scene.Log.Of<GeoService>("LOG"));
    }

    [Fact]
    public void Switching_off_and_on_warns_once_then_keeps_the_origin_of_the_visit()
    {
        _geo.Init([]);
        _scene.Host.StepSeconds(0.5f);

        _scene.Device.IsEnabledByUser = false;
        _scene.Host.StepSeconds(1.5f);
        Assert.False(_geo.StartedGeo);
        // The device moves on while location is off, and the coordinates must stay at this value.
        var coordsWhileOff = _geo.GeoCoords;
        _scene.Device.LastData = new LocationData(46.51f, 11.36f);
        _scene.Host.StepSeconds(1.5f);
        Assert.Equal(coordsWhileOff, _geo.GeoCoords);

        _scene.Device.IsEnabledByUser = true;
        _scene.Host.StepSeconds(0.5f);

        // The first false comes from starting with location on, true from switching it off, and
        // the last false from switching it on again.
        Assert.Equal([false, true, false], _warnings);
        Assert.Equal(2, _scene.Device.Starts.Count);
        Assert.True(_geo.StartedGeo);
        Assert.Equal(new Vector2(46.51f, 11.36f), _geo.GeoCoords);
        Assert.Equal(new Vector2(46.5f, 11.35f), _geo.StartedGeoCoords);
    }

    [Fact]
    public void Dispose_stops_the_routines_and_the_device_and_forgets_the_position()
    {
        _geo.Init([]);
        _scene.Host.StepSeconds(0.5f);

        _geo.Dispose();
        _scene.Log.Clear();
        // A routine that had survived the disposal would notice this switch and add a warning or a
        // log line; the log was cleared after `Dispose`, so older lines cannot hide that.
        _scene.Device.IsEnabledByUser = false;
        _scene.Host.StepSeconds(2f);

        Assert.False(_geo.StartedGeo);
        Assert.False(_geo.StartedGeoSimulate);
        Assert.Equal(Vector2.Zero, _geo.GeoCoords);
        Assert.Equal(Vector2.Zero, _geo.StartedGeoCoords);
        Assert.Equal(1, _scene.Device.StopCount);
        Assert.Empty(_scene.Log.Of<GeoService>());
        Assert.Equal([false], _warnings);
        Assert.False(_scene.Routines.IsRegistered("UpdateLocation"));
        Assert.False(_scene.Routines.IsRegistered("UpdateCoords"));
    }

    [Fact]
    public void After_dispose_a_new_init_starts_over_with_a_new_origin()
    {
        _geo.Init([]);
        _geo.Dispose();
        // A different position for the second visit tells a fresh origin from a kept one.
        _scene.Device.LastData = new LocationData(46.7f, 11.5f);

        _geo.Init([]);

        Assert.True(_geo.StartedGeo);
        Assert.Equal(new Vector2(46.7f, 11.5f), _geo.StartedGeoCoords);
        Assert.Equal(2, _scene.Device.Starts.Count);
    }
}
