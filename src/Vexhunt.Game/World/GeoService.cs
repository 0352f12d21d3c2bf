using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Routines;
using Vexhunt.Game.Core;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Events;

namespace Vexhunt.Game.World;

/// <summary>
/// The game scene's device position: starts the location service, keeps the latest fix in <see cref="GeoCoords"/>
/// and the first fix of the visit in <see cref="StartedGeoCoords"/> (the projection origin).
/// </summary>
public sealed class GeoService
{
    private const string LocationRoutineKey = "UpdateLocation";
    private const string CoordsRoutineKey = "UpdateCoords";
    private const float DesiredAccuracyMeters = 1f;
    private const float UpdateDistanceMeters = 1f;

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    private Logger _logger = null!;
    private CoroutineManager _coroutineManager = null!;
    private Game_EventAgregator _game_EventAgregator = null!;

    public bool StartedGeo;

    /// <summary>Also means that a position is available; nothing sets it, readers accept either flag.</summary>
    public bool StartedGeoSimulate;

    /// <summary>Latest position in degrees: x = latitude, y = longitude.</summary>
    public Vector2 GeoCoords;

    /// <summary>
    /// The first fix since <see cref="Init"/>. It stays when location is switched off and on again: the drawn chunk,
    /// the creatures and the marker are all placed against it, so a new origin would pull the marker off the map.
    /// </summary>
    public Vector2 StartedGeoCoords;

    private bool _hasOrigin;

    private bool _onceEnabled = true;
    private bool _onceDisabled = true;
    private readonly WaitForSeconds _locationCheckUpdateTimer = new(0.1f);
    private readonly WaitForSeconds _updateLocationTimer = new(1.0f);

    private static ILocationService Device => EngineHost.Current.Location;

    /// <summary>The device's own latest report while a fix is held (<see cref="GeoCoords"/> follows it once a second).</summary>
    public Vector2? DeviceCoords => StartedGeo ? new Vector2(Device.LastData.Latitude, Device.LastData.Longitude) : null;

    public void Init(object[] values)
    {
        _logger.LogInitializeService<GeoService>();
        _coroutineManager.StartByKey(LocationRoutineKey, GetLocationMobileDevice());
        _coroutineManager.StartByKey(CoordsRoutineKey, UpdateCoords());
    }

    public void Dispose()
    {
        _coroutineManager.StopByKey(LocationRoutineKey);
        _coroutineManager.StopByKey(CoordsRoutineKey);
        StartedGeo = false;
        StartedGeoSimulate = false;
        _onceEnabled = true;
        _onceDisabled = true;
        GeoCoords = Vector2.Zero;
        StartedGeoCoords = Vector2.Zero;
        _hasOrigin = false;
        Device.Stop();
        _logger.Log<GeoService>("GEO Disabled");
        _logger.LogDeinitializeService<GeoService>();
    }

    /// <summary>Starts the device when location is on, takes the fix after initialising, reports switch-offs once.</summary>
    public IEnumerator GetLocationMobileDevice()
    {
        while (true)
        {
            if (!Device.IsEnabledByUser)
            {
                if (_onceDisabled)
                {
                    StartedGeo = false;
                    _onceDisabled = false;
                    _game_EventAgregator.WarningWindow_Event.CallEvent(true);
                    _logger.Log<GeoService>("GEO Disabled");
                }
                _onceEnabled = true;
                yield return _locationCheckUpdateTimer;
                continue;
            }
            if (!_onceEnabled)
            {
                _onceDisabled = true;
                yield return _locationCheckUpdateTimer;
                continue;
            }

            _onceEnabled = false;
            Device.Start(DesiredAccuracyMeters, UpdateDistanceMeters);
            while (Device.Status == LocationServiceStatus.Initializing)
            {
                yield return new WaitForSeconds(0.1f);
            }
            _game_EventAgregator.WarningWindow_Event.CallEvent(false);
            var fix = Device.LastData;
            GeoCoords = new Vector2(fix.Latitude, fix.Longitude);
            if (!_hasOrigin)
            {
                StartedGeoCoords = GeoCoords;
                _hasOrigin = true;
            }
            _logger.Log<GeoService>("GEO Enabled on lat: " + Text(fix.Latitude) + " lon: " + Text(fix.Longitude));
            StartedGeo = true;
            _onceDisabled = true;
            yield return _locationCheckUpdateTimer;
        }
    }

    /// <summary>Follows the device once a second while a fix is held.</summary>
    public IEnumerator UpdateCoords()
    {
        while (true)
        {
            if (StartedGeo)
            {
                var data = Device.LastData;
                GeoCoords = new Vector2(data.Latitude, data.Longitude);
                _logger.Log<GeoService>(string.Format(EnUs, "GPS status: {0} > lat: {1} lon: {2}",
                    Device.Status, Text(data.Latitude), Text(data.Longitude)));
            }
            yield return _updateLocationTimer;
        }
    }

    private static string Text(float degrees) => degrees.ToString("R", EnUs);
}
