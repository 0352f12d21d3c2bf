using System.Numerics;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Input;

namespace Vexhunt.Engine.Location;

/// <summary>
/// A phone's location service on the desktop. The device walks from its start position with W A S D or the
/// arrow keys (W toward <see cref="HeadingDegrees"/>, S away, A and D to the sides), at 1.4 m/s or, with Shift,
/// 3.5 m/s; L switches location off and on as the player's setting would. It can instead follow a recorded
/// track (<see cref="Replay"/>), whose clock runs while the service is running. After <see cref="Start"/> it
/// stays initialising for half a second of engine time, then reports each move of the update distance.
/// </summary>
public sealed class SimulatedLocationService : ILocationService, IHeadingAware
{
    public const float WalkMetersPerSecond = 1.4f;
    public const float RunMetersPerSecond = 3.5f;
    public const float InitializingSeconds = 0.5f;

    /// <summary>The key that switches the device location off and on.</summary>
    public const Key SwitchKey = Key.L;

    private double _latitude;
    private double _longitude;
    private double _reportedLatitude;
    private double _reportedLongitude;
    private float _initializingLeft;
    private float _updateDistanceMeters;
    private GpxTrack? _track;
    private double _trackSeconds;

    public SimulatedLocationService(double latitude, double longitude)
    {
        _latitude = latitude;
        _longitude = longitude;
    }

    public bool IsEnabledByUser { get; set; } = true;

    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;

    public LocationData LastData { get; private set; }

    /// <summary>Where W walks to: degrees clockwise from north; none walks as if facing north.</summary>
    public Func<float>? HeadingDegrees { get; set; }

    /// <summary>While true the keys belong to someone else (a focused text field) and the device ignores them.</summary>
    public Func<bool> KeyboardCaptured { get; set; } = () => false;

    /// <summary>Where the device really is, whatever it last reported.</summary>
    public (double Latitude, double Longitude) Position => (_latitude, _longitude);

    public bool IsReplaying => _track is not null;

    /// <summary>Makes this the host's location service, stepped each frame before the per-frame hooks.</summary>
    public void AttachTo(EngineHost host)
    {
        host.Location = this;
        KeyboardCaptured = () => host.UI.KeyboardCaptured;
        host.BeforeUpdate += () => Update(host.Time.DeltaTime, host.Input);
    }

    public void Start(float desiredAccuracyMeters, float updateDistanceMeters)
    {
        _updateDistanceMeters = updateDistanceMeters;
        if (!IsEnabledByUser)
        {
            Status = LocationServiceStatus.Failed;
            return;
        }
        if (Status is LocationServiceStatus.Stopped or LocationServiceStatus.Failed)
        {
            Status = LocationServiceStatus.Initializing;
            _initializingLeft = InitializingSeconds;
        }
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;

    /// <summary>Follows <paramref name="track"/> from its first point; keyboard walking resumes at its end.</summary>
    public void Replay(GpxTrack track)
    {
        _track = track;
        _trackSeconds = 0;
        (_latitude, _longitude) = track.PositionAt(0);
    }

    public void Update(float deltaTime, IInput input)
    {
        if (!KeyboardCaptured())
        {
            if (input.GetKeyDown(SwitchKey))
            {
                Toggle();
            }
            if (_track is null)
            {
                Walk(deltaTime, input);
            }
        }
        if (Status == LocationServiceStatus.Initializing)
        {
            _initializingLeft -= deltaTime;
            if (_initializingLeft <= 0)
            {
                Status = LocationServiceStatus.Running;
                Report();
            }
            return;
        }
        if (Status != LocationServiceStatus.Running)
        {
            return;
        }
        FollowTrack(deltaTime);
        var moved = GeoMath.HaversineMeters(_reportedLatitude, _reportedLongitude, _latitude, _longitude);
        if (moved >= _updateDistanceMeters)
        {
            Report();
        }
    }

    private void Toggle()
    {
        IsEnabledByUser = !IsEnabledByUser;
        if (!IsEnabledByUser)
        {
            Status = LocationServiceStatus.Stopped;
        }
        EngineConsole.Info(IsEnabledByUser ? "Simulated location switched on" : "Simulated location switched off");
    }

    private void Walk(float deltaTime, IInput input)
    {
        var step = new Vector2(
            Axis(input, Key.D, Key.Right) - Axis(input, Key.A, Key.Left),
            Axis(input, Key.W, Key.Up) - Axis(input, Key.S, Key.Down));
        if (step == Vector2.Zero)
        {
            return;
        }
        var running = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var meters = (running ? RunMetersPerSecond : WalkMetersPerSecond) * deltaTime;
        step = Vector2.Normalize(step) * meters;
        var heading = (HeadingDegrees?.Invoke() ?? 0f) * Math.PI / 180;
        var (sin, cos) = Math.SinCos(heading);
        // Forward is (north cos h, east sin h); right is (north -sin h, east cos h).
        var north = step.Y * cos - step.X * sin;
        var east = step.Y * sin + step.X * cos;
        (_latitude, _longitude) = GeoMath.Offset(_latitude, _longitude, north, east);
    }

    private void FollowTrack(float deltaTime)
    {
        if (_track is null)
        {
            return;
        }
        _trackSeconds += deltaTime;
        (_latitude, _longitude) = _track.PositionAt(_trackSeconds);
        if (_trackSeconds >= _track.DurationSeconds)
        {
            _track = null;
            EngineConsole.Info("Simulated location: the recorded track has ended; the keys walk again");
        }
    }

    private void Report()
    {
        _reportedLatitude = _latitude;
        _reportedLongitude = _longitude;
        LastData = new LocationData((float)_latitude, (float)_longitude);
    }

    private static float Axis(IInput input, Key key, Key alternative) => input.GetKey(key) || input.GetKey(alternative) ? 1f : 0f;
}
